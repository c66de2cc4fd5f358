using System.Diagnostics;
using System.Globalization;

namespace Quillo.WindowTests;

/// <summary>Real X input events through xdotool, with the timings that a polling game loop needs.</summary>
public static class XDoTool
{
    /// <summary>How long a key press is held: usually a few frames, and short of the display's auto-repeat delay.</summary>
    public static readonly TimeSpan Hold = TimeSpan.FromMilliseconds(200);

    public static string Run(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }
        using Process p = Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start.");
        string output = p.StandardOutput.ReadToEnd();
        string error = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(15_000))
        {
            p.Kill();
            throw new TimeoutException($"xdotool {string.Join(' ', args)} hung.");
        }
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed ({p.ExitCode}): {error}");
        }
        return output.Trim();
    }

    /// <summary>
    /// Puts the pointer in the display's bottom-right corner, off any game window: the display outlives each
    /// test, and a pointer left over a button by the last one would show the next game's button in its hover tint.
    /// </summary>
    public static void ParkPointer()
    {
        string[] size = Run("getdisplaygeometry").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        int width = int.Parse(size[0], System.Globalization.CultureInfo.InvariantCulture);
        int height = int.Parse(size[1], System.Globalization.CultureInfo.InvariantCulture);
        Run("mousemove", (width - 1).ToString(System.Globalization.CultureInfo.InvariantCulture), (height - 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>The id of the visible window with exactly this title, waiting for it to appear.</summary>
    public static long WaitForWindow(string title, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        string pattern = "^" + System.Text.RegularExpressions.Regex.Escape(title) + "$";
        while (clock.Elapsed < timeout)
        {
            try
            {
                string found = Run("search", "--onlyvisible", "--name", pattern);
                if (found.Length > 0)
                {
                    return long.Parse(found.Split('\n')[0], CultureInfo.InvariantCulture);
                }
            }
            catch (InvalidOperationException)
            {
                // Not there yet: search exits non-zero when nothing matches.
            }
            Thread.Sleep(100);
        }
        throw new TimeoutException($"No window titled '{title}' appeared within {timeout.TotalSeconds} s.");
    }

    /// <summary>Presses and releases a key (xdotool key name, e.g. "Escape", "F11") in the focused window.</summary>
    public static void Key(long window, string key) => HoldKey(window, key, Hold);

    /// <summary>Holds a key down for a while (tilting with the arrow keys).</summary>
    public static void HoldKey(long window, string key, TimeSpan duration)
    {
        Focus(window);
        Run("keydown", key);
        Thread.Sleep(duration);
        Run("keyup", key);
    }

    /// <summary>Types text into the focused window.</summary>
    public static void Type(long window, string text)
    {
        Focus(window);
        Run("type", "--delay", "60", text);
    }

    /// <summary>Moves the pointer to a point in window coordinates.</summary>
    public static void MoveMouse(long window, int x, int y) =>
        Run("mousemove", "--window", Id(window), x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));

    public static void Resize(long window, int width, int height) =>
        Run("windowsize", Id(window), width.ToString(CultureInfo.InvariantCulture), height.ToString(CultureInfo.InvariantCulture));

    /// <summary>The window's inner size in pixels.</summary>
    public static (int Width, int Height) Size(long window)
    {
        int w = 0, h = 0;
        foreach (string line in Run("getwindowgeometry", "--shell", Id(window)).Split('\n'))
        {
            if (line.StartsWith("WIDTH=", StringComparison.Ordinal))
            {
                w = int.Parse(line[6..], CultureInfo.InvariantCulture);
            }
            else if (line.StartsWith("HEIGHT=", StringComparison.Ordinal))
            {
                h = int.Parse(line[7..], CultureInfo.InvariantCulture);
            }
        }
        return (w, h);
    }

    public static void Focus(long window)
    {
        // No window manager under Xvfb, so activate is not available: set the input focus directly.
        Run("windowfocus", Id(window));
        Thread.Sleep(30);
    }

    private static string Id(long window) => window.ToString(CultureInfo.InvariantCulture);
}
