/*
 * Times the records controller and its store against a scratch folder filled with scores. Run
 * points _paths at a new temporary folder, fills the store there, then measures start-up, adding
 * and reading the high score, each on hosts from NewHost that open that same folder. Start-up has
 * to come first, because AddTimes adds further scores and the later figures see a larger store.
 * Each host is left through Leave before the folder is opened again.
 */
using System.Diagnostics;
using Quillo.Engine;
using Quillo.Engine.Hosting;
using Quillo.Engine.Platform;
using Quillo.Engine.Storage;
using Quillo.Records;
using Quillo.Scenes;

namespace Quillo.Bench;

/// <summary>
/// The records controller with 10,000 stored scores: start-up (open the store, load the profile and every
/// score newest first), one AddScore (a synced commit plus the reload of the list), one GetHighScore call.
/// Medians over repeated runs, since the machines are shared.
/// </summary>
public static class RecordsBench
{
    private const int StoredScores = 10_000;
    /// <summary>
    /// Three runs are dropped, so the median is taken over 18.
    /// </summary>
    private const int StartUps = 21;
    private const int Adds = 101;
    private const int HighScoreBatches = 21;

    /// <summary>The scratch data folder of this run.</summary>
    private static AppPaths _paths = new(QuilloApp.Identity);
    /// <summary>
    /// A single call is too short for the clock, so a whole batch is timed and divided: 2 ms for a
    /// batch means 2 ns a call.
    /// </summary>
    private const int HighScoreCallsPerBatch = 1_000_000;

    public static void Run(TextWriter output)
    {
        string folder = Directory.CreateTempSubdirectory("quillo-records-bench-").FullName;
        // Must precede Fill, since Fill, AddTimes and NewHost all take the folder from this field.
        _paths = new AppPaths(QuilloApp.Identity, folder);
        try
        {
            Fill(StoredScores);
            output.WriteLine($"records_startup_10k_scores: {Median(StartUpTimes()):F2} ms");
            (List<double> addScore, List<double> commit) = AddTimes();
            output.WriteLine($"records_addscore_10k_scores: {Median(addScore):F3} ms");
            output.WriteLine($"records_store_commit_one_score: {Median(commit):F3} ms");
            output.WriteLine($"records_gethighscore_10k_scores: {Median(HighScoreTimes()):F2} ns");
        }
        finally
        {
            // Runs even when a measurement throws; recursive because the store's files lie inside.
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Fill(int count)
    {
        using RecordStore store = RecordStore.Open(StoreConfiguration.InDataFolder(_paths, RecordSchema.Version), RecordSchema.Types);
        var start = new DateTimeOffset(2025, 1, 1, 0, 0, 0, TimeSpan.Zero);
        // An unregistered player: start-up and AddScore send nothing, so only the records work is measured.
        store.Write(() =>
        {
            store.Add(new PlayerProfile { RegistrationDate = start, Name = "bench" });
            for (int i = 0; i < count; i++)
            {
                // 7919 shares no factor with 5000, so 10,000 scores hit each value from 0 to 4999
                // twice. 37 shares none with 10,000, so every date is distinct yet out of order: i
                // = 1 gives minute 37, i = 271 minute 27. Loading newest first therefore cannot
                // rely on insertion order.
                store.Add(new UserScore { Score = (i * 7919) % 5000, Date = start.AddMinutes(i * 37 % count) });
            }
        });
    }

    private static List<double> StartUpTimes()
    {
        var times = new List<double>();
        for (int i = 0; i < StartUps; i++)
        {
            // Creating the host stays outside the timing; only the scene load, which brings in the
            // controller, is measured.
            HeadlessHost host = NewHost();
            long begin = Stopwatch.GetTimestamp();
            host.LoadScene("Sc_Records");
            times.Add(Stopwatch.GetElapsedTime(begin).TotalMilliseconds);
            Leave(host);
        }
        // The first runs include loading and compiling the code paths.
        return times.Skip(3).ToList();
    }

    private static (List<double> AddScore, List<double> Commit) AddTimes()
    {
        var addScore = new List<double>();
        HeadlessHost host = NewHost();
        host.LoadScene("Sc_Records");
        GameController controller = host.Scene.FindComponent<GameController>()!;
        for (int i = 0; i < Adds; i++)
        {
            long begin = Stopwatch.GetTimestamp();
            controller.AddScore(i);
            addScore.Add(Stopwatch.GetElapsedTime(begin).TotalMilliseconds);
        }
        // The controller's scene is left before the store is opened directly below.
        Leave(host);

        var commit = new List<double>();
        using (RecordStore store = RecordStore.Open(StoreConfiguration.InDataFolder(_paths, RecordSchema.Version), RecordSchema.Types))
        {
            for (int i = 0; i < Adds; i++)
            {
                // The score is built before the clock starts, so the figure holds just the write.
                // Set against the AddScore median, it shows what the controller adds on top of the
                // commit.
                var score = new UserScore { Score = i, Date = DateTimeOffset.Now };
                long begin = Stopwatch.GetTimestamp();
                store.Write(() => store.Add(score));
                commit.Add(Stopwatch.GetElapsedTime(begin).TotalMilliseconds);
            }
        }
        return (addScore.Skip(1).ToList(), commit.Skip(1).ToList());
    }

    private static List<double> HighScoreTimes()
    {
        HeadlessHost host = NewHost();
        host.LoadScene("Sc_Records");
        GameController controller = host.Scene.FindComponent<GameController>()!;
        var times = new List<double>();
        long sink = 0;
        for (int b = 0; b < HighScoreBatches; b++)
        {
            long begin = Stopwatch.GetTimestamp();
            for (int i = 0; i < HighScoreCallsPerBatch; i++)
            {
                // Summing the results, and keeping the sum alive below, stops the compiler from
                // dropping calls whose value nobody uses.
                sink += controller.GetHighScore();
            }
            times.Add(Stopwatch.GetElapsedTime(begin).TotalNanoseconds / HighScoreCallsPerBatch);
        }
        Leave(host);
        GC.KeepAlive(sink);
        return times.Skip(1).ToList();
    }

    private static HeadlessHost NewHost()
    {
        var host = new HeadlessHost(new EngineOptions { DataFolder = _paths.DataFolder });
        host.Register("Sc_Records", scene =>
        {
            var records = new SceneObject("GameController");
            records.AddComponent<GameController>();
            scene.Add(records);
        });
        host.Register("Sc_Empty", _ => { });
        // Game time stands still: the delayed registration request never fires during the bench.
        host.Engine.Time.TimeScale = 0;
        return host;
    }

    private static void Leave(HeadlessHost host)
    {
        // A switch from a running scene takes effect at the end of a frame, so without the step
        // the controller's scene would still be loaded.
        host.LoadScene("Sc_Empty");
        host.Step();
    }

    private static double Median(List<double> values)
    {
        // Sorts the caller's list in place and needs at least one value, as an empty list would
        // index -1. An even count averages the middle pair: 1, 2, 4, 9 gives 3.
        values.Sort();
        int mid = values.Count / 2;
        return values.Count % 2 == 1 ? values[mid] : (values[mid - 1] + values[mid]) / 2;
    }
}
