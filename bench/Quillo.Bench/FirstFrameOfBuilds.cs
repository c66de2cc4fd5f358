using System.Diagnostics;
using System.Globalization;

namespace Quillo.Bench;

/// <summary>
/// The window's first frame of published builds of the game (plain, ReadyToRun, Native AOT): from process
/// start until the first frame's screenshot is on disk, asked for before the start through the screenshot
/// trigger file, so the figure includes writing one PNG in every build alike. Kinds take turns in every
/// round so a busy moment of the machine falls on all of them. Needs a display.
/// Run by scripts/package.sh --bench, which publishes the builds first.
/// </summary>
internal static class FirstFrameOfBuilds
{
    private const int Rounds = 7;

    /// <param name="builds">"kind=path to the executable" pairs.</param>
    public static int Run(IReadOnlyList<string> builds, TextWriter output)
    {
        var kinds = new List<(string Kind, string Executable)>();
        foreach (string build in builds)
        {
            int eq = build.IndexOf('=', StringComparison.Ordinal);
            if (eq <= 0)
            {
                Console.Error.WriteLine($"'{build}' is not kind=executable.");
                return 2;
            }
            kinds.Add((build[..eq], build[(eq + 1)..]));
        }
        if (kinds.Count == 0 || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("usage: FirstFrame kind=executable ... (with a display)");
            return 2;
        }
        string folder = Directory.CreateTempSubdirectory("quillo-bench-first-frame-").FullName;
        try
        {
            var times = kinds.ToDictionary(k => k.Kind, _ => new List<double>());
            // A launch each first: the files come into the page cache and the data folder is made.
            foreach ((string kind, string executable) in kinds)
            {
                _ = FirstFrameMilliseconds(executable, Path.Combine(folder, kind));
            }
            for (int round = 0; round < Rounds; round++)
            {
                foreach ((string kind, string executable) in kinds)
                {
                    times[kind].Add(FirstFrameMilliseconds(executable, Path.Combine(folder, kind)));
                }
            }
            foreach ((string kind, _) in kinds)
            {
                List<double> sorted = [.. times[kind].Order()];
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"package_first_frame_{kind}_median: {sorted[sorted.Count / 2]:0.0} ms"));
            }
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static double FirstFrameMilliseconds(string executable, string folder)
    {
        Directory.CreateDirectory(folder);
        string trigger = Path.Combine(folder, "screenshot.request");
        string shot = Path.Combine(folder, "first-frame.png");
        File.Delete(shot);
        File.WriteAllText(trigger, shot);
        var start = new ProcessStartInfo(executable)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment["QUILLO_DATA_DIR"] = Path.Combine(folder, "data");
        start.Environment["QUILLO_SCREENSHOT_TRIGGER"] = trigger;
        var watch = Stopwatch.StartNew();
        using Process process = Process.Start(start) ?? throw new InvalidOperationException($"{executable} did not start.");
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            while (!File.Exists(shot) || File.Exists(trigger))
            {
                if (process.HasExited)
                {
                    throw new InvalidOperationException($"{executable} exited ({process.ExitCode}) before its first frame.");
                }
                if (watch.Elapsed > TimeSpan.FromSeconds(30))
                {
                    throw new TimeoutException($"{executable} drew no first frame in 30 s.");
                }
                Thread.Sleep(1);
            }
            return watch.Elapsed.TotalMilliseconds;
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
    }
}
