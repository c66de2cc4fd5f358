/*
 * Plays scores against a fake leaderboard that answers negative values with a refusal chosen by
 * the test and accepts the others. Each test runs a game on a store folder, closes it, then opens
 * new games on the same folder to see what was remembered. The fake service outlives those games,
 * so its request list adds up the sends of all sessions. Status 400 and 409 must settle a score
 * after one send, while 429 and 503 must leave it pending.
 */
using System.Text.Json;
using Quillo.Records;
using Quillo.Service;

namespace Quillo.Tests.Service;

/// <summary>
/// A score the service calls a bad request, or one whose id already holds another score there, would be refused
/// again: it goes out once, ever, and is listed in the log once. A refusal that may pass later is sent again.
/// </summary>
public sealed class RefusedScoreTests : IAsyncLifetime
{
    private const string Player = "65a1b2c3d4e5f60718293a4b";

    private FakeLeaderboard _service = null!;

    // What a negative score is answered with; the rest are accepted under their own id.
    private int _refusalStatus = 400;
    /// <summary>
    /// Takes the score's id, because the 409 reply has to quote an id that is known only once the
    /// score has been made.
    /// </summary>
    private Func<string, string> _refusalBody = _ => "";

    public async Task InitializeAsync()
    {
        _service = await FakeLeaderboard.StartAsync();
        // Both fields are read when a request arrives, so a test can set them after this route is
        // registered.
        _service.Reply("/api/Tarkoes/AddScore", request =>
        {
            using JsonDocument sent = JsonDocument.Parse(request.Body);
            int value = sent.RootElement.GetProperty("scoreValue").GetInt32();
            string id = sent.RootElement.GetProperty("id").GetString()!;
            return Task.FromResult(value < 0
                ? (_refusalStatus, _refusalBody(id))
                : (201, $"{{\"id\":\"{id}\",\"scoreValue\":{value}}}"));
        });
    }

    public async Task DisposeAsync()
    {
        await _service.DisposeAsync();
    }

    [Theory]
    [InlineData(400, "{\"error\":\"scoreValue must be between 0 and 100000000\"}")]
    [InlineData(409, "{\"id\":\"{id}\",\"scoreValue\":77,\"date\":\"2026-05-01T10:00:00+00:00\",\"userId\":null}")]
    public void A_refusal_that_would_repeat_is_remembered_in_the_store_and_the_score_never_goes_out_again(int status, string bodyOf)
    {
        _refusalStatus = status;
        // The 400 body has no {id} in it and passes through unchanged.
        _refusalBody = id => bodyOf.Replace("{id}", id, StringComparison.Ordinal);
        string folder = Directory.CreateTempSubdirectory("quillo-restart-").FullName;
        string refusedId;
        // The block closes this game before another opens the same folder, so the later starts see
        // just what was stored.
        using (var game = new ServiceHarness(_service.Settings, folder))
        {
            game.Records.UpdateServerUserStatus(Player);
            game.Records.AddScore(-5);
            game.RunUntilIdle();
            refusedId = Assert.Single(game.Records.GetAllScore()).Id.ToString();
            string line = Assert.Single(game.Log, l => l.StartsWith($"score[{refusedId}] refused by the service ({status})", StringComparison.Ordinal));
            // The log line must end with the service's own reply, so the reason for the refusal
            // can be read there.
            Assert.EndsWith(_refusalBody(refusedId), line, StringComparison.Ordinal);

            // Later upload passes in the same session: the next run's end, and another scene's controller.
            game.Records.AddScore(40);
            game.RunUntilIdle();
            game.Host.LoadScene("Sc_Test");
            game.Host.Step(2);
            GameController.instance!.UpoadLoacalScore();
            game.Host.Step(2);
            game.RunUntilIdle();

            // Three upload passes have gone by since the refusal, and the count must still be one.
            Assert.Equal(1, SendsOf(refusedId));
            Assert.Equal(1, _service.Requests.Count(r => r.Body.Contains("\"scoreValue\":40", StringComparison.Ordinal)));
            // A refusal is not an upload: the score stays marked as not uploaded and is held back
            // by its Refused mark instead.
            Assert.False(GameController.instance!.GetAllScore().Single(s => s.Score == -5).Upload);
        }

        // Starts 0, 1 and 2 add the scores 50, 51 and 52, whose uploads show that each restarted
        // game really did send.
        for (int start = 0; start < 3; start++)
        {
            using var restarted = new ServiceHarness(_service.Settings, folder);
            restarted.Records.UpoadLoacalScore();
            restarted.Records.AddScore(50 + start);
            restarted.RunUntilIdle();
            UserScore refused = restarted.Records.GetAllScore().Single(s => s.Score == -5);
            Assert.Equal((false, true), (refused.Upload, refused.Refused));
            // Silence about this id proves that the refusal is not logged again at a later start.
            Assert.DoesNotContain(restarted.Log, l => l.Contains(refusedId, StringComparison.Ordinal));
        }
        Assert.Equal(1, SendsOf(refusedId));
        // Matches by prefix: 50, 51 and 52 count, while 40 does not, nor does -5, whose minus sign
        // follows the colon.
        Assert.Equal(3, _service.Requests.Count(r => r.Body.Contains("\"scoreValue\":5", StringComparison.Ordinal)));
        Directory.Delete(folder, recursive: true);
    }

    [Theory]
    [InlineData(429, "{\"error\":\"too many requests\"}")]
    [InlineData(503, "")]
    public void A_refusal_that_may_pass_later_leaves_the_score_pending_for_the_next_pass(int status, string body)
    {
        _refusalStatus = status;
        _refusalBody = _ => body;
        string folder = Directory.CreateTempSubdirectory("quillo-restart-").FullName;
        string pendingId;
        using (var game = new ServiceHarness(_service.Settings, folder))
        {
            game.Records.UpdateServerUserStatus(Player);
            game.Records.AddScore(-5);
            game.RunUntilIdle();
            pendingId = Assert.Single(game.Records.GetAllScore()).Id.ToString();
            game.Records.UpoadLoacalScore();
            game.RunUntilIdle();
            // One send came from AddScore and one from the explicit upload pass.
            Assert.Equal(2, SendsOf(pendingId));
            Assert.DoesNotContain(game.Log, l => l.Contains("refused by the service", StringComparison.Ordinal));
        }

        using (var restarted = new ServiceHarness(_service.Settings, folder))
        {
            restarted.Records.UpoadLoacalScore();
            restarted.RunUntilIdle();
            UserScore pending = Assert.Single(restarted.Records.GetAllScore());
            // Neither uploaded nor refused, which is the state that lets the next pass pick the
            // score up.
            Assert.Equal((false, false), (pending.Upload, pending.Refused));
        }
        // The restarted game's pass adds the third send to the two above.
        Assert.Equal(3, SendsOf(pendingId));
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Looks in the body for the id, so a score is counted whatever its value and whichever game
    /// sent it.
    /// </summary>
    private int SendsOf(string id) => _service.Requests.Count(r => r.PathAndQuery == "/api/Tarkoes/AddScore" && r.Body.Contains(id, StringComparison.Ordinal));
}
