/*
 * Pairs a name with raw bytes, which are decoded as UTF-8 again at each read of Text.
 */
namespace Sundrift.Platform.Bundles;

/// <summary>A text file of a bundle.</summary>
public sealed class TextAsset(string name, byte[] bytes)
{
    public string Name { get; } = name;

    public byte[] Bytes { get; } = bytes;

    public string Text => System.Text.Encoding.UTF8.GetString(Bytes);

    public override string ToString() => Text;
}
