using System.Diagnostics;
using System.Numerics;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Quillo.WindowTests;

/// <summary>
/// Over a long demo run every frame sampled looks as the same frame drawn shape by shape: kept pictures
/// come and go by the hundred, at every window size, and none of them may show anything else.
/// </summary>
public sealed partial class FrameTwinTests(ITestOutputHelper output)
{
    // The demo plays a sixtieth of a second a frame, frames as fast as they come: well past real time.
    private const string Measure = "frames=100000000;vsync=off;scene=game;step=fixed;twins=on";

    // The level the run has made platforms for, one or so above the one it shows: 22 shows 20 or more.
    private const int LevelWanted = 22;
    private static readonly TimeSpan Longest = TimeSpan.FromMinutes(3);
    private static readonly (byte R, byte G, byte B) BannerCard = (0xFF, 0xF6, 0xD6);
    private static readonly Vector2 InBannerCard = new(24, 100);
    private static readonly Vector2 PausePanelButton = new(94, 430);

    [WindowFact]
    public void Every_sampled_frame_of_a_long_demo_run_looks_as_drawn_shape_by_shape()
    {
        string data = Directory.CreateTempSubdirectory("quillo-twins-").FullName;
        try
        {
            // A best to beat: a short headless run's score, so the demo run meets the new-best banner.
            SeedBest(data);
            var environment = new Dictionary<string, string> { ["QUILLO_DATA_DIR"] = data, ["QUILLO_MEASURE"] = Measure };
            using WindowAppDriver app = WindowAppDriver.StartProcess("dotnet", [AppStartTests.GameDll, "--autopilot"], "Quillo", environment);
            var run = new Sampler(app);

            run.SampleUntil(() => run.Level >= 2, "the first levels");
            XDoTool.Run("windowsize", app.Window.ToString(System.Globalization.CultureInfo.InvariantCulture), "700", "600");
            Assert.True(run.SampleUntil(() => run.Size == (700, 600), "the resize"), "The window did not take the size 700×600.");
            // Right after a resize every picture is new at the new scale.
            run.Samples(12);

            run.SampleUntil(() => run.Level >= 6, "the climb before full screen");
            app.Key("F11");
            Assert.True(run.SampleUntil(() => run.Size != (700, 600), "full screen"), "F11 did not go full screen.");
            run.Samples(6);
            app.Key("F11");
            Assert.True(run.SampleUntil(() => run.Size == (700, 600), "leaving full screen"), "F11 did not leave full screen.");
            run.Samples(4);

            run.SampleUntil(() => run.Level >= 9, "the climb before the pause");
            app.Key("p");
            Assert.True(run.SampleUntil(() => run.PauseShown, "the pause panel"), "P did not pause the run.");
            run.Samples(4);
            app.Key("p");
            run.SampleUntil(() => run.BannerShown, "the new-best banner");
            run.SampleUntil(() => run.Level >= LevelWanted, "the high levels");

            Assert.True(run.BannerShown, "No sampled frame showed the new-best banner.");
            Assert.True(run.Level >= LevelWanted, $"The demo reached level {run.Level} only.");
            Assert.False(app.HasExited, app.Output[^Math.Min(4000, app.Output.Length)..]);
            GameScreens.KeepLatest(app, "frame-twins-high-level");
            output.WriteLine(string.Join("\n", run.Stages));
            output.WriteLine($"{run.Count} frames sampled up to level {run.Level} in {run.Elapsed.TotalSeconds:0} s; at most {run.MostDiffering} pixels of one differed from its twin.");
            Assert.True(run.Failures.Count == 0, $"{run.Failures.Count} of {run.Count} sampled frames differ from their twins drawn shape by shape:\n" + string.Join("\n", run.Failures));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static void SeedBest(string data)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { AppStartTests.GameDll, "--headless", "20", "--seed", "3", "--autopilot" })
        {
            start.ArgumentList.Add(a);
        }
        start.Environment["QUILLO_DATA_DIR"] = data;
        using Process seed = Process.Start(start)!;
        string output = seed.StandardOutput.ReadToEnd();
        seed.WaitForExit();
        Assert.True(seed.ExitCode == 0 && output.Contains("score: ", StringComparison.Ordinal), "The headless run to seed a best failed:\n" + output);
    }

