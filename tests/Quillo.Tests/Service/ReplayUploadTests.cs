/*
 * Follows a kept replay file from the disk to the fake leaderboard. The tests record a score, put
 * a file where the game looks for that score's replay, and then run the game until score and
 * replay are both sent. One test restarts the game on the same folder to see which reply statuses
 * settle a replay; the other checks that a replay written before registration is sent with the
 * player's id in its header. The replay route contains the score's id, so it can be registered
 * only after the score exists.
 */
using System.Text;
using System.Text.Json;
using Quillo.Replays;
using Quillo.Service;
using Quillo.Wire;
using Quillo.Wire.Replays;

namespace Quillo.Tests.Service;

/// <summary>After a score's 201 its kept replay follows; a reply that settles it is final, the others are tried again at the next start.</summary>
public sealed class ReplayUploadTests : IAsyncLifetime
{
    private const string Player = "65a1b2c3d4e5f60718293a4b";

    private FakeLeaderboard _service = null!;
    /// <summary>
    /// Read on each replay request, so it has to be set before the game runs.
    /// </summary>
    private int _replayStatus;

    public async Task InitializeAsync()
    {
        _service = await FakeLeaderboard.StartAsync();
        _service.Reply("/api/Tarkoes/AddScore", request =>
        {
            using JsonDocument sent = JsonDocument.Parse(request.Body);
            string id = sent.RootElement.GetProperty("id").GetString()!;
            return Task.FromResult((201, $"{{\"id\":\"{id}\",\"scoreValue\":{sent.RootElement.GetProperty("scoreValue").GetInt32()}}}"));
        });
    }

    public async Task DisposeAsync()
    {
        await _service.DisposeAsync();
    }

    [Theory]
    [InlineData(202, true)]
    [InlineData(200, true)]
    [InlineData(409, true)]
    [InlineData(413, true)]
    [InlineData(400, true)]
    [InlineData(429, false)]
    [InlineData(503, false)]
    public void A_replay_goes_out_after_its_scores_201_and_only_an_unsettled_one_again_after_a_restart(int status, bool settled)
    {
        _replayStatus = status;
        string folder = Directory.CreateTempSubdirectory("quillo-replay-upload-").FullName;
        // Not a readable replay, and yet it must arrive byte for byte, so a file the game cannot
        // parse is sent as it stands.
        byte[] replay = Encoding.ASCII.GetBytes("a replay file's bytes, as kept");
        ObjectId withReplay, without;
        using (var game = new ServiceHarness(_service.Settings, folder))
        {
            game.Records.UpdateServerUserStatus(Player);
            game.Records.AddScore(42);
            // Taken before the second score is added, while the list still holds a single one.
            withReplay = Assert.Single(game.Records.GetAllScore()).Id;
            // The file must be there before the game runs on, because the score's 201 starts the
            // replay's send at once.
            ReplayPathsFor(game, withReplay, replay);
            ReplyToReplays(withReplay);
            // A score with no replay file, to show that it uploads without a replay request.
            game.Records.AddScore(7);
            without = game.Records.GetAllScore().Single(s => s.Score == 7).Id;
            WaitForUploads(game, withReplay);

            RecordedRequest sent = Assert.Single(_service.Requests, r => r.PathAndQuery.EndsWith("/Replay", StringComparison.Ordinal));
            Assert.Equal(("POST", $"/api/Tarkoes/Scores/{withReplay}/Replay"), (sent.Method, sent.PathAndQuery));
            Assert.Equal("application/octet-stream", sent.Headers["content-type"]);
            Assert.Equal(Encoding.ASCII.GetString(replay), sent.Body);
            // Both scores count as uploaded whatever became of the replay, even when it was
            // refused.
            Assert.True(game.Records.GetAllScore().All(s => s.Upload));
        }

        using (var restarted = new ServiceHarness(_service.Settings, folder))
        {
            // The scores themselves are done, so what this pass can still send is a replay that
            // was not settled.
            restarted.Records.UpoadLoacalScore();
            WaitForUploads(restarted, withReplay);
        }

        // For 409 the first session's send is the last, giving 1; for 503 the restart sends again,
        // giving 2.
        Assert.Equal(settled ? 1 : 2, _service.Requests.Count(r => r.PathAndQuery == $"/api/Tarkoes/Scores/{withReplay}/Replay"));
        Assert.DoesNotContain(_service.Requests, r => r.PathAndQuery.Contains(without.ToString(), StringComparison.Ordinal) && r.PathAndQuery.EndsWith("/Replay", StringComparison.Ordinal));
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void A_replay_of_a_run_played_before_registering_goes_out_under_the_player_its_score_went_out_under()
    {
        _replayStatus = 202;
        string folder = Directory.CreateTempSubdirectory("quillo-replay-upload-").FullName;
        using var game = new ServiceHarness(_service.Settings, folder);
        game.Records.AddScore(42);
        ObjectId id = Assert.Single(game.Records.GetAllScore()).Id;
        var body = new ReplayBodyWriter(new RunStart(1, 0, 0, 0, 1f, [(byte)Quillo.Engine.Input.Key.P]));
        // The header is written with an empty player id, as for a run played before registration.
        byte[] kept = ReplayFile.Write(new ReplayHeader(Simulation.Version, id.ToString(), PlayerId: "", 42, 3.5, 1, 4f, false, 0), body.ToArray());
        ReplayPathsFor(game, id, kept);
        ReplyToReplays(id);

        // Registering is enough to send the waiting score, and its replay after it; the test asks
        // for no upload pass.
        game.Records.UpdateServerUserStatus(Player);
        WaitForUploads(game, id);

        RecordedRequest sent = Assert.Single(_service.Requests, r => r.PathAndQuery.EndsWith("/Replay", StringComparison.Ordinal));
        ReplayFile went = ReplayFile.Read(sent.BodyBytes);
        Assert.Equal(Player, went.Header.PlayerId);
        // Equal body hashes show that the recorded run was left alone and just the header was
        // rewritten.
        Assert.Equal(ReplayFile.Read(kept).BodyHash, went.BodyHash);
        // Apart from the player id, every header value must be the one that was kept, such as the
        // score of 42.
        Assert.Equal(ReplayFile.Read(kept).Header with { PlayerId = Player }, went.Header);
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// The status is looked up when the request comes in, not when the route is set.
    /// </summary>
    private void ReplyToReplays(ObjectId id) => _service.Reply($"/api/Tarkoes/Scores/{id}/Replay", _ => Task.FromResult((_replayStatus, "")));

    /// <summary>
    /// Puts the bytes at the path the game itself derives from the score's id, making the folder if
    /// it is missing.
    /// </summary>
    private static void ReplayPathsFor(ServiceHarness game, ObjectId id, byte[] bytes)
    {
        string path = ReplayFolder.PathOf(game.Host.Engine.Paths, id);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>The score requests are over (a 201 starts its replay's send at once), and so is the replay's.</summary>
    private static void WaitForUploads(ServiceHarness game, ObjectId id) =>
        game.RunUntil(() => game.Owner.Engine.Tasks.RunningCount == 0 && ReplayUploads.Of(game.Host.Engine) is { } uploads && !uploads.IsSending(id));
}
