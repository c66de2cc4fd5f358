/*
 * Drives ServerController.CreateUser against a fake leaderboard and checks what the stored
 * profile, the log and the later requests make of each reply. A harness and a service are made for
 * every test case, and CreateUser runs as a step task that moves on only while the harness steps
 * the game. The tests cover replies with and without a usable id, two registrations under way at
 * once, and a name the service refuses. Where the order of replies matters, the test holds them
 * back with task completion sources and releases them one by one.
 */
using System.Text.Json;
using Quillo.Engine.Storage;
using Quillo.Records;
using Quillo.Service;

namespace Quillo.Tests.Service;

/// <summary>What a register reply must carry before the profile takes its id, and which reply wins when two are under way.</summary>
public sealed class RegisterReplyTests : IAsyncLifetime
{
    /// <summary>
    /// Both ids are 24 hexadecimal digits, the form a reply's id must have to be accepted.
    /// </summary>
    private const string Valid = "65a1b2c3d4e5f60718293a4b";
    private const string Other = "65a1b2c3d4e5f60718293bbb";

    private FakeLeaderboard _service = null!;
    private ServiceHarness _game = null!;

    public async Task InitializeAsync()
    {
        _service = await FakeLeaderboard.StartAsync();
        _game = new ServiceHarness(_service.Settings);
    }

    public async Task DisposeAsync()
    {
        // The game goes first, so it is closed before the service it talks to.
        _game.Dispose();
        await _service.DisposeAsync();
    }

