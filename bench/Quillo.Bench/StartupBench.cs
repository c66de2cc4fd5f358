using System.Diagnostics;
using System.Globalization;
using Quillo.Engine.Hosting;
using Quillo.Scenes;
using Quillo.Settings;

namespace Quillo.Bench;

/// <summary>
/// How fast the game gets going: a fresh process up to the end of its first headless frames (runtime
/// start, records store, level built), and, in a warm process, the switch from the menu to a new run.
/// The window itself is the display's business and is not part of these figures.
/// </summary>
public static class StartupBench
{
    private const int Launches = 9;
    private const int Switches = 50;

    public static void Run(TextWriter output)
    {
        string dataFolder = Directory.CreateTempSubdirectory("quillo-bench-startup-").FullName;
        try
        {
            var cold = new List<double>();
            for (int i = 0; i < Launches; i++)
            {
                // The first launch creates the store; the others open it, as every later start of the game does.
                cold.Add(LaunchMilliseconds(dataFolder));
            }
            double firstLaunch = cold[0];
            List<double> later = [.. cold.Skip(1).Order()];
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"startup_first_launch_to_first_frames: {firstLaunch:0.0} ms"));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"startup_launch_to_first_frames_median: {later[later.Count / 2]:0.0} ms"));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"startup_menu_to_game_median: {SwitchMedianMilliseconds():0.00} ms"));
        }
        finally
        {
            Directory.Delete(dataFolder, recursive: true);
        }
    }

    private static double LaunchMilliseconds(string dataFolder)
    {
        string game = Path.Combine(AppContext.BaseDirectory, "Quillo.dll");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // A tenth of a game second: six frames of the game scene, then the summary and exit.
        foreach (string a in new[] { game, "--headless", "0.1", "--seed", "1" })
        {
            start.ArgumentList.Add(a);
        }
        start.Environment["QUILLO_DATA_DIR"] = dataFolder;
        var watch = Stopwatch.StartNew();
        using Process process = Process.Start(start) ?? throw new InvalidOperationException("The game did not start.");
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        watch.Stop();
        if (process.ExitCode != 0 || !stdout.Result.Contains("frames: 6", StringComparison.Ordinal))
        {
            throw new InvalidOperationException($"The headless game failed (exit {process.ExitCode}):\n{stdout.Result}\n{stderr.Result}");
        }
        return watch.Elapsed.TotalMilliseconds;
    }

    private static double SwitchMedianMilliseconds()
    {
        string dataFolder = Directory.CreateTempSubdirectory("quillo-bench-switch-").FullName;
        try
        {
            var host = new HeadlessHost(QuilloApp.Options(3, dataFolder), frameTime: 1f / 60f);
            QuilloApp.Install(host.Engine, new GameSettings());
            var times = new List<double>();
            for (int i = 0; i < Switches + 5; i++)
            {
                host.LoadScene(SceneNames.StartMenu);
                host.Step(2);
                var watch = Stopwatch.StartNew();
                host.LoadScene(SceneNames.Game);
                host.Step();
                watch.Stop();
                // The first few switches warm the code paths up.
                if (i >= 5)
                {
                    times.Add(watch.Elapsed.TotalMilliseconds);
                }
            }
            times.Sort();
            return times[times.Count / 2];
        }
        finally
        {
            Directory.Delete(dataFolder, recursive: true);
        }
    }
}
