using System.Globalization;
using System.Runtime.CompilerServices;

namespace Sundrift.Platform.Engine;

/// <summary>
/// Builds an interpolated log line with the invariant culture, so numbers read the same
/// ("0.5625") whatever the user's culture; the compiler picks it over the string overloads.
/// </summary>
[InterpolatedStringHandler]
public ref struct InvariantLogMessage
{
    private DefaultInterpolatedStringHandler _inner;

    public InvariantLogMessage(int literalLength, int formattedCount)
    {
        _inner = new DefaultInterpolatedStringHandler(literalLength, formattedCount, CultureInfo.InvariantCulture);
    }

    public void AppendLiteral(string value) => _inner.AppendLiteral(value);

    public void AppendFormatted<T>(T value) => _inner.AppendFormatted(value);

    public void AppendFormatted<T>(T value, string? format) => _inner.AppendFormatted(value, format);

    public void AppendFormatted<T>(T value, int alignment) => _inner.AppendFormatted(value, alignment);

    public void AppendFormatted(ReadOnlySpan<char> value) => _inner.AppendFormatted(value);

    public void AppendFormatted(string? value) => _inner.AppendFormatted(value);

    public string ToStringAndClear() => _inner.ToStringAndClear();
}
