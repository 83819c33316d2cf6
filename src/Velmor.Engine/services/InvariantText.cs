using System.Globalization;
using System.Runtime.CompilerServices;

namespace Velmor.Engine;

/// <summary>
/// Builds an interpolated log line with numbers in the invariant culture, so "0.9" reads the same in every
/// player's log whatever the machine's language. Log writers take it in preference to a plain string, so every
/// interpolated line passed to them is built this way without the caller saying so.
/// </summary>
[InterpolatedStringHandler]
public ref struct InvariantText
{
    DefaultInterpolatedStringHandler inner;

    public InvariantText(int literalLength, int formattedCount) =>
        inner = new DefaultInterpolatedStringHandler(literalLength, formattedCount, CultureInfo.InvariantCulture);

    public void AppendLiteral(string value) => inner.AppendLiteral(value);
    public void AppendFormatted<T>(T value) => inner.AppendFormatted(value);
    public void AppendFormatted<T>(T value, string format) => inner.AppendFormatted(value, format);
    public void AppendFormatted<T>(T value, int alignment) => inner.AppendFormatted(value, alignment);
    public void AppendFormatted<T>(T value, int alignment, string format) => inner.AppendFormatted(value, alignment, format);
    public void AppendFormatted(ReadOnlySpan<char> value) => inner.AppendFormatted(value);
    public void AppendFormatted(string value) => inner.AppendFormatted(value);

    public string ToStringAndClear() => inner.ToStringAndClear();
}
