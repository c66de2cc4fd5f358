using Microsoft.Data.Sqlite;
using Quillo.Leaderboard.Storage;
using static Quillo.Leaderboard.Tests.Support.GameRequests;

namespace Quillo.Leaderboard.Tests;

/// <summary>
/// SQLite builds a list by one of several reads (each day of a short window walked from the top and merged, the
/// window's rows above a bar, a walk of the whole score index); whichever one a window takes, its list equals the
/// one worked out from all scores, ties and window edges included.
/// </summary>
public sealed class SqliteListPathTests
{
    public static TheoryData<string, int, int> Paths() => new()
    {
        { "days merged", 32_768, 32 },
        { "window read above a bar", 4096, 0 },
        { "whole index walked", 16, 0 },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public async Task Every_window_lists_each_players_best_whichever_read_builds_it(string path, int smallWindow, int mergedDays)
    {
        string folder = Directory.CreateTempSubdirectory("quillo-lb-paths-").FullName;
        try
        {
            // Mid-morning: a window starts part way into a day, after that day's earlier scores.
            var now = new DateTimeOffset(2026, 6, 15, 10, 0, 0, TimeSpan.Zero);
            await using var store = new SqliteStore(Path.Combine(folder, "leaderboard.db"), checkPlayTime: false, smallWindow: smallWindow, mergedDays: mergedDays);
            await store.InitializeAsync(CancellationToken.None);
            var fields = new ProfileFields(null, null, DateTimeOffset.MinValue, now.AddYears(-1));
            string[] players = await Task.WhenAll(Enumerable.Range(0, 160).Select(async i =>
                (await store.CreateUserAsync(NewScoreId(), NewScoreId(), fields with { TarkoName = $"p{i}" }, now.AddYears(-1))).Id));
            List<(string User, int Value, DateTimeOffset At)> scores = Fixture(players, now);
            await Task.WhenAll(scores.Select(s => store.AddScoreAsync(new StoredScore(NewScoreId(), s.Value, s.At, s.User, s.At), now)));

            foreach (int window in new[] { -1, -2, -7, -40, -3650 })
            {
                DateTimeOffset since = now.AddDays(window);
                List<(string, int)> expected = scores
                    .Where(s => s.At >= since)
                    .GroupBy(s => s.User)
                    .Select(g => g.OrderByDescending(s => s.Value).ThenBy(s => s.At).First())
                    .OrderByDescending(s => s.Value).ThenBy(s => s.At).ThenBy(s => s.User, StringComparer.Ordinal)
                    .Take(100)
                    .Select(s => ($"p{Array.IndexOf(players, s.User)}", s.Value))
                    .ToList();

                IReadOnlyList<RankedEntry> top = await store.TopAsync(since, 100, CancellationToken.None);

                Assert.True(expected.SequenceEqual(top.Select(e => (e.TarkoName!, e.Score))),
                    $"{path}, window {window}: expected {string.Join(" ", expected)} got {string.Join(" ", top.Select(e => (e.TarkoName, e.Score)))}");
            }
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    // Few distinct values, so ties sit at every bar; shared instants, so ties go on to the player; a window's first
    // day holds higher scores from before the window; one player owns hundreds of the top rows of a week, falling
    // (so all of them stay in the index), and others' bests lie on different days of it; old scores rank above all.
    private static List<(string User, int Value, DateTimeOffset At)> Fixture(string[] players, DateTimeOffset now)
    {
        var random = new Random(42);
        var scores = new List<(string, int, DateTimeOffset)>();
        for (int i = 1; i < players.Length; i++)
        {
            for (int k = 0; k < 5; k++)
            {
                var at = now.AddMinutes(-random.Next(1, 10 * 24 * 60) / 30 * 30);
                scores.Add((players[i], 1_000 + (random.Next(12) * 100), at));
            }
            scores.Add((players[i], 50_000 + random.Next(3), now.AddDays(-30 - random.Next(20))));
        }
        foreach (int day in new[] { -1, -2, -7 })
        {
            // Just before and at the window's start.
            scores.Add((players[1 + (day & 7)], 9_000, now.AddDays(day).AddTicks(-1)));
            scores.Add((players[20 + (day & 7)], 1_500, now.AddDays(day)));
        }
        for (int k = 0; k < 450; k++)
        {
            scores.Add((players[0], 40_000 - k, now.AddDays(-6.5).AddMinutes(k * 10)));
        }
        return scores;
    }
}
