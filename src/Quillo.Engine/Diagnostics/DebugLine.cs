using System.Runtime.CompilerServices;

namespace Quillo.Engine.Diagnostics;

/// <summary>
/// Builds a debug line from an interpolated string only when the debug log takes lines: some come every
/// frame, and formatting them for nobody cost time and memory.
/// </summary>
[InterpolatedStringHandler]
public ref struct DebugLine
{
    private DefaultInterpolatedStringHandler _inner;

    public DebugLine(int literalLength, int formattedCount, out bool enabled)
    {
        enabled = DebugLog.IsWritten;
        IsEnabled = enabled;
        // The current culture, as a plain interpolated string would use: the lines read as they always did.
        _inner = enabled ? new DefaultInterpolatedStringHandler(literalLength, formattedCount) : default;
    }

    internal readonly bool IsEnabled { get; }

    public void AppendLiteral(string value) => _inner.AppendLiteral(value);

    public void AppendFormatted<T>(T value) => _inner.AppendFormatted(value);

    public void AppendFormatted<T>(T value, string? format) => _inner.AppendFormatted(value, format);

    public void AppendFormatted(string? value) => _inner.AppendFormatted(value);

    internal string ToStringAndClear() => _inner.ToStringAndClear();
}
