/*
 * Tests the requests ServerController makes and what it does with the replies: registering,
 * updating a profile, adding a score and filling the global top list. The fake leaderboard speaks
 * TLS with a certificate from LoopbackTls, and a harness runs the game whose step tasks carry the
 * calls. A typical test sets a reply, starts a call, runs the game until the task is done, then
 * compares the recorded request, the records, the list rows and the log. The last tests deal with
 * overlapping replies, a second controller in the scene and an owner that ends before its reply.
 * EchoScore, EchoBody, AssertHeaders and Lines at the end serve several of these tests.
 */
using System.Text.Json;
using Quillo.Engine;
using Quillo.Engine.Time;
using Quillo.Records;
using Quillo.Service;
using Quillo.Wire;

namespace Quillo.Tests.Service;

/// <summary>
/// The test framework makes a new instance for each case, so service, game and log start out empty
/// every time.
/// </summary>
public sealed class ServerControllerTests : IAsyncLifetime
{
    private readonly LoopbackTls _tls = new();
    private FakeLeaderboard _service = null!;
    private ServiceHarness _game = null!;

    public async Task InitializeAsync()
    {
        _service = await FakeLeaderboard.StartAsync(_tls);
        _game = new ServiceHarness(_service.Settings);
    }

    public async Task DisposeAsync()
    {
        // Undone in the reverse order of their making: the game calls the service, and the service
        // uses the certificates.
        _game.Dispose();
        await _service.DisposeAsync();
        _tls.Dispose();
    }