    /// <summary>
    /// A null third value means that the profile must stay unregistered. The short id has 23
    /// digits, one less than needed, and the last row shows that the member name is matched without
    /// regard to case while the digits are kept as they came.
    /// </summary>
    public static TheoryData<string, string, string?> Replies => new()
    {
        { "no id member", "{\"name\":\"x\"}", null },
        { "null id", "{\"id\":null,\"name\":\"x\"}", null },
        { "empty body", "", null },
        { "empty id", "{\"id\":\"\"}", null },
        { "id that is not an object id", "{\"id\":\"u9\"}", null },
        { "id one digit short", "{\"id\":\"" + Valid[..23] + "\"}", null },
        { "id as a number", "{\"id\":17}", null },
        { "valid id", "{\"id\":\"" + Valid + "\",\"name\":\"x\"}", Valid },
        { "valid id, member and digits in capitals", "{\"ID\":\"" + Valid.ToUpperInvariant() + "\"}", Valid.ToUpperInvariant() },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void A_201_registers_only_under_an_id_the_reply_carries(string why, string body, string? registeredAs)
    {
        _service.Reply("/api/Tarkoes", 201, body);

        _game.RunUntilDone(_game.Start(_game.Server.CreateUser(new PlayerProfile { Name = "Sara" })));

        PlayerProfile profile = _game.Records._palyerProfile;
        // Id and upload flag are compared as a pair, since one without the other would be a
        // half-registered profile.
        Assert.True((registeredAs, registeredAs != null) == (profile.Id, profile.Upload), why);
        Assert.Contains("request.responseCode:201", _game.Log);
        Assert.Equal(registeredAs != null, _game.Log.Contains("_palyerProfile.Upload : True"));
        // The record line shows what came, never an id made up on the way.
        string? record = _game.Log.SingleOrDefault(l => l.StartsWith("SerializeObject:", StringComparison.Ordinal));
        // Replies that fail may leave no record line at all, so there is something to check only
        // when one was written.
        if (registeredAs == null && record != null)
        {
            Assert.DoesNotMatch("\"Id\":\"[0-9a-fA-F]{24}\"", record);
        }
    }

    [Fact]
    public void A_reply_without_an_id_leaves_scores_unsent_and_the_next_start_registers_again()
    {
        _service.Reply("/api/Tarkoes", 201, "{\"name\":\"x\"}");
        _game.RunUntilDone(_game.Start(_game.Server.CreateUser(_game.Records._palyerProfile)));
        _game.Records.AddScore(40);
        // A few steps give an upload the chance to start, so that the absence of a request below
        // means something.
        _game.Host.Step(3);

        Assert.DoesNotContain(_service.Requests, r => r.PathAndQuery == "/api/Tarkoes/AddScore");
        Assert.Null(_game.Records._palyerProfile.Id);
        Assert.False(_game.Records._palyerProfile.Upload);
    }

    [Theory]
    [InlineData("start-up request answered first", true)]
    [InlineData("profile screen's request answered first", false)]
    public void Of_two_register_replies_the_first_id_stays_and_the_newer_names_reach_the_service(string why, bool startUpFirst)
    {
        // Each reply waits for its own source, so the test decides which one arrives first.
        var startUpReply = new TaskCompletionSource();
        var confirmReply = new TaskCompletionSource();
        _service.Reply("/api/Tarkoes", async request =>
        {
            // Requests are told apart by their body: the start-up profile has no name yet, the
            // confirmed one holds Sara.
            bool confirm = request.Body.Contains("Sara", StringComparison.Ordinal);
            await (confirm ? confirmReply.Task : startUpReply.Task);
            return (201, $"{{\"id\":\"{(confirm ? Other : Valid)}\"}}");
        });
        // Either id may win, so an update to each of them is answered.
        _service.Reply("/api/Tarkoes/" + Valid, 204);
        _service.Reply("/api/Tarkoes/" + Other, 204);

        // The stored profile goes out first (no names yet), then the confirmed one with names and a birth date.
        var startUp = _game.Start(_game.Server.CreateUser(_game.Records._palyerProfile));
        var birth = new DateTimeOffset(2012, 3, 4, 5, 6, 7, TimeSpan.Zero);
        var confirmed = _game.Start(_game.Server.CreateUser(new PlayerProfile { Name = "Sara", TarkoName = "Tiko", BirthDate = birth }));
        // Both requests must have reached the service before one is answered, otherwise the second
        // call could see a finished registration.
        _game.RunUntil(() => _service.Requests.Count == 2);
        (startUpFirst ? startUpReply : confirmReply).SetResult();
        _game.RunUntilDone(startUpFirst ? startUp : confirmed);
        (startUpFirst ? confirmReply : startUpReply).SetResult();
        _game.RunUntilDone(startUp, confirmed);
        // The follow-up update is not part of the two tasks above, so the game is run on until
        // nothing is left to do.
        _game.RunUntilIdle();

        string first = startUpFirst ? Valid : Other;
        string second = startUpFirst ? Other : Valid;
        Assert.True(first == _game.Records._palyerProfile.Id, why);
        // One reply is taken and the other is ignored, with a line that names the id kept and ends
        // with the id dropped.
        Assert.Single(_game.Log, l => l.StartsWith("_palyerProfile.Upload : ", StringComparison.Ordinal));
        Assert.Single(_game.Log, l => l.StartsWith("UpdateServerUserStatus ignored: ", StringComparison.Ordinal)
            && l.Contains(first, StringComparison.Ordinal) && l.EndsWith(second, StringComparison.Ordinal));
        // Reading the store file itself shows that the winning id was saved and not just held in
        // memory.
        using (RecordStore store = RecordStore.Open(new StoreConfiguration { FilePath = _game.StoreFile, SchemaVersion = RecordSchema.Version }, RecordSchema.Types))
        {
            Assert.Equal(first, store.First<PlayerProfile>()!.Id);
        }

        // Only a later-sent request carries newer names; the stale start-up body must not overwrite them.
        RecordedRequest[] updates = [.. _service.Requests.Where(r => r.Method == "PUT")];
        // With the start-up reply first, the service holds a nameless user under Valid, so the
        // names must follow in a PUT to that id. With the confirmed reply first, the service
        // already has them.
        if (startUpFirst)
        {
            RecordedRequest update = Assert.Single(updates);
            Assert.Equal("/api/Tarkoes/" + first, update.PathAndQuery);
            using JsonDocument body = JsonDocument.Parse(update.Body);
            // The birth date must keep its time of day and its offset.
            Assert.Equal(("Sara", "Tiko", "2012-03-04T05:06:07+00:00"),
                (body.RootElement.GetProperty("name").GetString(), body.RootElement.GetProperty("tarkoName").GetString(), body.RootElement.GetProperty("birthDate").GetString()));
        }
        else
        {
            Assert.Empty(updates);
        }
    }

    [Theory]
    [InlineData(409, "already has a player named like \"Tiko\"")]
    [InlineData(400, "cannot take the Tarko name \"Tiko\"")]
    public void A_refused_name_is_told_once_and_not_sent_again_until_the_player_picks_another(int status, string told)
    {
        _service.Reply("/api/Tarkoes", status, "{\"error\":\"tarkoName looks like another player's name\"}");
        var player = new PlayerProfile { Name = "Sara", TarkoName = "Tiko" };

        _game.RunUntilDone(_game.Start(_game.Server.CreateUser(player)));
        // The same name a second time must end without a request, which the count of one below
        // proves.
        _game.RunUntilDone(_game.Start(_game.Server.CreateUser(player)));
        RefusedName refused = _game.Host.Engine.Services.Get<RefusedName>()!;

        Assert.Equal(1, _service.Requests.Count(r => r.PathAndQuery == "/api/Tarkoes"));
        // The notice shown to the player differs by status: 409 means that the name is like
        // another's, 400 that it cannot be taken.
        Assert.Contains(told, refused.LastNotice, StringComparison.Ordinal);
        Assert.False(_game.Records._palyerProfile.Upload);

        // Another name goes out, and once it is taken nothing stands refused.
        _service.Reply("/api/Tarkoes", 201, "{\"id\":\"" + Valid + "\"}");
        _game.RunUntilDone(_game.Start(_game.Server.CreateUser(new PlayerProfile { Name = "Sara", TarkoName = "Tiko2" })));

        // One refused request and one for Tiko2; the repeated Tiko added none.
        Assert.Equal(2, _service.Requests.Count(r => r.PathAndQuery == "/api/Tarkoes"));
        Assert.Null(refused.LastNotice);
    }
}
