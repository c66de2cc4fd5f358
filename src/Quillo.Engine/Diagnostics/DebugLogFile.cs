using System.Text;

namespace Quillo.Engine.Diagnostics;

/// <summary>
/// A debug log file: one time-stamped line per message, opened on the first line. Past
/// <see cref="MaxFileBytes"/> it starts afresh and the previous one is kept beside it as "&lt;name&gt;.1".
/// </summary>
public sealed class DebugLogFile(Func<string> path) : IDisposable
{
    /// <summary>Some debug lines come every frame: this keeps the file from growing without end.</summary>
    public const long MaxFileBytes = 8 * 1024 * 1024;

    private readonly Lock _gate = new();
    private StreamWriter? _file;

    public void Append(string line)
    {
        // One message stays one line in the file, whatever it contains.
        string fileLine = line.Replace("\r", "\\r", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal);
        lock (_gate)
        {
            try
            {
                EnsureFile();
                WriteStamped(fileLine);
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
        Span<char> stamp = stackalloc char[24];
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
            _file?.Dispose();
            _file = null;
        }
    }

    private void EnsureFile()
    {
        if (_file != null && _file.BaseStream.Length < MaxFileBytes)
        {
            return;
        }
        _file?.Dispose();
        _file = null;
        string file = path();
        if (File.Exists(file) && new FileInfo(file).Length >= MaxFileBytes)
        {
            File.Move(file, file + ".1", overwrite: true);
        }
        _file = new StreamWriter(new FileStream(file, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false));
    }
}
