using System.Diagnostics;
using System.Globalization;

namespace Quillo.Bench;

/// <summary>
/// The game's window (the build scripts/play.sh runs) against a bare Raylib-cs window in the same run, each a fresh process on the
/// display in DISPLAY (a virtual one under xvfb-run): the time from process start to the first frame on
/// screen, the process CPU time per frame of a busy run with vsync off, and of a start menu left alone.
/// </summary>
public static class WindowBench
{
    private const int Launches = 3;
    private const int BusyFrames = 660;
    private const int IdleFrames = 360;

    public static void Run(TextWriter output)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            output.WriteLine("window: skipped, no display (run the bench under xvfb-run for the window figures)");
            return;
        }
        string folder = Directory.CreateTempSubdirectory("quillo-bench-window-").FullName;
        string game = PlayBuild(Path.Combine(folder, "play"));
        // A player who has read the how-to-play card: the menu opens with nothing moving on it.
        File.WriteAllText(Path.Combine(folder, "settings.json"), "{ \"HowToPlaySeen\": true }");
        try
        {
            double first = Median(Launches, () => FirstFrameMs(Game(game, folder, "frames=2"), []));
            double bareFirst = Median(Launches, () => FirstFrameMs(Bare("frames=2"), []));
            double frame = Median(Launches, () => CpuPerFrame(Game(game, folder, $"frames={BusyFrames};vsync=off;scene=game"), ["--autopilot"]));
            double bareFrame = Median(Launches, () => CpuPerFrame(Bare($"frames={BusyFrames};vsync=off"), []));
            double idle = CpuPerFrame(Game(game, folder, $"frames={IdleFrames}"), []);
            output.WriteLine(Line($"window_first_frame_ms: {first:0.0} ms"));
            output.WriteLine(Line($"window_bare_first_frame_ms: {bareFirst:0.0} ms"));
            output.WriteLine(Line($"window_first_frame_ratio: {first / bareFirst:0.00} x"));
            output.WriteLine(Line($"window_frame_cpu_ms: {frame:0.00} ms"));
            output.WriteLine(Line($"window_bare_frame_cpu_ms: {bareFrame:0.00} ms"));
            output.WriteLine(Line($"window_frame_cpu_ratio: {frame / bareFrame:0.00} x"));
            output.WriteLine(Line($"window_idle_menu_cpu_ms: {idle:0.00} ms"));
            output.WriteLine(Line($"window_idle_menu_to_run_ratio: {idle / frame:0.00} x"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The game as scripts/play.sh runs it (its ReadyToRun publish), made from the sources this bench was
    /// built from; the build beside the bench where those sources are not at hand.
    /// </summary>
    private static string PlayBuild(string output)
    {
        string beside = Path.Combine(AppContext.BaseDirectory, "Quillo.dll");
        DirectoryInfo? root = new(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Quillo.sln")))
        {
            root = root.Parent;
        }
        string project = root == null ? "" : Path.Combine(root.FullName, "src", "Quillo", "Quillo.csproj");
        if (!File.Exists(project))
        {
            Console.Error.WriteLine("window: the game's sources are not here; measuring the build beside the bench");
            return beside;
        }
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { "publish", project, "-c", "Release", "-p:PlayBuild=true", "-o", output, "-nologo", "-v", "q" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using Process process = Process.Start(start) ?? throw new InvalidOperationException("dotnet publish did not start.");
        Task<string> errors = process.StandardError.ReadToEndAsync();
        string said = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode == 0
            ? Path.Combine(output, "Quillo.dll")
            : throw new InvalidOperationException("Publishing the play build failed:\n" + said + errors.Result);
    }

    private static ProcessStartInfo Game(string game, string dataFolder, string measure)
    {
        var start = new ProcessStartInfo("dotnet") { ArgumentList = { game } };
        start.Environment["QUILLO_MEASURE"] = measure;
        start.Environment["QUILLO_DATA_DIR"] = dataFolder;
        // Offline: the menu's own requests fail at once instead of waiting on a network.
        start.Environment["QUILLO_URL_API"] = "https://127.0.0.1:9/";
        return start;
    }

    private static ProcessStartInfo Bare(string measure)
    {
        var start = new ProcessStartInfo("dotnet") { ArgumentList = { Path.Combine(AppContext.BaseDirectory, "Quillo.Bench.dll"), BareWindow.Argument, measure } };
        return start;
    }

    /// <summary>From starting the process to its line saying the first frame is on screen; the process is then closed.</summary>
    private static double FirstFrameMs(ProcessStartInfo start, string[] args)
    {
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        var watch = Stopwatch.StartNew();
        using Process process = Process.Start(start) ?? throw new InvalidOperationException("The window did not start.");
        _ = process.StandardError.ReadToEndAsync();
        string? line;
        while ((line = process.StandardOutput.ReadLine()) != null && line != "window_first_frame_shown")
        {
        }
        double ms = watch.Elapsed.TotalMilliseconds;
        if (line == null)
        {
            throw new InvalidOperationException("The window showed no frame.");
        }
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return ms;
    }

    private static double CpuPerFrame(ProcessStartInfo start, string[] args)
    {
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        using Process process = Process.Start(start) ?? throw new InvalidOperationException("The window did not start.");
        _ = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        const string key = "window_cpu_ms_per_frame: ";
        string? found = output.Split('\n').FirstOrDefault(l => l.StartsWith(key, StringComparison.Ordinal));
        return found == null
            ? throw new InvalidOperationException("The window reported no frame cost:\n" + output)
            : double.Parse(found[key.Length..], CultureInfo.InvariantCulture);
    }

    private static double Median(int count, Func<double> measure)
    {
        List<double> values = [.. Enumerable.Range(0, count).Select(_ => measure()).Order()];
        return values[values.Count / 2];
    }

    private static string Line(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
