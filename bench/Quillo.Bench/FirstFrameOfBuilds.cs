using System.Diagnostics;
using System.Globalization;

namespace Quillo.Bench;

/// <summary>
/// The window's first frame of published builds of the game (plain, ReadyToRun, Native AOT): from process
/// start until the window says its first frame is on screen, as the Window section measures the build
/// beside the bench. Kinds take turns in every round so a busy moment of the machine falls on all of
/// them. Needs a display.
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

    /// <summary>From starting the process to its line saying the first frame is on screen (as the Window section measures); the window then closes itself.</summary>
    private static double FirstFrameMilliseconds(string executable, string folder)
    {
        var start = new ProcessStartInfo(executable)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment["QUILLO_DATA_DIR"] = Path.Combine(folder, "data");
        start.Environment["QUILLO_MEASURE"] = "frames=2";
        // Offline: the menu's own requests fail at once instead of waiting on a network.
        start.Environment["QUILLO_URL_API"] = "https://127.0.0.1:9/";
        var watch = Stopwatch.StartNew();
        using Process process = Process.Start(start) ?? throw new InvalidOperationException($"{executable} did not start.");
        _ = process.StandardError.ReadToEndAsync();
        string? line;
        while ((line = process.StandardOutput.ReadLine()) != null && line != "window_first_frame_shown")
        {
        }
        double ms = watch.Elapsed.TotalMilliseconds;
        if (line == null)
        {
            throw new InvalidOperationException($"{executable} showed no frame.");
        }
        process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(30_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{executable} did not close after its frames.");
        }
        return ms;
    }
}
