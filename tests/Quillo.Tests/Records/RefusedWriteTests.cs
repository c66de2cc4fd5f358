using Microsoft.Data.Sqlite;
using Quillo.Engine.Storage;
using Quillo.Records;

namespace Quillo.Tests.Records;

/// <summary>A disk that refuses writes (full, failing) must not stop the game; the store stays as it was.</summary>
[Collection(RecordsControllerCollection.Name)]
public sealed class RefusedWriteTests : IDisposable
{
    private readonly RecordsHarness _harness = new();

    public void Dispose() => _harness.Dispose();

    // A trigger in the file stands in for the disk saying no, on exactly the table under test.
    private void RefuseWritesTo(string table, string statement)
    {
        using var connection = new SqliteConnection($"Data Source={_harness.StoreFile};Pooling=False");
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = $"CREATE TRIGGER refuse BEFORE {statement} ON \"{table}\" BEGIN SELECT RAISE(ABORT, 'database or disk is full'); END;";
        command.ExecuteNonQuery();
    }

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
        Assert.Contains(_harness.Log, l => l.StartsWith("ERROR The score 30 could not be stored: ", StringComparison.Ordinal));
        using RecordStore store = _harness.OpenStore();
        Assert.Equal([12], store.All<UserScore>().Select(s => s.Score));
    }

    [Fact]
    public void ARefusedBestStillCountsAfterALowerScoreIsStored()
    {
        GameController controller = _harness.StartScene();
        controller.AddScore(12);
        RefuseWritesTo("UserScore", "INSERT");
        controller.AddScore(30);
        AllowWritesAgain();

        controller.AddScore(5);

        Assert.Equal(30, controller.GetHighScore());
        Assert.Equal([12, 5], controller._listUserScore.Select(s => s.Score));
    }

    [Fact]
    public void ARefusedProfileSaveIsLoggedAndLeavesTheStoredProfileAsItWas()
    {
        GameController controller = _harness.StartScene();
        RefuseWritesTo("PlayerProfile", "UPDATE");
        _harness.ClearLog();

        controller.UpdateUser(new PlayerProfile { Name = "Sara", TarkoName = "Tiko", Age = 12 });

        Assert.Null(controller._palyerProfile.Name);
        Assert.Contains(_harness.Log, l => l.StartsWith("ERROR The profile could not be stored: ", StringComparison.Ordinal));
    }
}
