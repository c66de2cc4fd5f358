using System.Diagnostics;
using System.Numerics;
using System.Text;
using Quillo.Engine;
using Quillo.Engine.Hosting;
using Quillo.Engine.Input;

namespace Quillo.WindowTests;

/// <summary>
/// Drives a game window the way a player would: waits for it, sends real key presses and clicks
/// with xdotool, and takes screenshots through the host's screenshot trigger file. The window runs
/// either as a child process (the real app) or in this process on its own thread (a test scene).
/// </summary>
public sealed class WindowAppDriver : IDisposable
{
    public static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(30);

    private readonly string _folder;
    private readonly string _trigger;
    private readonly Process? _process;
    private readonly StringBuilder _output = new();
    private readonly Thread? _thread;
    private readonly CancellationTokenSource _cancel = new();
    private int? _inProcessExit;
    private long _window;
    private int _shots;

    private WindowAppDriver(string title, string folder, Process? process, Thread? thread)
    {
        Title = title;
        _folder = folder;
        _trigger = Path.Combine(folder, "screenshot.request");
        _process = process;
        _thread = thread;
    }

    public string Title { get; }

    /// <summary>The window host of an in-process run; null for a child process.</summary>
    public WindowHost? Host { get; private init; }

    public Vector2 LogicalSize { get; init; } = new(480, 800);

    /// <summary>A scratch folder for this run (screenshots, and the app's data folder for child processes).</summary>
    public string Folder => _folder;

    /// <summary>What the child process wrote to standard output and error so far.</summary>
    public string Output
    {
        get
        {
            lock (_output)
            {
                return _output.ToString();
            }
        }
    }

    /// <summary>Starts the app as a child process; its window must carry <paramref name="title"/>.</summary>
    public static WindowAppDriver StartProcess(string fileName, IEnumerable<string> args, string title, IDictionary<string, string>? environment = null)
    {
        XDoTool.ParkPointer();
        string folder = NewFolder();
        var start = new ProcessStartInfo(fileName)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }
        start.Environment["QUILLO_SCREENSHOT_TRIGGER"] = Path.Combine(folder, "screenshot.request");
        start.Environment["QUILLO_DATA_DIR"] = Path.Combine(folder, "data");
        // The tests read the game's debug lines from its output: every line, not only the errors.
        start.Environment["QUILLO_VERBOSE"] = "1";
        foreach ((string k, string v) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[k] = v;
        }
        Process process = Process.Start(start) ?? throw new InvalidOperationException($"'{fileName}' did not start.");
        var driver = new WindowAppDriver(title, folder, process, null);
        process.OutputDataReceived += (_, e) => driver.Append(e.Data);
        process.ErrorDataReceived += (_, e) => driver.Append(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return driver;
    }

    /// <summary>Runs a window host for <paramref name="engine"/> on a thread of this process, and shuts the engine down when it ends.</summary>
    public static WindowAppDriver StartInProcess(GameEngine engine, string title, string? fontPath = null, bool enableAudio = false)
    {
        XDoTool.ParkPointer();
        string folder = NewFolder();
        var options = new WindowHostOptions
        {
            Title = title,
            FontPath = fontPath,
            EnableAudio = enableAudio,
            ScreenshotTriggerPath = Path.Combine(folder, "screenshot.request"),
        };
        WindowAppDriver? driver = null;
        var host = new WindowHost(engine, options);
        var thread = new Thread(() =>
        {
            int code = host.Run(driver!._cancel.Token);
            // As the game does after its window closes: the scene ends, so its records controller and the
            // other class-wide references let go and the next test's engine in this process gets its own.
            engine.Shutdown();
            driver._inProcessExit = code;
        })
        { IsBackground = true, Name = "window host" };
        driver = new WindowAppDriver(title, folder, null, thread) { Host = host };
        thread.Start();
        return driver;
    }

    public long Window => _window != 0 ? _window : (_window = WaitForWindow());

    public bool HasExited => _process?.HasExited ?? !_thread!.IsAlive;

