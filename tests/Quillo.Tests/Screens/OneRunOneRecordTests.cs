using System.Text.Json;
using Quillo.Engine.Storage;
using Quillo.Records;
using Quillo.Service;
using Quillo.Tests.Service;

namespace Quillo.Tests.Screens;

/// <summary>
/// However a run goes (paused by the II button, the pause key or a lost focus, once or more, then lost,
/// left, closed or killed), it is one stored record, sent to the leaderboard once, and the record ends up
/// uploaded once the game has started again.
/// </summary>
public sealed class OneRunOneRecordTests : IAsyncLifetime
{
    private const string Player = "65a1b2c3d4e5f60718293a4b";

    private FakeLeaderboard _service = null!;

    public async Task InitializeAsync()
    {
        _service = await FakeLeaderboard.StartAsync();
        // Slow enough that a scene switch right after a send comes before its reply.
        _service.Reply("/api/Tarkoes/AddScore", async request =>
        {
            await Task.Delay(300);
            using JsonDocument sent = JsonDocument.Parse(request.Body);
            string id = sent.RootElement.GetProperty("id").GetString()!;
            return (201, $"{{\"id\":\"{id}\",\"scoreValue\":{sent.RootElement.GetProperty("scoreValue").GetInt32()}}}");
        });
    }

    public async Task DisposeAsync()
    {
        await _service.DisposeAsync();
    }

    /// <summary>Steps, as <see cref="RunSteps"/> plays them; then the score the run's one record must hold.</summary>
    public static TheoryData<string, int> Runs => new()
    {
        { "climb 80, lose", 80 },
        { "climb 80, lose, back", 80 },
        { "climb 80, lose, again", 80 },
        { "climb 80, pause, resume, climb 120, lose", 120 },
        { "climb 80, pause, resume, climb 120, pause, resume, climb 160, lose", 160 },
        { "climb 80, pause, back", 80 },
        { "climb 80, pause, resume, climb 120, pause, back", 120 },
        { "climb 80, pause, close", 80 },
        { "climb 80, pause, resume, climb 120, close", 120 },
        { "climb 80, close", 80 },
        { "climb 80, pause, kill", 80 },
        { "climb 80, key, key, climb 120, key, key, climb 130, lose", 130 },
        { "climb 80, focus, resume, climb 120, lose", 120 },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_run_is_one_record_sent_once(string steps, int score)
    {
        string folder = Directory.CreateTempSubdirectory("quillo-one-run-").FullName;
        try
        {
            SeedRegisteredPlayer(folder);
            using (var app = new MenuHarness(_service.Settings, dataFolder: folder))
            {
                app.Load(SceneNames.Game);
                bool closed = RunSteps.Play(app, steps);
                if (!closed)
                {
                    app.RunUntil(() => app.Engine.Tasks.RunningCount == 0, what: "the requests");
                }
            }
            using (var restarted = new MenuHarness(_service.Settings, dataFolder: folder))
            {
                restarted.Load(SceneNames.StartMenu);
                restarted.RunUntil(() => restarted.Engine.Tasks.RunningCount == 0, what: "the requests after a restart");
            }

            using RecordStore store = MenuHarness.OpenStore(folder);
            UserScore run = Assert.Single(store.All<UserScore>());
            Assert.Equal(score, run.Score);
            Assert.True(run.Upload);
            string[] sends = [.. _service.Requests.Where(r => r.PathAndQuery == "/api/Tarkoes/AddScore").Select(r => r.Body)];
            string sent = Assert.Single(sends);
            Assert.Contains($"\"id\":\"{run.Id}\",\"scoreValue\":{score},", sent, StringComparison.Ordinal);
            Assert.EndsWith($"\"userId\":\"{Player}\"}}", sent, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void SeedRegisteredPlayer(string folder)
    {
        using RecordStore store = MenuHarness.OpenStore(folder);
        store.Write(() => store.Add(new PlayerProfile { Id = Player, Upload = true, Name = "Sara", RegistrationDate = DateTimeOffset.UtcNow }));
    }
}