    [GeneratedRegex(@"LevelNumber:(\d+) CountOfPlatformInBlock")]
    private static partial Regex LevelLine();

    /// <summary>Takes screenshots one after the other, each held against its twin, and follows the run's level.</summary>
    private sealed class Sampler(WindowAppDriver app)
    {
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private int _read;

        public List<string> Failures { get; } = [];

        /// <summary>Where the run was as each stage ended, for whoever reads the test's output.</summary>
        public List<string> Stages { get; } = [];

        public int Count { get; private set; }

        public TimeSpan Elapsed => _clock.Elapsed;

        /// <summary>The most pixels any sample differed by, all within rounding.</summary>
        public int MostDiffering { get; private set; }

        public int Level { get; private set; }

        public (int Width, int Height) Size { get; private set; }

        public bool BannerShown { get; private set; }

        public bool PauseShown { get; private set; }

        public void Samples(int count)
        {
            for (int i = 0; i < count; i++)
            {
                Sample();
            }
        }

        /// <summary>Samples until <paramref name="done"/> holds; false if the run ended or ran out of time first.</summary>
        public bool SampleUntil(Func<bool> done, string stage)
        {
            while (!done())
            {
                // The demo plays on between samples, so the check costs little time; the banner's seconds
                // on screen still hold a few samples.
                Thread.Sleep(BannerShown ? 60 : 25);
                if (app.HasExited || _clock.Elapsed > Longest)
                {
                    Assert.Fail($"Stopped before {stage}: level {Level} after {_clock.Elapsed.TotalSeconds:0} s, {Count} frames sampled, banner {(BannerShown ? "seen" : "not seen")}; {string.Join("; ", Stages)}.\n"
                        + string.Join("\n", Failures.Take(10)) + "\n" + app.Output[^Math.Min(3000, app.Output.Length)..]);
                }
                Sample();
            }
            Stages.Add($"{stage}: level {Level}, {Count} frames sampled, {Elapsed.TotalSeconds:0} s");
            return true;
        }

        /// <summary>The latest screenshot and its twin in the test output folder, for whoever looks at a failure.</summary>
        private void Keep(string frame)
        {
            string latest = Directory.GetFiles(app.Folder, "shot*.png").Where(f => !f.EndsWith(".shapes.png", StringComparison.Ordinal)).OrderBy(File.GetLastWriteTimeUtc).Last();
            string folder = Path.Combine(AppContext.BaseDirectory, "screens");
            Directory.CreateDirectory(folder);
            File.Copy(latest, Path.Combine(folder, frame + ".png"), overwrite: true);
            File.Copy(Engine.Hosting.WindowHost.ShapeTwinPath(latest), Path.Combine(folder, frame + ".shapes.png"), overwrite: true);
        }

        private void Sample()
        {
            (Screenshot frame, Screenshot shapes) = app.ScreenshotAndTwin();
            Count++;
            Size = (frame.Width, frame.Height);
            FrameTwins.Difference difference = FrameTwins.Compare(frame, shapes);
            MostDiffering = Math.Max(MostDiffering, difference.Differing);
            if (!difference.WithinRounding)
            {
                Failures.Add($"sample {Count} ({frame.Width}×{frame.Height}, level {Level}): {difference}");
                Keep(frame: $"frame-twins-differ-{Count}");
            }
            BannerShown |= GameScreens.IsColour(app, frame, InBannerCard, BannerCard, 6);
            PauseShown = GameScreens.IsOrange(app, frame, PausePanelButton);
            string output = app.Output;
            foreach (Match line in LevelLine().Matches(output, _read))
            {
                Level = Math.Max(Level, int.Parse(line.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
            }
            // A little overlap: a line being written as the output was read is read whole next time.
            _read = Math.Max(0, output.Length - 200);
        }
    }
}
