using System.Text;

namespace Quillo.Engine.Diagnostics;

/// <summary>
/// A debug log file: one time-stamped line per message, opened on the first line. A line that would take
/// the file past its cap (<see cref="MaxFileBytes"/>) starts a fresh one, and the previous one is kept
/// beside it as "&lt;name&gt;.1": the log on disk never exceeds twice the cap and every line stays whole.
/// </summary>
public sealed class DebugLogFile(Func<string> path, long maxFileBytes = DebugLogFile.MaxFileBytes) : IDisposable
{
    /// <summary>The camera writes a line on every frame it rises: this keeps the file from growing without end.</summary>
    public const long MaxFileBytes = 5 * 1024 * 1024;

    // "yyyy-MM-dd HH:mm:ss.fff", a blank, the line, a newline.
    private const int StampBytes = 24;
    private static readonly int NewLineBytes = Environment.NewLine.Length;

    private static readonly UTF8Encoding Utf8 = new(false);

    private readonly Lock _gate = new();
    private StreamWriter? _file;
    private long _length;

    public void Append(string line)
    {
        // One message stays one line in the file, whatever it contains.
        string fileLine = Fitted(line.Replace("\r", "\\r", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal));
        int bytes = StampBytes + Utf8.GetByteCount(fileLine) + NewLineBytes;
        lock (_gate)
        {
            try
            {
                EnsureRoom(bytes);
                WriteStamped(fileLine);
                _length += bytes;
            }
            catch (IOException)
            {
                // A full disk must not take the game down with it.
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }

    private void WriteStamped(string line)
    {
        if (_file == null)
        {
            return;
        }
        // In pieces, with no string made for the stamp, and flushed once per line.
        Span<char> stamp = stackalloc char[StampBytes];
        DateTimeOffset.UtcNow.TryFormat(stamp, out int length, "yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture);
        _file.Write(stamp[..length]);
        _file.Write(' ');
        _file.WriteLine(line);
        _file.Flush();
    }

    /// <summary>Lets go of the file (the next line opens it again).</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            DropFile();
        }
    }

    private void DropFile()
    {
        try
        {
            _file?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The last lines could not reach a full disk; quitting must not fail on the log.
        }
        _file = null;
    }

    /// <summary>A message too long for a file of its own is cut to fit, so not even it breaks the cap.</summary>
    private string Fitted(string line)
    {
        long room = maxFileBytes - StampBytes - NewLineBytes;
        if (Utf8.GetByteCount(line) <= room)
        {
            return line;
        }
        const string cut = "…";
        int chars = (int)Math.Max(0, Math.Min(line.Length, room - Utf8.GetByteCount(cut)));
        while (chars > 0 && Utf8.GetByteCount(line.AsSpan(0, chars)) + Utf8.GetByteCount(cut) > room)
        {
            chars--;
        }
        // Never half a surrogate pair.
        if (chars > 0 && char.IsHighSurrogate(line[chars - 1]))
        {
            chars--;
        }
        return string.Concat(line.AsSpan(0, chars), cut);
    }

    /// <summary>Opens the file if needed, starting a fresh one when the next <paramref name="bytes"/> would not fit.</summary>
    private void EnsureRoom(long bytes)
    {
        if (_file != null && _length + bytes <= maxFileBytes)
        {
            return;
        }
        bool full = _file != null;
        DropFile();
        string file = path();
        long existing = File.Exists(file) ? new FileInfo(file).Length : 0;
        if (existing > 0 && (full || existing + bytes > maxFileBytes))
        {
            File.Move(file, file + ".1", overwrite: true);
            existing = 0;
        }
        _file = new StreamWriter(new FileStream(file, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), Utf8);
        _length = existing;
    }
}
