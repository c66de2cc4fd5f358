/*
 * Checks what the records controller does when the store file refuses a score, a registration id
 * or a profile save. Each test first starts the records scene, which leaves a store file with its
 * tables in place, then plants a trigger that makes one kind of statement on one table fail. What
 * the controller holds in memory is compared with the rows read back over a separate connection.
 * The retry tests then drop the trigger, cause another write and check that the held value was
 * stored and sent only once. Scene changes matter here, because each one brings a new controller
 * while the harness keeps its lists of uploads and registrations.
 */
using Microsoft.Data.Sqlite;
using Quillo.Engine.Storage;
using Quillo.Records;

namespace Quillo.Tests.Records;

/// <summary>A disk that refuses writes (full, failing) must not stop the game; the store stays as it was.</summary>
public sealed class RefusedWriteTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for every test case, so each theory row gets its
    /// own folder and store file, and no trigger carries over to the next.
    /// </summary>
    private readonly RecordsHarness _harness = new();

    public void Dispose() => _harness.Dispose();

    // A trigger in the file stands in for the disk saying no, on exactly the table under test.
    private void RefuseWritesTo(string table, string statement)
    {
        // Without pooling, disposing the connection really closes its handle on the file. The
        // trigger stays, since it is part of the file's schema, and so also applies to the
        // controller's own connection.
        using var connection = new SqliteConnection($"Data Source={_harness.StoreFile};Pooling=False");
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        // BEFORE with RAISE(ABORT) fails the statement before the row changes, while other tables
        // still take writes. The table must already exist, and the fixed trigger name allows one
        // refusal at a time.
        command.CommandText = $"CREATE TRIGGER refuse BEFORE {statement} ON \"{table}\" BEGIN SELECT RAISE(ABORT, 'database or disk is full'); END;";
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Call only while a refusal is in place: DROP TRIGGER fails when there is no such trigger.
    /// </summary>
    private void AllowWritesAgain()
    {
        using var connection = new SqliteConnection($"Data Source={_harness.StoreFile};Pooling=False");
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "DROP TRIGGER refuse;";
        command.ExecuteNonQuery();
    }

    [Fact]
    public void ARefusedScoreIsLoggedAndStillCountsAsThisSessionsBest()
    {
        GameController controller = _harness.StartScene();
        controller.AddScore(12);
        RefuseWritesTo("UserScore", "INSERT");
        _harness.ClearLog();

        controller.AddScore(30);

        Assert.Equal(30, controller.GetHighScore());
        // Only the start is compared, as the store's own error text follows the colon. The log
        // shows lines of the reading thread only, so this must run on the thread that drives the
        // engine.
        Assert.Contains(_harness.Log, l => l.StartsWith("ERROR The score 30 could not be stored: ", StringComparison.Ordinal));
        using RecordStore store = _harness.OpenStore();
        Assert.Equal([12], store.All<UserScore>().Select(s => s.Score));
    }

    public enum Retry
    {
        NextRunsEnd,
        ProfileSave,
        LeavingTheScene,
        DiskStillRefusingAtTheNextRunsEnd,
    }

    [Theory]
    [InlineData(Retry.NextRunsEnd)]
    [InlineData(Retry.ProfileSave)]
    [InlineData(Retry.LeavingTheScene)]
    [InlineData(Retry.DiskStillRefusingAtTheNextRunsEnd)]
    public void ARefusedScoreIsKeptAndStoredOnceAtTheNextWriteThatWorksThenUploadedOnce(Retry retry)
    {
        GameController controller = _harness.StartScene();
        // Gives the player an id, so that scores can be uploaded during the test.
        controller.UpdateServerUserStatus("65a1b2c3d4e5f60718293a4b");
        controller.AddScore(12);
        RefuseWritesTo("UserScore", "INSERT");
        controller.AddScore(30);
        Assert.Equal(30, controller.GetHighScore());
        // A score the store has not taken is not uploaded either.
        Assert.DoesNotContain(_harness.Service.Uploads, s => s.Score == 30);
        if (retry != Retry.DiskStillRefusingAtTheNextRunsEnd)
        {
            AllowWritesAgain();
        }

        switch (retry)
        {
            case Retry.NextRunsEnd or Retry.DiskStillRefusingAtTheNextRunsEnd:
                // With the trigger gone, this run brings the held 30 in ahead of itself, giving
                // 12, 30, 5. With it still there, 5 is refused too and waits behind 30.
                controller.AddScore(5);
                break;
            case Retry.ProfileSave:
                controller.UpdateUser(new PlayerProfile { Name = "Sara", TarkoName = "Tiko", Age = 12 });
                break;
            case Retry.LeavingTheScene:
                // Not tried again on a frame first: this case is about the way out.
                controller.StoreRetryInterval = TimeSpan.FromHours(1);
                _harness.LeaveScene();
                break;
        }
        if (retry == Retry.DiskStillRefusingAtTheNextRunsEnd)
        {
            // Both runs wait in memory, in the order they ended, until the disk takes them.
            Assert.Equal([12], StoredScores());
            Assert.Equal(30, controller.GetHighScore());
            AllowWritesAgain();
            // A name change writes the profile, not a score, yet it brings both held runs in.
            controller.ChangeName("Sara");
            Assert.Equal([12, 30, 5], StoredScores());
        }
        else
        {
            Assert.Equal(retry == Retry.NextRunsEnd ? [12, 30, 5] : [12, 30], StoredScores());
        }
        if (retry == Retry.LeavingTheScene)
        {
            // Stored on the way out: the next scene's start-up uploads it like any pending score.
            Assert.DoesNotContain(_harness.Service.Uploads, s => s.Score == 30);
            controller = _harness.StartScene();
        }

        Assert.Single(_harness.Service.Uploads, s => s.Score == 30);
        Assert.Equal(30, controller.GetHighScore());
        // Another scene change must neither store the held run a second time nor lose it.
        _harness.LeaveScene();
        _harness.StartScene();
        Assert.Single(StoredScores(), s => s == 30);
    }

    public enum RegistrationRetry
    {
        NextRunsEnd,
        ProfileSave,
        LeavingTheScene,
        NextSceneStart,
    }

    [Theory]
    [InlineData(RegistrationRetry.NextRunsEnd)]
    [InlineData(RegistrationRetry.ProfileSave)]
    [InlineData(RegistrationRetry.LeavingTheScene)]
    [InlineData(RegistrationRetry.NextSceneStart)]
    public void ARegistrationTheDiskRefusedIsKeptInMemoryNeverSentAgainAndStoredWithTheNextWriteThatWorks(RegistrationRetry retry)
    {
        const string player = "65a1b2c3d4e5f60718293a4b";
        GameController controller = _harness.StartScene();
        _harness.Host.RunSeconds(1.5f);
        Assert.Single(_harness.Service.Registrations);
        // Only updates of the profile are refused, so the run of 40 below can still be stored.
        RefuseWritesTo("PlayerProfile", "UPDATE");

        controller.UpdateServerUserStatus(player);
        // The profile object still has no id, because its update was refused; the controller
        // reports the id through RegisteredId instead.
        Assert.Null(controller._palyerProfile.Id);
        Assert.Equal((player, true), (controller.RegisteredId, controller.IsRegistered));
        // A run meanwhile is stored and sent under the id; asking to register again sends nothing.
        controller.AddScore(40);
        controller.CreateUser();
        Assert.Equal([(40, player)], _harness.Service.Uploads.Select(s => (s.Score, s.playerProfileId)));
        Assert.Single(_harness.Service.Registrations);

        if (retry == RegistrationRetry.NextSceneStart)
        {
            // Leaves while the trigger still refuses, so the id has to outlive this controller to
            // reach the next one.
            _harness.LeaveScene();
        }
        AllowWritesAgain();
        switch (retry)
        {
            case RegistrationRetry.NextRunsEnd:
                controller.AddScore(50);
                break;
            case RegistrationRetry.ProfileSave:
                controller.UpdateUser(new PlayerProfile { Name = "Sara", TarkoName = "Tiko", Age = 12 });
                break;
            case RegistrationRetry.LeavingTheScene:
                _harness.LeaveScene();
                break;
            case RegistrationRetry.NextSceneStart:
                _harness.StartScene();
                break;
        }
        if (_harness.Host.Engine.CurrentScene?.Name == RecordsHarness.RecordsScene)
        {
            _harness.LeaveScene();
        }

        using (RecordStore store = _harness.OpenStore())
        {
            PlayerProfile stored = Assert.Single(store.All<PlayerProfile>());
            Assert.Equal((player, true), (stored.Id, stored.Upload));
            Assert.Equal(player, store.All<UserScore>()[0].playerProfileId);
        }
        // A last start reads the id back from the file, with time enough for a second registration
        // to show up if one were sent.
        controller = _harness.StartScene();
        _harness.Host.RunSeconds(1.5f);
        Assert.Equal(player, controller._palyerProfile.Id);
        Assert.Single(_harness.Service.Registrations);
    }

    private List<int> StoredScores()
    {
        // Opened read-only, so looking at the rows while a scene runs cannot change or create the
        // file.
        using var connection = new SqliteConnection($"Data Source={_harness.StoreFile};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "SELECT \"Score\" FROM \"UserScore\" ORDER BY \"__seq\";";
        using SqliteDataReader reader = command.ExecuteReader();
        var scores = new List<int>();
        while (reader.Read())
        {
            scores.Add(reader.GetInt32(0));
        }
        return scores;
    }

    [Fact]
    public void ARefusedProfileSaveIsLoggedAndLeavesTheStoredProfileAsItWas()
    {
        GameController controller = _harness.StartScene();
        RefuseWritesTo("PlayerProfile", "UPDATE");
        _harness.ClearLog();

        controller.UpdateUser(new PlayerProfile { Name = "Sara", TarkoName = "Tiko", Age = 12 });

        // The refused update took none of the new values, so the name is still unset.
        Assert.Null(controller._palyerProfile.Name);
        Assert.Contains(_harness.Log, l => l.StartsWith("ERROR The profile could not be stored: ", StringComparison.Ordinal));
    }
}