    /// <summary>Sends the child the signal a closed terminal or a plain kill sends (SIGTERM).</summary>
    public void Terminate()
    {
        Process process = _process ?? throw new InvalidOperationException("Only a child process can be sent a signal.");
        using Process kill = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

    /// <summary>
    /// Frames drawn with the mouse button held: the app reads the button's state once a frame, so a press
    /// and a release between the same two frames would never show (three give at least two that see it down).
    /// </summary>
    private const int FramesHeld = 3;

    /// <summary>
    /// Frames drawn after sending input before going on: the first may have read the devices just before
    /// the input came, the second starts after the app read it. A slow frame on a loaded machine then
    /// delays the next step instead of losing or merging input.
    /// </summary>
    private const int FramesToHandle = 2;

    /// <summary>Presses and releases a key, and returns once the app has handled it (or has exited because of it).</summary>
    public void Key(string key)
    {
        // Held briefly, below the display's auto-repeat delay: a press released within a frame still counts,
        // the host reads it from the window's queue of pressed keys.
        XDoTool.Key(Window, key);
        WaitForFrames(FramesToHandle);
    }

    public void HoldKey(string key, TimeSpan duration)
    {
        XDoTool.HoldKey(Window, key, duration);
        WaitForFrames(FramesToHandle);
    }

    /// <summary>Holds a key down until <paramref name="done"/> holds or <paramref name="timeout"/> passes; whether it held.</summary>
    public bool HoldKeyUntil(string key, Func<bool> done, TimeSpan timeout)
    {
        XDoTool.Focus(Window);
        XDoTool.Run("keydown", key);
        bool held;
        try
        {
            held = SpinWait.SpinUntil(done, timeout);
        }
        finally
        {
            XDoTool.Run("keyup", key);
        }
        WaitForFrames(FramesToHandle);
        return held;
    }

    /// <summary>Types text, and returns once the app has read every letter.</summary>
    public void Type(string text)
    {
        XDoTool.Type(Window, text);
        WaitForFrames(FramesToHandle);
    }

    /// <summary>
    /// Clicks a point of the logical screen (pixels, origin top-left), found through the window's letterbox:
    /// the pointer arrives in one frame, the button is held over several and released, and this returns
    /// once the app has seen the release.
    /// </summary>
    public void ClickLogical(Vector2 logicalPoint)
    {
        (int w, int h) = XDoTool.Size(Window);
        Vector2 p = new Letterbox(LogicalSize, new Vector2(w, h)).ToWindow(logicalPoint);
        XDoTool.Focus(Window);
        XDoTool.MoveMouse(Window, (int)MathF.Round(p.X), (int)MathF.Round(p.Y));
        WaitForFrames(FramesToHandle);
        XDoTool.Run("mousedown", "1");
        try
        {
            WaitForFrames(FramesHeld);
        }
        finally
        {
            XDoTool.Run("mouseup", "1");
        }
        WaitForFrames(FramesToHandle);
    }

    /// <summary>A screenshot of the whole window, taken by the app itself on its next frame.</summary>
    public Screenshot Screenshot(TimeSpan? timeout = null)
    {
        string target = Path.Combine(_folder, $"shot{++_shots}.png");
        if (!RequestFrame(target, timeout ?? TimeSpan.FromSeconds(15)))
        {
            throw new InvalidOperationException($"The app exited before taking the screenshot ({ExitDescription()}).\n{Output}");
        }
        return WindowTests.Screenshot.Load(target);
    }

    /// <summary>
    /// A screenshot and its twin, the same frame drawn shape by shape, for an app that saves twins
    /// (QUILLO_MEASURE with "twins=on").
    /// </summary>
    public (Screenshot Frame, Screenshot Shapes) ScreenshotAndTwin()
    {
        Screenshot frame = Screenshot();
        string twin = WindowHost.ShapeTwinPath(Path.Combine(_folder, $"shot{_shots}.png"));
        if (!File.Exists(twin))
        {
            throw new InvalidOperationException($"The app saved no twin of its screenshot at '{twin}'.\n{Output}");
        }
        return (frame, WindowTests.Screenshot.Load(twin));
    }

    /// <summary>Waits for <paramref name="frames"/> frames drawn one after the other, each answering a screenshot; stops early when the app exits.</summary>
    private void WaitForFrames(int frames)
    {
        string target = Path.Combine(_folder, "frame.png");
        for (int i = 0; i < frames; i++)
        {
            File.Delete(target);
            // A generous time-out that ends as soon as the frame comes; a quitting app answers with its exit.
            if (!RequestFrame(target, TimeSpan.FromSeconds(30)))
            {
                return;
            }
        }
    }

    /// <summary>Asks the app to save its next frame to <paramref name="target"/> and waits for the file; false if the app exited first.</summary>
    private bool RequestFrame(string target, TimeSpan timeout)
    {
        _ = Window;
        File.WriteAllText(_trigger + ".tmp", target);
        File.Move(_trigger + ".tmp", _trigger, overwrite: true);
        var clock = Stopwatch.StartNew();
        while (!File.Exists(target))
        {
            if (HasExited)
            {
                return false;
            }
            if (clock.Elapsed > timeout)
            {
                throw new TimeoutException($"The app drew no frame within {timeout.TotalSeconds} s.");
            }
            Thread.Sleep(10);
        }
        return true;
    }

    /// <summary>
    /// Takes screenshots until one shows what <paramref name="shows"/> looks for and returns it; after
    /// <paramref name="timeout"/> (15 s unless given) the last one, for the caller's assertion to judge.
    /// </summary>
    public Screenshot WaitForScreen(Func<Screenshot, bool> shows, TimeSpan? timeout = null)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            Screenshot shot = Screenshot();
            if (shows(shot) || clock.Elapsed > (timeout ?? TimeSpan.FromSeconds(15)))
            {
                return shot;
            }
            Thread.Sleep(50);
        }
    }

    /// <summary>Whether the app wrote <paramref name="text"/> within <paramref name="timeout"/> (20 s unless given); stops early if it exits.</summary>
    public bool WaitForOutput(string text, TimeSpan? timeout = null)
    {
        SpinWait.SpinUntil(() => Output.Contains(text, StringComparison.Ordinal) || HasExited, timeout ?? TimeSpan.FromSeconds(20));
        return Output.Contains(text, StringComparison.Ordinal);
    }

    /// <summary>Where the logical screen sits in a screenshot of the window.</summary>
    public Letterbox LetterboxOf(Screenshot shot) => new(LogicalSize, new Vector2(shot.Width, shot.Height));

    /// <summary>The exit code, or null if the app is still running after <paramref name="timeout"/>.</summary>
    public int? WaitForExit(TimeSpan timeout)
    {
        if (_process != null)
        {
            return _process.WaitForExit(timeout) ? _process.ExitCode : null;
        }
        return _thread!.Join(timeout) ? _inProcessExit : null;
    }

    public void Dispose()
    {
        if (_process != null)
        {
            if (!_process.HasExited)
            {
                _process.Kill();
                _process.WaitForExit(5_000);
            }
            _process.Dispose();
        }
        else if (_thread!.IsAlive)
        {
            _cancel.Cancel();
            _thread.Join(10_000);
        }
        _cancel.Dispose();
        KeepScreenshots();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover scratch folder in /tmp is harmless.
        }
    }

    /// <summary>QUILLO_KEEP_SCREENSHOTS names a folder that receives every screenshot, for looking at a failure.</summary>
    private void KeepScreenshots()
    {
        string? keep = Environment.GetEnvironmentVariable("QUILLO_KEEP_SCREENSHOTS");
        if (string.IsNullOrEmpty(keep))
        {
            return;
        }
        Directory.CreateDirectory(keep);
        foreach (string shot in Directory.GetFiles(_folder, "shot*.png"))
        {
            File.Copy(shot, Path.Combine(keep, $"{Title.Replace(' ', '-')}-{Path.GetFileName(shot)}"), overwrite: true);
        }
    }

    /// <summary>The exit code, once the child's last lines have been read (they are what tells why it left).</summary>
    private string ExitDescription()
    {
        if (_process == null)
        {
            return $"exit code {_inProcessExit}";
        }
        // Without a timeout this also waits for the redirected output to be read to its end.
        _process.WaitForExit();
        return $"exit code {_process.ExitCode}";
    }

    private long WaitForWindow()
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            if (HasExited)
            {
                throw new InvalidOperationException($"The app exited before its window appeared ({ExitDescription()}).\n{Output}");
            }
            TimeSpan left = StartTimeout - clock.Elapsed;
            if (left <= TimeSpan.Zero)
            {
                throw new TimeoutException($"No window '{Title}' within {StartTimeout.TotalSeconds} s.\n{Output}");
            }
            try
            {
                return XDoTool.WaitForWindow(Title, TimeSpan.FromSeconds(Math.Min(1, left.TotalSeconds)));
            }
            catch (TimeoutException)
            {
                // Keep checking that the app is still alive.
            }
        }
    }

    private void Append(string? line)
    {
        if (line == null)
        {
            return;
        }
        lock (_output)
        {
            _output.AppendLine(line);
        }
    }

    private static string NewFolder()
    {
        string folder = Path.Combine(Path.GetTempPath(), "quillo-window-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(folder);
        return folder;
    }
}
