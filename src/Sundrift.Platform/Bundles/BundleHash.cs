/*
 * Hashes bytes to 128 bits and turns the value into text and back; Parse only adds an exception to
 * TryParse, and zero marks an invalid hash.
 */
using System.Globalization;
using System.IO.Hashing;

namespace Sundrift.Platform.Bundles;

/// <summary>The 128-bit content hash of a bundle's bytes (XxHash128), written as 32 hexadecimal digits.</summary>
public readonly record struct BundleHash(UInt128 Value)
{
    public static BundleHash Of(ReadOnlySpan<byte> bytes) => new(XxHash128.HashToUInt128(bytes));

    public bool IsValid => Value != UInt128.Zero;

    /// <summary>
    /// Zero-padded because TryParse accepts exactly 32 characters: a value of 255 becomes 30 zeros
    /// followed by "ff".
    /// </summary>
    public override string ToString() => Value.ToString("x32", CultureInfo.InvariantCulture);

    public static BundleHash Parse(string text) =>
        TryParse(text, out var h) ? h : throw new FormatException("not a 32-digit hexadecimal hash: " + text);

    public static bool TryParse(string? text, out BundleHash hash)
    {
        hash = default;
        if (text is not { Length: 32 } || !UInt128.TryParse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
        {
            return false;
        }
        hash = new BundleHash(v);
        return true;
    }
}
