/*
 * Kills a child process again and again while it writes scores, and checks after each kill that no
 * score it had reported is lost. The child prints a score as its acknowledgement, RunAndKill
 * collects those lines, and the test then opens the same store file and compares. File,
 * acknowledged scores and the next starting score carry over from round to round, so later rounds
 * also recheck earlier scores.
 */
using System.Diagnostics;
using System.Globalization;
using Quillo.Engine.Storage;
using Quillo.Records;

namespace Quillo.Tests.Records;

public sealed class StoreCrashTests : IDisposable
{
    /// <summary>
    /// Of kills 0 to 24, the 13 even ones wait for a first score, just above the Kills / 2 = 12
    /// that the closing assertion demands.
    /// </summary>
    private const int Kills = 25;

    private readonly string _folder = Directory.CreateTempSubdirectory("quillo-crash-").FullName;

    public StoreCrashTests()
    {
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Every_acknowledged_score_survives_a_sigkill_and_the_file_stays_sound()
    {
        string file = Path.Combine(_folder, "records.db");
        var random = new Random(20261223);
        var acknowledged = new HashSet<int>();
        int next = 0;
        int killedWhileWriting = 0;

        for (int kill = 0; kill < Kills; kill++)
        {
            // Every other kill may also land while the child is still starting up or opening the store.
            bool waitForFirstScore = kill % 2 == 0;
            List<int> acks = RunAndKill(file, next, waitForFirstScore, TimeSpan.FromMilliseconds(random.Next(20, 400)));
            acknowledged.UnionWith(acks);
            killedWhileWriting += acks.Count > 0 ? 1 : 0;

            using RecordStore store = RecordStore.Open(new StoreConfiguration { FilePath = file, SchemaVersion = RecordSchema.Version }, RecordSchema.Types);
            Assert.Null(store.KeptAsidePath);
            Assert.Equal("ok", store.CheckIntegrity());
            var stored = store.All<UserScore>().Select(s => s.Score).ToHashSet();
            // Checked in one direction only: a kill can land after a score was stored but before
            // its line was printed, so the file may hold more than was acknowledged.
            Assert.Empty(acknowledged.Except(stored));
            // The next child starts above everything stored: a highest score of 57 gives 58. While
            // the store is still empty, the old start is kept.
            next = stored.Count == 0 ? next : Math.Max(next, stored.Max() + 1);
        }

        // Many kills must land while scores are being written, or the test proves little.
        Assert.True(killedWhileWriting >= Kills / 2, $"only {killedWhileWriting} of {Kills} kills hit a writing child");
    }

    private static List<int> RunAndKill(string file, int firstScore, bool waitForFirstScore, TimeSpan delay)
    {
        string child = Path.Combine(AppContext.BaseDirectory, "Quillo.StoreCrashChild.dll");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(child);
        start.ArgumentList.Add(file);
        start.ArgumentList.Add(firstScore.ToString(CultureInfo.InvariantCulture));

        var acks = new List<int>();
        using Process process = Process.Start(start)!;
        // Read in the background, since a child that fills an unread error pipe would block.
        Task<string> errors = process.StandardError.ReadToEndAsync();
        Task reading = Task.Run(() =>
        {
            while (process.StandardOutput.ReadLine() is string line)
            {
                // The list is filled on a pool thread while the loop below polls its count, so
                // both sides take the lock.
                lock (acks)
                {
                    acks.Add(int.Parse(line, CultureInfo.InvariantCulture));
                }
            }
        });
        // Wait for the first acknowledgement (start-up takes a while), then let it write for the random delay.
        var clock = Stopwatch.StartNew();
        while (waitForFirstScore && clock.Elapsed < TimeSpan.FromSeconds(20) && !process.HasExited)
        {
            lock (acks)
            {
                if (acks.Count > 0)
                {
                    break;
                }
            }
            Thread.Sleep(2);
        }
        if (process.HasExited)
        {
            Assert.Fail("the child ended on its own: " + errors.Result);
        }
        Thread.Sleep(delay);
        process.Kill();
        process.WaitForExit();
        // Lines printed before the kill may still be in the pipe. Waiting for the reader counts
        // them as acknowledged and ensures that nothing adds to the list once it is returned.
        reading.Wait();
        return acks;
    }
}
