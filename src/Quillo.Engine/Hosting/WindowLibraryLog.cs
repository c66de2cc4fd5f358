using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quillo.Engine.Diagnostics;
using Raylib_cs;

namespace Quillo.Engine.Hosting;

/// <summary>
/// The window library's own messages, taken into the debug log instead of straight onto the terminal:
/// errors as errors, warnings as ordinary lines (the log file keeps them even if the library then takes
/// the process down). While the window opens, warnings are also kept, to say why a window was refused.
/// </summary>
internal static unsafe class WindowLibraryLog
{
    // What the window library's platform layer reports when the display offers no OpenGL context it can
    // use: no GLX, too old a version, no suitable pixel format.
    private static readonly int[] NoOpenGl = [0x10006, 0x10007, 0x10009];
    // ...and when it cannot talk to the display at all (the server went away or turned us down).
    private const int DisplayUnavailable = 0x1000E;
    private const string PlatformErrorStart = "GLFW: Error: ";
    // The library's own word that its platform layer or window did not start; it carries on regardless.
    private const string StartFailed = "GLFW: Failed to initialize";

    private static readonly Lock Gate = new();
    private static List<string>? _opening;
    private static TextWriter? _errors;
    private static int _exitCode;

    /// <summary>Takes the library's messages from now on, warnings included, and starts keeping them.</summary>
    /// <param name="errors">Where to say why, if the display turns out to have no usable OpenGL.</param>
    /// <param name="exitCode">What the process exits with then.</param>
    public static void BeginOpening(TextWriter errors, int exitCode)
    {
        lock (Gate)
        {
            _opening = [];
            _errors = errors;
            _exitCode = exitCode;
        }
        Raylib.SetTraceLogCallback(&OnMessage);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    }

    /// <summary>
    /// Stops keeping warnings and returns those of the opening. From here on only errors come: the
    /// library warns about every wide glyph of the Arabic forms.
    /// </summary>
    public static IReadOnlyList<string> EndOpening()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        lock (Gate)
        {
            List<string> kept = _opening ?? [];
            _opening = null;
            _errors = null;
            return kept;
        }
    }

    /// <summary>The platform error code in a message such as "GLFW: Error: 65542 Description: …", if it is one.</summary>
    internal static int? PlatformError(string message)
    {
        if (!message.StartsWith(PlatformErrorStart, StringComparison.Ordinal))
        {
            return null;
        }
        ReadOnlySpan<char> rest = message.AsSpan(PlatformErrorStart.Length);
        int end = rest.IndexOf(' ');
        return int.TryParse(end < 0 ? rest : rest[..end], NumberStyles.None, CultureInfo.InvariantCulture, out int code) ? code : null;
    }

    // Called on whichever thread the library is on (the sound device opens on its own).
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        try
        {
            string said = Logging.GetLogMessage((IntPtr)text, (IntPtr)args).TrimEnd();
            // The first screen's font atlases are rasterised on another thread while the window opens: the
            // font loader's notes on glyphs larger than their size (the Arabic forms) say nothing about it.
            if (level < (int)TraceLogLevel.Error && said.StartsWith("FONT: ", StringComparison.Ordinal))
            {
                return;
            }
            string message = "window library: " + said;
            if (level >= (int)TraceLogLevel.Error)
            {
                DebugLog.Error(message);
                return;
            }
            DebugLog.Write(message);
            lock (Gate)
            {
                if (_opening == null)
                {
                    return;
                }
                _opening.Add(message);
                if (Refusal(said) is string problem)
                {
                    RefuseWindow(problem);
                }
            }
        }
        catch (Exception e)
        {
            // Nothing may escape into native code.
            DebugLog.Error($"A window library message could not be read: {e.Message}");
        }
    }

    /// <summary>What to tell the player when this message means no window is coming, or null.</summary>
    internal static string? Refusal(string said)
    {
        if (said.StartsWith(StartFailed, StringComparison.Ordinal))
        {
            return "Cannot open a window: the window library could not start on this display (see the messages above).";
        }
        int description = said.IndexOf("Description: ", StringComparison.Ordinal);
        string why = description < 0 ? said : said[(description + "Description: ".Length)..];
        return PlatformError(said) switch
        {
            int code when NoOpenGl.Contains(code) => $"Cannot open a window: the display offers no OpenGL the game can draw with ({why}).",
            DisplayUnavailable => $"Cannot open a window: the display could not be reached ({why}).",
            _ => null,
        };
    }

    /// <summary>
    /// The library goes on without a window after this and crashes the process; ending it here says why
    /// and exits the way a missing display does.
    /// </summary>
    private static void RefuseWindow(string problem)
    {
        TextWriter errors = _errors ?? Console.Error;
        foreach (string line in _opening!)
        {
            errors.WriteLine(line);
        }
        errors.WriteLine(problem);
        errors.Flush();
        Environment.Exit(_exitCode);
    }
}
