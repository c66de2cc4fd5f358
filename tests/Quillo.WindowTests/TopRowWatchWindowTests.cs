using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Quillo.Engine;
using Quillo.Engine.Input;
using Quillo.Engine.Storage;
using Quillo.Records;
using Quillo.Scenes;
using Quillo.Service;
using Quillo.Settings;
using Quillo.Tests.Service;
using Quillo.Wire;
using Quillo.Wire.Replays;

namespace Quillo.WindowTests;

/// <summary>
/// The Top 100 in the real window against the real service: a row's run downloads (over a slow link, so its
/// progress shows), plays in the watch, and Back brings the same board back; a row without a run says so.
/// </summary>
public sealed class TopRowWatchWindowTests : IAsyncLifetime
{
    private static readonly (byte R, byte G, byte B) Orange = (0xF2, 0x8C, 0x28);
    private static readonly (byte R, byte G, byte B) Blue = (0x2E, 0x86, 0xDE);
    private static readonly (byte R, byte G, byte B) RowTint = (0xEE, 0xF6, 0xFB);
    private static readonly (byte R, byte G, byte B) White = (0xFF, 0xFF, 0xFF);
    private static readonly (byte R, byte G, byte B) Quiet = (0x83, 0x95, 0xA7);

    // Logical places on the score screen: the Top 100 tab, the Day button, the first two rows' Watch.
    private static readonly Vector2 Top100Tab = new(345, 118), FirstWatch = new(292, 274), SecondWatch = new(292, 316);

    // Beside the buttons' words, where only their colour shows: My scores, Top 100, Day.
    private static readonly Vector2 MyScoresFace = new(60, 104), Top100Face = new(268, 104), DayFace = new(48, 166);

    // The download card, centred, 400 × 300.
    private const float CardLeft = 40, CardTop = 250, CardRight = 440, CardBottom = 550;

    private readonly string _scratch = Directory.CreateTempSubdirectory("quillo-toprow-window-").FullName;
    private LoopbackLeaderboard? _service;

