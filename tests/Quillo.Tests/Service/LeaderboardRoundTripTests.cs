/*
 * Plays a player's whole exchange with a leaderboard service on loopback: registering, renaming,
 * uploading scores and reading the Top 100 back into a list fixture. xUnit makes a new instance
 * for each test and awaits InitializeAsync before it and DisposeAsync after it, so each test has a
 * service started for itself. Score uploads are not started by the tests directly, which is why
 * they run the game until idle before reading the list.
 */
using Quillo.Engine.Text;
using Quillo.Records;

namespace Quillo.Tests.Service;

/// <summary>The game's client against the real leaderboard service on loopback, trusting the service's own root.</summary>
public sealed class LeaderboardRoundTripTests : IAsyncLifetime
{
    private LoopbackLeaderboard _service = null!;

    /// <summary>
    /// The cache time of zero matters because the list is read right after an upload and must
    /// already contain it.
    /// </summary>
    public async Task InitializeAsync() => _service = await LoopbackLeaderboard.StartAsync(checkPlayTime: false, "--Leaderboard:Top100CacheSeconds=0");

    public async Task DisposeAsync() => await _service.DisposeAsync();

    [Fact]
    public void Register_update_upload_and_top100_round_trip()
    {
        using var game = new ServiceHarness(_service.Settings);
        game.Records.UpdateUser(new PlayerProfile { Name = "Sara", TarkoName = "تارکو" });

        game.RunUntilDone(game.Start(game.Server.CreateUser(game.Records._palyerProfile)));
        string? id = game.Records._palyerProfile.Id;
        Assert.False(string.IsNullOrEmpty(id), string.Join("\n", game.Log));
        Assert.True(game.Records._palyerProfile.Upload);

        game.Records.UpdateUser(new PlayerProfile { Name = "Sara", TarkoName = "سارا" });
        game.RunUntilDone(game.Start(game.Server.UpdateUser(game.Records._palyerProfile)));
        Assert.Contains("UpdateUser Successfuly :204", game.Log);

        game.Records.AddScore(42);
        game.RunUntilIdle();
        Assert.True(Assert.Single(game.Records.GetAllScore()).Upload, string.Join("\n", game.Log));

        var list = new GlobalListFixture(game.Host.Scene);
        game.RunUntilDone(game.Start(game.Server.top100TarkoScore(-1, list.Template, list.Content)));
        // The row shows the name as updated; the list's userId is the service's public id, which the game never uses.
        Assert.Equal([("#", "Name", "Score"), ("1", RtlText.ForDisplay("سارا"), "42")], list.Rows);
        Assert.DoesNotContain(game.Log, l => l.StartsWith("request.error", StringComparison.Ordinal));
    }

    /// <summary>
    /// The scores are added while the profile has no id, so they have to wait for the registration
    /// and then go out under the new id.
    /// </summary>
    [Fact]
    public void Runs_played_before_the_first_registration_rank_under_the_players_id()
    {
        using var game = new ServiceHarness(_service.Settings);
        game.Records.UpdateUser(new PlayerProfile { Name = "Sara", TarkoName = "Tiko" });
        game.Records.AddScore(13386);
        game.Records.AddScore(2393);

        game.RunUntilDone(game.Start(game.Server.CreateUser(game.Records._palyerProfile)));
        game.RunUntilIdle();

        Assert.All(game.Records.GetAllScore(), s => Assert.True(s.Upload, string.Join("\n", game.Log)));
        Assert.DoesNotContain(game.Log, l => l.Contains("\"userId\":null", StringComparison.Ordinal));
        var list = new GlobalListFixture(game.Host.Scene);
        game.RunUntilDone(game.Start(game.Server.top100TarkoScore(-1, list.Template, list.Content)));
        // Two runs were uploaded, but the player gets one row, with the better score.
        Assert.Equal([("#", "Name", "Score"), ("1", "Tiko", "13386")], list.Rows);
    }
}