    [Fact]
    public void Register_201_hands_the_service_id_to_the_records_controller_and_logs_no_password()
    {
        // The password comes twice, in two spellings, because the log must blank it whatever the
        // case of the member name.
        _service.Reply("/api/Tarkoes", 201, "{\"id\":\"65a1b2c3d4e5f60718293a4b\",\"name\":null,\"password\":\"hunter2\",\"Password\":\"hunter2\"}");
        var profile = new PlayerProfile { RegistrationDate = new DateTimeOffset(2021, 5, 3, 10, 20, 30, TimeSpan.Zero) };

        _game.RunUntilDone(_game.Start(_game.Server.CreateUser(profile)));

        RecordedRequest sent = Assert.Single(_service.Requests);
        Assert.Equal(("POST", "/api/Tarkoes"), (sent.Method, sent.PathAndQuery));
        // The whole body is compared, so a new member would fail here. An unset birth date goes
        // out as year 1, and the id is not sent.
        Assert.Equal("{\"name\":null,\"tarkoName\":null,\"birthDate\":\"0001-01-01T00:00:00+00:00\",\"registrationDate\":\"2021-05-03T10:20:30+00:00\"}", sent.Body);
        AssertHeaders(sent);
        Assert.Equal("65a1b2c3d4e5f60718293a4b", _game.Records._palyerProfile.Id);
        Assert.True(_game.Records._palyerProfile.Upload);
        List<string> log = Lines("SerializeObject:", "request.", _service.BaseAddress);
        // The third line shows both password values cut out with their member names left in place.
        // The last line describes the reply and not the profile sent: its registration date is
        // null although the request carried one.
        Assert.Equal(
            [
                _service.BaseAddress + "api/Tarkoes",
                "request.responseCode:201",
                "request.downloadHandler.text{\"id\":\"65a1b2c3d4e5f60718293a4b\",\"name\":null,\"password\":,\"Password\":}",
                "SerializeObject:{\"Id\":\"65a1b2c3d4e5f60718293a4b\",\"Name\":null,\"Email\":null,\"Username\":null,\"TarkoName\":null,\"BirthDate\":null,\"RegistrationDate\":null}",
            ],
            log);
        Assert.DoesNotContain(_game.Log, line => line.Contains("hunter2", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("DER root file", true)]
    [InlineData("unreadable root file", false)]
    public void Root_certificate_file_may_be_der_and_a_broken_one_trusts_nothing(string why, bool der)
    {
        string file = Path.Combine(Path.GetTempPath(), $"quillo-root-{Guid.NewGuid():N}.cer");
        // The good case writes the root in binary DER form; the other writes three bytes that are
        // no certificate.
        File.WriteAllBytes(file, der ? _tls.Root.Export(System.Security.Cryptography.X509Certificates.X509ContentType.Cert) : [1, 2, 3]);
        try
        {
            _service.Reply("/api/Tarkoes", 201, "{\"id\":\"65a1b2c3d4e5f60718293a99\"}");
            // A game with other settings takes this one's place. DisposeAsync disposes the first
            // one again, so the harness has to bear a second Dispose.
            _game.Dispose();
            using var game = new ServiceHarness(new ServiceSettings { Url_Api = _service.BaseAddress, TrustedRootCertificateFile = file });

            game.RunUntilDone(game.Start(game.Server.CreateUser(new PlayerProfile())));

            // With the DER root the connection is trusted and the id arrives; with the broken file
            // the request must fail, even though the service would have answered 201.
            Assert.True(der == (game.Records._palyerProfile.Id == "65a1b2c3d4e5f60718293a99"), why);
            // The failure has to show in the log as a request error, and a good root must leave
            // none.
            Assert.Equal(!der, game.Log.Any(l => l.StartsWith("request.error", StringComparison.Ordinal)));
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// The first row has a usable id but the wrong status. The others with 201 lack a user or an
    /// id, or hold a member of the wrong type, such as a number for the birth date.
    /// </summary>
    [Theory]
    [InlineData(200, "{\"id\":\"65a1b2c3d4e5f60718293a4b\"}")]
    [InlineData(201, "")]
    [InlineData(201, "null")]
    [InlineData(201, "{\"id\":null}")]
    [InlineData(201, "{\"id\":\"x\",\"birthDate\":17}")]
    [InlineData(500, "{\"error\":\"internal error\"}")]
    public void Register_reply_other_than_a_201_user_registers_nothing(int status, string body)
    {
        _service.Reply("/api/Tarkoes", status, body);

        _game.RunUntilDone(_game.Start(_game.Server.CreateUser(new PlayerProfile { Name = "Sara" })));

        // Name and status were fine on the sending side, so an id or upload flag here could come
        // just from a misread reply.
        Assert.Null(_game.Records._palyerProfile.Id);
        Assert.False(_game.Records._palyerProfile.Upload);
        Assert.Contains($"request.responseCode:{status}", _game.Log);
    }

    [Fact]
    public void Update_without_id_goes_to_the_bare_address_and_logs_no_body()
    {
        // The route ends in a slash: with a null id the last part of the path is empty.
        _service.Reply("/api/Tarkoes/", 204);

        _game.RunUntilDone(_game.Start(_game.Server.UpdateUser(new PlayerProfile { Name = "Sara", TarkoName = "تارکو" })));

        RecordedRequest sent = Assert.Single(_service.Requests);
        Assert.Equal(("PUT", "/api/Tarkoes/"), (sent.Method, sent.PathAndQuery));
        Assert.Contains("\"tarkoName\":\"تارکو\"", sent.Body, StringComparison.Ordinal);
        AssertHeaders(sent);
        // An update logs its address, status and success, but no line with the body of the request
        // or the reply.
        Assert.Equal(
            [_service.BaseAddress + "api/Tarkoes/", "request.responseCode:204", "UpdateUser Successfuly :204"],
            Lines("request.", "UpdateUser", _service.BaseAddress));
    }

    [Fact]
    public void Update_puts_to_the_profile_id_with_unsafe_characters_escaped()
    {
        // The slash becomes %2F and the question mark %3F, so the id stays a single path segment
        // and cannot turn into another route or a query. Dots need no escaping.
        _service.Reply("/api/Tarkoes/a%2F..%3Fb", 400);

        _game.RunUntilDone(_game.Start(_game.Server.UpdateUser(new PlayerProfile { Id = "a/..?b" })));

        Assert.Equal("/api/Tarkoes/a%2F..%3Fb", Assert.Single(_service.Requests).PathAndQuery);
        // The service answered 400, so the success line must be missing.
        Assert.DoesNotContain(_game.Log, l => l.StartsWith("UpdateUser Successfuly", StringComparison.Ordinal));
    }

    [Fact]
    public void Add_score_201_with_its_id_marks_it_uploaded()
    {
        _service.Reply("/api/Tarkoes/AddScore", EchoScore(id => id));
        // A score needs a registered player before it is sent, and this id comes back as the
        // body's userId.
        _game.Records.UpdateServerUserStatus("u1");

        _game.Records.AddScore(-5);
        _game.RunUntilIdle();

        UserScore score = Assert.Single(_game.Records.GetAllScore());
        Assert.True(score.Upload);
        RecordedRequest sent = Assert.Single(_service.Requests);
        Assert.Equal(("POST", "/api/Tarkoes/AddScore"), (sent.Method, sent.PathAndQuery));
        AssertHeaders(sent);
        // Built with the game's own wire types, so this checks which values are sent and leaves
        // the JSON format to them.
        string body = WireJsonContext.ToJson(ScoreBody.Of(score.Id.ToString(), -5, score.Date, "u1"));
        Assert.Equal(body, sent.Body);
        // The last line shows what was read from the reply: no date was sent back, so it stands at
        // year 1, and the extra rank member is dropped.
        Assert.Equal(
            [
                "AddScore jsonData :" + body,
                _service.BaseAddress + "api/Tarkoes/AddScore",
                "request.responseCode:201",
                "request.downloadHandler.text" + EchoBody(score.Id.ToString()),
                $"reciveScore SerializeObject:{{\"Id\":\"{score.Id}\",\"ScoreValue\":-5,\"Date\":\"0001-01-01T00:00:00+00:00\",\"UserId\":\"u1\"}}",
            ],
            Lines("AddScore", "request.", "reciveScore", _service.BaseAddress));
    }

    [Theory]
    [InlineData("unknown id", "65a1b2c3d4e5f60718293a4b")]
    [InlineData("not an object id", "not-hex")]
    [InlineData("id null", null)]
    public void Add_score_reply_without_the_score_id_leaves_it_pending(string why, string? replyId)
    {
        // The sent id is ignored and the row's id returned instead, to imitate a reply about some
        // other score.
        _service.Reply("/api/Tarkoes/AddScore", EchoScore(_ => replyId));
        _game.Records.UpdateServerUserStatus("u1");

        _game.Records.AddScore(7);
        _game.RunUntilIdle();

        // A 201 alone is not enough: the reply must name the score, or the score stays unsent in
        // the records.
        Assert.False(Assert.Single(_game.Records.GetAllScore()).Upload, why);
        Assert.Contains("request.responseCode:201", _game.Log);
    }

    [Fact]
    public void Top100_of_an_empty_array_shows_only_the_header_scrolled_to_the_top()
    {
        var list = new GlobalListFixture(_game.Host.Scene);
        _service.Reply("/api/Tarkoes/Top100TarkoScore?addDay=-7", 200, "[]");

        _game.RunUntilDone(_game.Start(_game.Server.top100TarkoScore(-7, list.Template, list.Content)));

        // The header is a row of its own and is there even when the reply has no entries.
        Assert.Equal([("#", "Name", "Score")], list.Rows);
        Assert.Equal(1f, list.Scroll.VerticalPosition);
        RecordedRequest sent = Assert.Single(_service.Requests);
        Assert.Equal(("GET", ""), (sent.Method, sent.Body));
        // The same headers are demanded of this GET as of a POST, so it too carries a content type
        // and a content length, despite its empty body.
        AssertHeaders(sent);
        Assert.Equal(
            [
                "top100TarkoScore AddDay :-7",
                _service.BaseAddress + "api/Tarkoes/Top100TarkoScore?addDay=-7",
                "request.responseCode:200",
                "request.downloadHandler.text[]",
                "listTarkoScore SerializeObject:[]",
            ],
            Lines("top100", "request.", "listTarkoScore", _service.BaseAddress));
    }

    [Fact]
    public void Top100_rows_show_rank_shaped_name_and_score_in_reply_order_scrolled_to_the_top()
    {
        var list = new GlobalListFixture(_game.Host.Scene);
        // Starts the list at the bottom, so that a position of 1 afterwards can come only from the
        // call scrolling it up.
        list.FillAndScrollToBottom(5);
        _service.Reply("/api/Tarkoes/Top100TarkoScore?addDay=-1", 200,
            "[{\"index\":1,\"userId\":\"a\",\"tarkoName\":\"علی\",\"score\":900},{\"index\":2,\"tarkoName\":\"Tarko\",\"score\":80},{\"index\":3,\"score\":7}]");

        _game.RunUntilDone(_game.Start(_game.Server.top100TarkoScore(-1, list.Template, list.Content)));

        // The Persian name arrives as three letters and is shown in their joined forms, last
        // letter first, for a text display that draws from left to right. The Latin name is
        // unchanged, and the entry without a name gives an empty text.
        Assert.Equal(
            [("#", "Name", "Score"), ("1", "\uFBFD\uFEE0\uFECB", "900"), ("2", "Tarko", "80"), ("3", "", "7")],
            list.Rows);
        // If the rows fitted the viewport, the position checked next would prove nothing.
        Assert.True(list.Scroll.MaxScroll > 0, "the rows overflow the viewport");
        Assert.Equal(1f, list.Scroll.VerticalPosition);
    }

    [Theory]
    [InlineData(200, "null")]
    [InlineData(200, "")]
    public void Top100_null_reply_shows_only_the_header_and_does_not_scroll(int status, string body)
    {
        var list = new GlobalListFixture(_game.Host.Scene);
        list.FillAndScrollToBottom(5);
        _service.Reply("/api/Tarkoes/Top100TarkoScore?addDay=-1", status, body);

        _game.RunUntilDone(_game.Start(_game.Server.top100TarkoScore(-1, list.Template, list.Content)));

        Assert.Equal([("#", "Name", "Score")], list.Rows);
        // The list was left at the bottom, position 0, and must still be there: a null reply
        // writes the header but does not touch the scroll.
        Assert.Equal(0f, list.Scroll.VerticalPosition);
        Assert.Contains("listTarkoScore SerializeObject:null", _game.Log);
    }

    [Theory]
    [InlineData(404, "[]")]
    [InlineData(200, "[{\"index\":\"one\"}]")]
    [InlineData(200, "{\"index\":1}")]
    public void Top100_failure_leaves_the_list_empty(int status, string body)
    {
        var list = new GlobalListFixture(_game.Host.Scene);
        // Leaves an old row in the list, which the call has to clear away.
        list.Content.AddChild(list.Template.Scene!.Instantiate(list.Template, default));
        _service.Reply("/api/Tarkoes/Top100TarkoScore?addDay=-3650", status, body);

        StepTask task = _game.Start(_game.Server.top100TarkoScore(-3650, list.Template, list.Content));
        // Checked before the game takes another step: old rows are gone as soon as the call
        // starts, without waiting for the reply.
        Assert.Empty(list.Rows);
        _game.RunUntilDone(task);

        // Unlike a null reply, a failed or unreadable one adds no header either.
        Assert.Empty(list.Rows);
        Assert.DoesNotContain(_game.Log, l => l.StartsWith("listTarkoScore", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Overlapping_top100_requests_end_with_the_rows_of_the_last_reply()
    {
        var list = new GlobalListFixture(_game.Host.Scene);
        // Holds the weekly reply back until the later request has been answered and shown.
        var releaseWeekly = new TaskCompletionSource();
        _service.Reply("/api/Tarkoes/Top100TarkoScore?addDay=-7", async _ =>
        {
            await releaseWeekly.Task;
            return (200, "[{\"index\":1,\"tarkoName\":\"weekly\",\"score\":5}]");
        });
        _service.Reply("/api/Tarkoes/Top100TarkoScore?addDay=-3650", 200, "[{\"index\":1,\"tarkoName\":\"all\",\"score\":9},{\"index\":2,\"tarkoName\":\"time\",\"score\":8}]");

        // Both calls write to the same content, and nothing cancels the first when the second
        // starts.
        StepTask weekly = _game.Start(_game.Server.top100TarkoScore(-7, list.Template, list.Content));
        StepTask all = _game.Start(_game.Server.top100TarkoScore(-3650, list.Template, list.Content));
        _game.RunUntilDone(all);
        Assert.Equal([("#", "Name", "Score"), ("1", "all", "9"), ("2", "time", "8")], list.Rows);
        releaseWeekly.SetResult();
        _game.RunUntilDone(weekly);
        await Task.Yield();

        // The weekly request was sent first but answered last, so its single row replaces the two
        // all-time rows instead of being added to them.
        Assert.Equal([("#", "Name", "Score"), ("1", "weekly", "5")], list.Rows);
    }

    [Fact]
    public void A_second_client_in_the_scene_does_not_take_over_a_live_one()
    {
        var second = new SceneObject("ServerController (2)");
        ServerController late = second.AddComponent<ServerController>();
        _game.Host.Scene.Add(second);
        // One step lets the added component start up.
        _game.Host.Step();

        // The newcomer did start and read its settings, yet the shared instance is still the first
        // controller.
        Assert.Equal(_service.BaseAddress, late.Url_Api);
        Assert.Same(_game.Server, ServerController.instance);

        _game.Server.Owner.Remove();
        _game.Host.Step();
        // When the live controller goes, the instance becomes null; it is not handed to the second
        // one still in the scene.
        Assert.Null(ServerController.instance);
    }

    [Fact]
    public void Reply_of_an_owner_that_ended_is_not_processed()
    {
        var release = new TaskCompletionSource();
        _service.Reply("/api/Tarkoes", async _ =>
        {
            await release.Task;
            return (201, "{\"id\":\"late\"}");
        });

        StepTask task = _game.Start(_game.Server.CreateUser(new PlayerProfile()));
        // The owner must be removed while the request is under way, so the test waits until the
        // service has received it.
        _game.RunUntil(() => !_service.Requests.IsEmpty);
        _game.Owner.Owner.Remove();
        release.SetResult();
        // The task still has to end once its owner is gone, or this wait would not return
        // normally.
        _game.RunUntilDone(task);
        // Extra steps give a late reply time to do harm before the checks below.
        _game.Host.Step(5);

        Assert.Null(_game.Records._palyerProfile.Id);
        Assert.DoesNotContain(_game.Log, l => l.StartsWith("request.", StringComparison.Ordinal));
    }

    /// <summary>
    /// Returns a handler that reads the sent score and answers 201 with the same value. The
    /// caller's function maps the sent id to the one in the reply, so id =&gt; id echoes it and a
    /// function returning null yields a JSON null.
    /// </summary>
    private static Func<RecordedRequest, Task<(int, string)>> EchoScore(Func<string, string?> replyId) => request =>
    {
        using JsonDocument sent = JsonDocument.Parse(request.Body);
        string? id = replyId(sent.RootElement.GetProperty("id").GetString()!);
        return Task.FromResult((201, EchoBody(id, sent.RootElement.GetProperty("scoreValue").GetInt32())));
    };

    /// <summary>
    /// The default of -5 matches the score that the upload test adds, so the test can build the
    /// expected log text from the id alone. A null id is written as a bare null, without quotes.
    /// </summary>
    private static string EchoBody(string? id, int score = -5) =>
        $"{{\"id\":{(id == null ? "null" : $"\"{id}\"")},\"scoreValue\":{score},\"userId\":\"u1\",\"rank\":3}}";

    private static void AssertHeaders(RecordedRequest sent)
    {
        Assert.Equal("*/*", sent.Headers["accept"]);
        Assert.Equal("application/json", sent.Headers["content-type"]);
        // No other header, and so no credentials or cookies: host and length come with every HTTP/1.1 request.
        Assert.Equal(["accept", "content-length", "content-type", "host"], sent.Headers.Keys.Order());
    }

    /// <summary>
    /// Keeps the log's own order and takes a line if it starts with any one of the prefixes, so the
    /// tests can compare sequences without minding unrelated lines.
    /// </summary>
    private List<string> Lines(params string[] prefixes) =>
        _game.Log.Where(l => prefixes.Any(p => l.StartsWith(p, StringComparison.Ordinal))).ToList();
}