    public async Task InitializeAsync()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return;
        }
        // Scores rank as they come, so one row can stand without a replay behind it; the other's is verified all the same.
        _service = await LoopbackLeaderboard.StartAsync(checkPlayTime: false, "--Leaderboard:Top100CacheSeconds=0");
    }

    public async Task DisposeAsync()
    {
        if (_service != null)
        {
            await _service.DisposeAsync();
        }
        try
        {
            Directory.Delete(_scratch, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [WindowFact]
    public async Task A_top_row_downloads_with_its_progress_shown_plays_and_back_shows_the_day_again_and_a_row_without_a_run_says_so()
    {
        ServiceSettings direct = _service!.Settings;
        string mira = await SeedAsync(direct);

        using var proxy = new ThrottledProxy(new Uri(direct.Url_Api).Port);
        string data = Path.Combine(_scratch, "game");
        Directory.CreateDirectory(data);
        SeedProfile(data, mira);
        var engine = new GameEngine(QuilloApp.Options(seed: 4, dataFolder: data));
        QuilloApp.Install(engine, new GameSettings
        {
            Url_Api = $"https://127.0.0.1:{proxy.Port}/",
            TrustedRootCertificate = direct.TrustedRootCertificateFile,
            HowToPlaySeen = true,
        });
        var log = new List<string>();
        using IDisposable listening = engine.Log.Listen(line =>
        {
            lock (log)
            {
                log.Add(line);
            }
        });
        bool Logged(string text)
        {
            lock (log)
            {
                return log.Any(l => l.Contains(text, StringComparison.Ordinal));
            }
        }
        engine.LoadScene(SceneNames.StartMenu);
        string font = Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", "DejaVuSans.ttf");
        using WindowAppDriver app = WindowAppDriver.StartInProcess(engine, "Quillo top row", font);

        app.ClickLogical(new Vector2(240, 566));
        app.WaitForScreen(s => Is(app, s, Top100Face, Quiet, 20));
        app.ClickLogical(Top100Tab);
        Keep(app, app.WaitForScreen(s => Is(app, s, FirstWatch, Blue, 40) && Is(app, s, SecondWatch, Blue, 40), TimeSpan.FromSeconds(30)), "top100-rows", "the two rows' Watch");

        // Over a slow link the run's bytes come a few hundred at a time: the card counts them.
        proxy.Slow = true;
        app.ClickLogical(FirstWatch);
        Screenshot downloading = app.WaitForScreen(s => BarFill(app, s) is ( > 0, var part) && part < 0.9f, TimeSpan.FromSeconds(60));
        Keep(app, downloading, "top100-downloading", "a part of the bar filled");
        Assert.False(Is(app, downloading, new Vector2(240, 240), White, 40), "The score screen is not dimmed under the download card.");

        Keep(app, app.WaitForScreen(s => Is(app, s, new Vector2(20, 768), Orange, 30), TimeSpan.FromSeconds(90)), "top100-watching", "the watch bar's play button");
        proxy.Slow = false;
        Assert.True(Logged("BestReplay?addDay=-1"), "The game did not ask for the row's run of the day.");
        Thread.Sleep(1500);
        Keep(app, app.Screenshot(), "top100-watching-later", "");

        app.Key("Escape");
        // The pointer still rests on the first row's Watch, lit up under it.
        Screenshot back = app.WaitForScreen(s => OnTop100(app, s) && Is(app, s, DayFace, Blue, 40) && Is(app, s, SecondWatch, Blue, 40), TimeSpan.FromSeconds(30));
        Keep(app, back, "top100-back-on-the-day", "the Day board again");
        Assert.True(OnTop100(app, back) && Is(app, back, DayFace, Blue, 40), "Back from watching did not open the Day board again.");

        app.ClickLogical(SecondWatch);
        Assert.True(SpinWait.SpinUntil(() => Logged("BestReplay: " + ReplayDownload.NoReplay), TimeSpan.FromSeconds(30)), "The second row's run was not refused.");
        Screenshot refused = app.WaitForScreen(s => CardShown(app, s) && BarFill(app, s).Blue == 0, TimeSpan.FromSeconds(10));
        Keep(app, refused, "top100-no-replay", "the card without its bar");

        app.Key("Escape");
        Screenshot closed = app.WaitForScreen(s => !CardShown(app, s) && OnTop100(app, s) && Is(app, s, FirstWatch, Blue, 40), TimeSpan.FromSeconds(10));
        Keep(app, closed, "top100-card-closed", "the list again");
        Assert.True(OnTop100(app, closed), "Escape on the card did not leave the list there.");
    }

    /// <summary>
    /// Two players on the day's board: Mira with a run whose replay the service has verified, Olli with a bare
    /// score below it. Returns Mira's id.
    /// </summary>
    private async Task<string> SeedAsync(ServiceSettings direct)
    {
        var http = new ServiceHttp();
        string replayFile = Path.Combine(_scratch, "run.replay");
        HeadlessRun.Run(40f, seed: 9, Quillo.Gameplay.AutopilotSkill.Perfect, new StringWriter(), Path.Combine(_scratch, "recorded"), recordFile: replayFile);
        ReplayFile recorded = ReplayFile.Read(await File.ReadAllBytesAsync(replayFile));

        async Task<string> RegisterAsync(string tarkoName)
        {
            string body = WireJsonContext.ToJson(ProfileBody.Of(tarkoName, tarkoName, new DateTimeOffset(2015, 1, 1, 0, 0, 0, TimeSpan.Zero), DateTimeOffset.UtcNow));
            ServiceReply reply = await http.SendAsync(direct, HttpMethod.Post, direct.Url_Api + "api/Tarkoes", WireFormat.ToUtf8(body));
            Assert.Equal(201, reply.StatusCode);
            return JsonDocument.Parse(reply.Body).RootElement.GetProperty("id").GetString()!;
        }
        async Task AddScoreAsync(string scoreId, int score, string player)
        {
            string body = WireJsonContext.ToJson(ScoreBody.Of(scoreId, score, DateTimeOffset.UtcNow, player));
            Assert.Equal(201, (await http.SendAsync(direct, HttpMethod.Post, direct.Url_Api + "api/Tarkoes/AddScore", WireFormat.ToUtf8(body))).StatusCode);
        }

        string mira = await RegisterAsync("Mira"), olli = await RegisterAsync("Olli");
        string miraScore = ObjectId.NewId().ToString();
        await AddScoreAsync(miraScore, recorded.Header.ClaimedScore, mira);
        byte[] file = recorded.WithHeader(recorded.Header with { ScoreId = miraScore, PlayerId = mira });
        ServiceReply upload = await http.SendAsync(direct, HttpMethod.Post, $"{direct.Url_Api}api/Tarkoes/Scores/{miraScore}/Replay", file, "application/octet-stream");
        Assert.InRange(upload.StatusCode, 200, 299);
        await AddScoreAsync(ObjectId.NewId().ToString(), 100, olli);

        // Watchable once verified: asked for by the public id the list shows.
        string body = (await http.SendAsync(direct, HttpMethod.Get, direct.Url_Api + "api/Tarkoes/Top100TarkoScore?addDay=-1", null)).Body;
        string shown = JsonDocument.Parse(body).RootElement[0].GetProperty("userId").GetString()!;
        var clock = Stopwatch.StartNew();
        while ((await http.SendAsync(direct, HttpMethod.Get, $"{direct.Url_Api}api/Tarkoes/{shown}/BestReplay?addDay=-1", null)).StatusCode != 200)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "The service never verified the run.");
            await Task.Delay(200);
        }
        return mira;
    }

    private static void SeedProfile(string data, string id)
    {
        using RecordStore store = RecordStore.Open(
            new StoreConfiguration { FilePath = Path.Combine(data, StoreConfiguration.DefaultFileName), SchemaVersion = RecordSchema.Version },
            RecordSchema.Types);
        store.Write(() => store.Add(new PlayerProfile { Id = id, Upload = true, RegistrationDate = DateTimeOffset.UtcNow, Name = "Mira", TarkoName = "Mira", Age = 11 }));
    }

    /// <summary>The score screen on its Top 100 tab: that tab chosen, My scores not.</summary>
    private static bool OnTop100(WindowAppDriver app, Screenshot s) =>
        Is(app, s, Top100Face, Blue, 40) && Is(app, s, MyScoresFace, Quiet, 20);

    private static bool Is(WindowAppDriver app, Screenshot s, Vector2 logical, (byte R, byte G, byte B) colour, int tolerance) =>
        GameScreens.IsColour(app, s, logical, colour, tolerance);

    /// <summary>The download card over the dimmed score screen: white inside its corners, grey just above it.</summary>
    private static bool CardShown(WindowAppDriver app, Screenshot s) =>
        Is(app, s, new Vector2(CardLeft + 30, CardTop + 12), White, 6) && !Is(app, s, new Vector2(240, CardTop - 12), White, 40);

    /// <summary>The card's progress bar: how many pixels of its fill show, and how far across the track the fill reaches.</summary>
    private static (int Blue, float Part) BarFill(WindowAppDriver app, Screenshot s)
    {
        if (!CardShown(app, s))
        {
            return (0, 0f);
        }
        Letterbox box = app.LetterboxOf(s);
        Vector2 a = box.ToWindow(new Vector2(CardLeft, CardTop)), b = box.ToWindow(new Vector2(CardRight, CardBottom));
        int blue = 0, trackLeft = int.MaxValue, trackRight = -1, fillRight = -1;
        for (int y = (int)a.Y; y < (int)b.Y; y++)
        {
            for (int x = (int)a.X; x < (int)b.X; x++)
            {
                if (s.Is(x, y, Blue, 30))
                {
                    blue++;
                    fillRight = Math.Max(fillRight, x);
                    trackLeft = Math.Min(trackLeft, x);
                }
                else if (s.Is(x, y, RowTint, 4))
                {
                    trackLeft = Math.Min(trackLeft, x);
                    trackRight = Math.Max(trackRight, x);
                }
            }
        }
        float part = blue == 0 || trackRight <= trackLeft ? 0f : (float)(fillRight - trackLeft) / Math.Max(1, Math.Max(trackRight, fillRight) - trackLeft);
        return (blue, part);
    }

    private static void Keep(WindowAppDriver app, Screenshot shot, string name, string what)
    {
        _ = shot;
        _ = what;
        GameScreens.KeepLatest(app, name);
    }
}
