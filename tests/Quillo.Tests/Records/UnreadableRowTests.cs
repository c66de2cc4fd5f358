/*
 * Stores records through the engine's store, spoils one row with raw SQL, then starts the records
 * scene and checks what the controller loaded, logged and left in the SQLite file. The order
 * matters: the store is closed before the damage is done, and the scene is left before the file is
 * examined. One harness is shared by these steps; it supplies the store, the scene, the log and
 * the fake service's lists, while Execute and RawScores open the same file by path, past the
 * record classes.
 */
using Microsoft.Data.Sqlite;
using Quillo.Engine.Storage;
using Quillo.Records;

namespace Quillo.Tests.Records;

/// <summary>One stored row with a value that fits no field must cost only that row, never the records controller.</summary>
public sealed class UnreadableRowTests : IDisposable
{
    private readonly RecordsHarness _harness = new();

    public void Dispose() => _harness.Dispose();

    /// <summary>
    /// The first text only labels the case; the second is pasted into an UPDATE as its SET part.
    /// The two range cases lie outside a 32-bit integer, which ends at 2147483647 and -2147483648.
    /// </summary>
    public static TheoryData<string, string> Damages => new()
    {
        { "score out of range", "\"Score\" = 3000000000" },
        { "score below range", "\"Score\" = -2147483649" },
        { "short id blob", "\"_id\" = X'0102'" },
        { "id as text", "\"_id\" = 'not an id'" },
        { "text in a date column", "\"Date\" = 'yesterday'" },
        { "real number in a score column", "\"Score\" = 2.5" },
        { "text in a flag column", "\"Upload\" = 'yes'" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void TheControllerStartsWithEveryReadableRowAndTheFileStaysAsItWas(string why, string damage)
    {
        // Damage comes before the snapshot, so the later byte comparison covers only what the
        // running scene did to the file.
        long damagedRow = StoreThreeScoresAndDamageTheMiddleOne(damage);
        byte[] before = File.ReadAllBytes(_harness.StoreFile);

        GameController controller = _harness.StartScene();
        _harness.Host.RunSeconds(1.5f);

        Assert.Same(controller, GameController.instance);
        Assert.Equal("u7", controller._palyerProfile.Id);
        // The score 30 is both the highest and the latest, so this fixes the loaded order without
        // telling which of the two it is sorted by.
        Assert.Equal([30, 10], controller._listUserScore.Select(s => s.Score));
        Assert.Equal(30, controller.GetHighScore());
        // Single demands exactly one error line: a second report of the same row, or an error
        // about anything else, fails the test.
        string error = Assert.Single(_harness.Log, l => l.StartsWith("ERROR ", StringComparison.Ordinal));
        Assert.Contains($"UserScore row {damagedRow} cannot be read", error, StringComparison.Ordinal);
        // Leaving comes before the comparison, so a write made while the scene closes would be
        // noticed too.
        _harness.LeaveScene();
        Assert.True(before.AsSpan().SequenceEqual(File.ReadAllBytes(_harness.StoreFile)), why);
        // The store must be alone in its folder: no journal, backup or repaired copy may remain
        // beside it.
        Assert.Equal([_harness.StoreFile], Directory.GetFiles(_harness.DataFolder));
    }

    [Fact]
    public void ANewScoreIsStoredBesideTheSkippedRowWhichStaysInTheFile()
    {
        long damagedRow = StoreThreeScoresAndDamageTheMiddleOne("\"Score\" = 3000000000");
        GameController controller = _harness.StartScene();

        controller.AddScore(50);

        // After AddScore the list runs upwards, unlike the downward order seen right after
        // loading.
        Assert.Equal([10, 30, 50], controller._listUserScore.Select(s => s.Score));
        _harness.LeaveScene();
        // The new score gets row 4, so the skipped row keeps its number and its value of
        // 3000000000.
        Assert.Equal([(1L, 10L), (damagedRow, 3000000000L), (3L, 30L), (4L, 50L)], RawScores());
    }

    [Fact]
    public void AnUnreadableFirstProfileGivesWayToTheNextReadableOne()
    {
        using (RecordStore store = _harness.OpenStore())
        {
            store.Write(() =>
            {
                store.Add(new PlayerProfile { Id = "old", Upload = true });
                store.Add(new PlayerProfile { Id = "u7", Name = "Sara", Upload = true });
            });
        }
        // Row 1 is "old", the first one added; the row of u7 stays readable.
        Execute("UPDATE \"PlayerProfile\" SET \"Age\" = 'twelve' WHERE \"__seq\" = 1;");

        GameController controller = _harness.StartScene();

        Assert.Equal("u7", controller._palyerProfile.Id);
        Assert.Contains(_harness.Log, l => l.Contains("PlayerProfile row 1 cannot be read (Age holds text, not an integer)", StringComparison.Ordinal));
    }

    /// <summary>A damage to the only profile row (registered as u7, named Sara), then what the player is afterwards.</summary>
    public static TheoryData<string, string?, string?, bool> ProfileDamages => new()
    {
        { "\"Age\" = 'abc'", "u7", "Sara", true },
        { "\"Name\" = X'00ff'", "u7", null, true },
        { "\"Upload\" = 'yes'", "u7", "Sara", true },
        { "\"RegistrationDate\" = 'monday'", "u7", "Sara", true },
        { "\"_id\" = X'0102'", null, "Sara", false },
    };

    [Theory]
    [MemberData(nameof(ProfileDamages))]
    public void AnUnreadableProfileKeepsItsIdAndUploadStateInANewReadableRow(string damage, string? id, string? name, bool registered)
    {
        using (RecordStore store = _harness.OpenStore())
        {
            store.Write(() =>
            {
                store.Add(new PlayerProfile { Id = "u7", Name = "Sara", Age = 12, Upload = true, RegistrationDate = DateTimeOffset.UtcNow.AddDays(-3) });
                // Upload is left unset here, so a registered player has one score waiting to go
                // out.
                store.Add(new UserScore { Score = 40, Date = DateTimeOffset.UtcNow });
            });
        }
        Execute($"UPDATE \"PlayerProfile\" SET {damage};");

        // The second start shows that the replacement row was stored: the same player must come
        // back, without another registration or upload for a registered one.
        for (int start = 0; start < 2; start++)
        {
            GameController controller = _harness.StartScene();
            _harness.Host.RunSeconds(1.5f);
            Assert.Equal((id, name, registered), (controller._palyerProfile.Id, controller._palyerProfile.Name, controller._palyerProfile.Upload));
            // The stored date is three days old, so the range admits both that date and a fresh
            // one set when the old cannot be read.
            Assert.InRange(controller._palyerProfile.RegistrationDate, DateTimeOffset.UtcNow.AddDays(-4), DateTimeOffset.UtcNow);
            _harness.LeaveScene();
        }

        // Registered: no new player, and the score goes out under the kept id. Otherwise the player registers again.
        Assert.Equal(registered ? 0 : 2, _harness.Service.Registrations.Count);
        Assert.Equal(registered ? ["u7"] : [], _harness.Service.Uploads.Select(s => s.playerProfileId));
        using RecordStore after = _harness.OpenStore();
        Assert.Equal(id, after.First<PlayerProfile>()!.Id);
        // The damaged row is still in the table and counted as skipped, while First finds the
        // readable one.
        Assert.Equal(1, after.SkippedRowCount);
        Assert.Single(after.ReadPartly<PlayerProfile>());
    }

    /// <summary>A registered profile and scores 10, 20, 30 in that order; the row of 20 gets the damage.</summary>
    private long StoreThreeScoresAndDamageTheMiddleOne(string damage)
    {
        using (RecordStore store = _harness.OpenStore())
        {
            store.Write(() =>
            {
                store.Add(new PlayerProfile { Id = "u7", Name = "Sara", TarkoName = "Tiko", Age = 12, Upload = true });
                DateTimeOffset start = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
                for (int i = 1; i <= 3; i++)
                {
                    // Gives 10 at one o'clock, 20 at two and 30 at three. All are marked as
                    // uploaded, which leaves no pending upload to change the file.
                    store.Add(new UserScore { Score = 10 * i, Date = start.AddHours(i), playerProfileId = "u7", Upload = true });
                }
            });
        }
        // WHERE sees the values from before the update, so the row of 20 is found even when the
        // damage replaces the score itself.
        Execute($"UPDATE \"UserScore\" SET {damage} WHERE \"Score\" = 20;");
        return 2;
    }

    private List<(long Row, long Score)> RawScores()
    {
        // Without pooling, disposing the connection really closes the file, so no handle lingers
        // into later steps.
        using var connection = new SqliteConnection($"Data Source={_harness.StoreFile};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "SELECT \"__seq\", \"Score\" FROM \"UserScore\" ORDER BY \"__seq\";";
        using SqliteDataReader reader = command.ExecuteReader();
        var rows = new List<(long, long)>();
        while (reader.Read())
        {
            rows.Add((reader.GetInt64(0), reader.GetInt64(1)));
        }
        return rows;
    }

    private void Execute(string sql)
    {
        using var connection = new SqliteConnection($"Data Source={_harness.StoreFile};Pooling=False");
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        // A statement that matched no row would leave the data intact and the test meaningless, so
        // exactly one changed row is required.
        Assert.Equal(1, command.ExecuteNonQuery());
    }
}
