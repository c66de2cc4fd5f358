using System.Globalization;
using Quillo.Engine;
using Quillo.Engine.Diagnostics;
using Quillo.Engine.Text;
using Quillo.Records;
using Quillo.Wire;

namespace Quillo.Service;

/// <summary>
/// The leaderboard service client of a scene: its requests, each a stepwise task that its caller
/// starts and owns. The first step sends; the second runs on the main thread once the reply is in.
/// Failures only reach the debug log and leave every local record as it was.
/// </summary>
public sealed partial class ServerController : Component
{
    private static readonly EngineLocal<ServerController> Current = new();

    /// <summary>The service client of the current engine's scene; null when none has started or it has ended.</summary>
    public static ServerController? instance => Current.Value is { Exists: true } client ? client : null;

    /// <summary>Base address of the service, ending in "/"; empty when the game has no leaderboard.</summary>
    public string? Url_Api { get; set; }

    /// <summary>Whether a leaderboard is set at all (a release packaged without one has none).</summary>
    public bool HasLeaderboard => !string.IsNullOrWhiteSpace(Url_Api);

    /// <summary>Whether the last top-100 list asked for could not be had from the leaderboard.</summary>
    public bool LastListFailed { get; private set; }

    private ServiceSettings Settings { get; set; } = new();

    /// <summary>The engine's client, so connections outlive a scene; made here for an engine set up without one.</summary>
    private ServiceHttp Http => Engine.Services.GetOrAdd(static () => new ServiceHttp());

    private long _registerRequestsSent;

    protected override bool StartsEarly => true;

    protected override void Start()
    {
        Settings = Engine.Services.Get<ServiceSettings>() ?? new ServiceSettings();
        Url_Api = Settings.Url_Api;
        if (Current.Get(Engine) is not { Exists: true })
        {
            Current.Set(Engine, this);
        }
    }

    /// <summary>Registers a player: 201 with a user body hands the service's id to the records controller.</summary>
    public IEnumerator<object?> CreateUser(PlayerProfile user)
    {
        // What this request told the service, and when it was sent relative to the others: if another reply
        // registered the player first, the records controller decides from these whether to pass them on.
        PlayerProfile sent = new()
        {
            Name = user.Name,
            TarkoName = user.TarkoName,
            Age = user.Age,
            BirthDate = user.BirthDate,
            RegistrationDate = user.RegistrationDate,
        };
        RefusedName refused = Engine.Services.GetOrAdd(static () => new RefusedName());
        if (refused.TarkoName != null && string.Equals(refused.TarkoName, sent.TarkoName, StringComparison.Ordinal))
        {
            DebugLog.Write("CreateUser skipped: the leaderboard refused this Tarko name; it waits for another.");
            yield break;
        }
        long order = ++_registerRequestsSent;
        string body = ProfileJson(sent);
        string address = string.Format(CultureInfo.InvariantCulture, "{0}api/Tarkoes", Url_Api);
        DebugLog.Write(address);
        Task<ServiceReply> sending = Send(HttpMethod.Post, address, body);
        yield return sending;

        ServiceReply reply = sending.Result;
        if (!CheckReply(reply, 201, logBody: true, redactPasswords: true))
        {
            NameRefused(reply, sent.TarkoName);
            yield break;
        }
        refused.Clear();
        ApiUser? received = WireRead.ReadRegisteredUser(reply.Body);
        DebugLog.Write("SerializeObject:" + WireJson.ToJson(received));
        if (received == null)
        {
            yield break;
        }
        // Every score goes out under this id and the service takes only object ids there: anything else would
        // mark the profile registered under an id that no score could ever be accepted with.
        string? id = received.Id;
        if (!ObjectId.TryParse(id, out _))
        {
            throw new InvalidDataException(id == null
                ? "The service registered the user without an id."
                : $"The service registered the user under \"{id}\", which is not an id.");
        }
        GameController.instance!.UpdateServerUserStatus(id!, sent, order);
    }

    /// <summary>Sends the changed profile of a registered player; no local state changes whatever the reply.</summary>
    public IEnumerator<object?> UpdateUser(PlayerProfile user)
    {
        string body = ProfileJson(user);
        // The id came from the service: escaped, any slash or query mark in it stays inside the last segment.
        string address = string.Format(CultureInfo.InvariantCulture, "{0}api/Tarkoes/{1}", Url_Api, Uri.EscapeDataString(user.Id ?? ""));
        DebugLog.Write(address);
        Task<ServiceReply> sending = Send(HttpMethod.Put, address, body);
        yield return sending;

        ServiceReply reply = sending.Result;
        if (CheckReply(reply, 204, logBody: false, redactPasswords: false))
        {
            DebugLog.Write("UpdateUser Successfuly :" + reply.StatusCode.ToString(CultureInfo.InvariantCulture));
            Engine.Services.Get<RefusedName>()?.Clear();
        }
        else
        {
            NameRefused(reply, user.TarkoName);
        }
    }

    /// <summary>
    /// A 400 or 409 to a profile is the service refusing its Tarko name: the player is told (the name
    /// alone decides it, so sending it again would only be refused again).
    /// </summary>
    private void NameRefused(ServiceReply reply, string? tarkoName)
    {
        if (reply.Failed || reply.StatusCode is not (400 or 409))
        {
            return;
        }
        string notice = RefusedName.Notice(reply.StatusCode, Rtl(tarkoName ?? ""));
        DebugLog.Write(notice);
        // The start menu shows it; a run in play is not interrupted for it.
        Engine.Services.GetOrAdd(static () => new RefusedName()).Refused(tarkoName, notice);
    }

    /// <summary>
    /// Uploads one score: 201 with a score body marks the local score with that id uploaded; 400 or 409 marks it
    /// refused, never sent again.
    /// </summary>
    public IEnumerator<object?> AddScore(UserScore score)
    {
        string body = WireJsonContext.ToJson(ScoreBody.Of(score.Id.ToString(), score.Score, score.Date, score.playerProfileId));
        DebugLog.Write("AddScore jsonData :" + body);
        string address = string.Format(CultureInfo.InvariantCulture, "{0}api/Tarkoes/AddScore", Url_Api);
        DebugLog.Write(address);
        Task<ServiceReply> sending = Send(HttpMethod.Post, address, body);
        yield return sending;

        ServiceReply reply = sending.Result;
        if (!CheckReply(reply, 201, logBody: true, redactPasswords: false))
        {
            // A bad request, or another score already under this id: the same body gets the same answer every
            // time, so it is settled here; anything else (no connection, 429, 5xx) may pass at a later send.
            if (reply is { Failed: false, StatusCode: 400 or 409 })
            {
                GameController.instance?.ScoreRefusedByService(score.Id, reply.StatusCode, reply.Body);
            }
            yield break;
        }
        ApiScore? received = WireRead.ReadScore(reply.Body);
        if (received == null)
        {
            yield break;
        }
        DebugLog.Write("reciveScore SerializeObject:" + WireJson.ToJson(received));
        ObjectId id = ObjectId.Parse(received.Id ?? throw new InvalidDataException("The service accepted the score without an id."));
        GameController.instance!.UpdateScoreUploadStatus(id);
    }

    /// <summary>
    /// Fetches a top-100 list (<paramref name="AddDay"/> days back) into a scroll list: the list is
    /// emptied at once and refilled through the row template when the reply comes.
    /// </summary>
    public IEnumerator<object?> top100TarkoScore(int AddDay, SceneObject record_Global, SceneObject ScorollContent)
    {
        string days = AddDay.ToString(CultureInfo.InvariantCulture);
        DebugLog.Write("top100TarkoScore AddDay :" + days);
        return FillList(string.Format(CultureInfo.InvariantCulture, "{0}api/Tarkoes/Top100TarkoScore?addDay={1}", Url_Api, days),
            new BoardWindow(AddDay), record_Global, ScorollContent);
    }

    /// <summary>Fetches the daily climb's board of <paramref name="day"/> (UTC) into a scroll list, as <see cref="top100TarkoScore"/> does.</summary>
    public IEnumerator<object?> DailyTop100(DateOnly day, SceneObject record_Global, SceneObject ScorollContent) =>
        FillList(string.Format(CultureInfo.InvariantCulture, "{0}api/Tarkoes/Daily/{1}/Top100", Url_Api, DailyClimb.Format(day)),
            BoardWindow.DailyClimbOf(day), record_Global, ScorollContent);

    private IEnumerator<object?> FillList(string address, BoardWindow window, SceneObject record_Global, SceneObject ScorollContent)
    {
        GlobalList.TakeAllRowsOff(ScorollContent);
        DebugLog.Write(address);
        Task<ServiceReply> sending = Send(HttpMethod.Get, address, null);
        yield return sending;

        ServiceReply reply = sending.Result;
        LastListFailed = !CheckReply(reply, 200, logBody: true, redactPasswords: false);
        if (LastListFailed)
        {
            yield break;
        }
        List<TarkoScoreView>? list = WireRead.ReadTop100(reply.Body);
        DebugLog.Write("listTarkoScore SerializeObject:" + WireJson.ToJson(list));

        GlobalList.TakeAllRowsOff(ScorollContent);
        GlobalList.AddRow(record_Global, ScorollContent, "#", "Name", "Score");
        if (list == null)
        {
            yield break;
        }
        foreach (TarkoScoreView entry in list)
        {
            GlobalList.AddRow(
                record_Global,
                ScorollContent,
                entry.index.ToString(CultureInfo.InvariantCulture),
                entry.tarkoName == null ? "" : Rtl(entry.tarkoName),
                entry.score.ToString(CultureInfo.InvariantCulture),
                RtlText.ReadsRightToLeft(entry.tarkoName),
                entry.userId is { Length: > 0 } player ? new RowRun(player, window) : null);
        }
        GlobalList.ScrollToTop(ScorollContent);
    }

    /// <summary>
    /// Fetches the best verified run of the player behind a list's row (<paramref name="publicId"/>, the id the row
    /// shows) on that row's board, for watching: the file comes off the frame with its progress counted, and is
    /// checked as a replay of this game before it is handed over. Every failure ends in the download's line.
    /// </summary>
    public IEnumerator<object?> BestReplay(BoardWindow window, string publicId, ReplayDownload download)
    {
        string address = string.Format(CultureInfo.InvariantCulture, "{0}api/Tarkoes/{1}/BestReplay?{2}",
            Url_Api, Uri.EscapeDataString(publicId), window.BestReplayQuery);
        DebugLog.Write(address);
        if (!HasLeaderboard)
        {
            DebugLog.Write("request.error" + NoLeaderboardError);
            download.Fail(ReplayDownload.NoLeaderboard);
            yield break;
        }
        ServiceHttp http = Http;
        ServiceSettings settings = Settings;
        long limit = settings.MaxReplayBytes;
        Task<(ServiceDownload Reply, (byte[]? Replay, string Why, string? Detail) Judged)> fetching = Task.Run(async () =>
        {
            ServiceDownload reply = await http.DownloadAsync(settings, address, limit, download.Progress, download.Cancelled).ConfigureAwait(false);
            return (reply, ReplayDownload.Judge(reply, limit));
        });
        yield return fetching;

        (ServiceDownload got, (byte[]? replay, string why, string? detail)) = fetching.Result;
        DebugLog.Write(got.StatusCode == 0
            ? "request.error" + got.Error
            : "request.responseCode:" + got.StatusCode.ToString(CultureInfo.InvariantCulture));
        if (replay == null)
        {
            DebugLog.Write("BestReplay: " + why + (detail == null || got.StatusCode == 0 ? "" : " (" + detail + ")"));
            download.Fail(why);
            yield break;
        }
        DebugLog.Write("BestReplay: " + replay.Length.ToString(CultureInfo.InvariantCulture) + " bytes");
        download.Finish(replay);
    }

    /// <summary>
    /// Asks where the player <paramref name="userId"/> stands in the window <paramref name="AddDay"/> days back
    /// and hands the line to show: the place, "not on this board yet" for a 404, nothing when the service
    /// cannot be reached or answers otherwise. The line is emptied at once, so an old window's line never stays.
    /// </summary>
    public IEnumerator<object?> RankTarkoScore(int AddDay, string userId, Action<string> showLine) =>
        AskRank(string.Format(CultureInfo.InvariantCulture, "{0}api/Tarkoes/{1}/Rank?addDay={2}",
            Url_Api, Uri.EscapeDataString(userId), AddDay.ToString(CultureInfo.InvariantCulture)), RankLine.Placed, RankLine.NotOnBoard, showLine);

    /// <summary>Where the player stands on the daily climb's board of <paramref name="day"/>, as <see cref="RankTarkoScore"/> does.</summary>
    public IEnumerator<object?> DailyRank(DateOnly day, string userId, Action<string> showLine) =>
        AskRank(string.Format(CultureInfo.InvariantCulture, "{0}api/Tarkoes/{1}/Daily/{2}/Rank",
            Url_Api, Uri.EscapeDataString(userId), DailyClimb.Format(day)), RankLine.PlacedToday, RankLine.NoDailyClimb, showLine);

    private IEnumerator<object?> AskRank(string address, Func<RankReply?, string> placed, string notPlaced, Action<string> showLine)
    {
        showLine("");
        DebugLog.Write(address);
        Task<ServiceReply> sending = Send(HttpMethod.Get, address, null);
        yield return sending;

        ServiceReply reply = sending.Result;
        if (CheckReply(reply, 200, logBody: true, redactPasswords: false))
        {
            showLine(placed(WireRead.ReadRank(reply.Body)));
        }
        else if (!reply.Failed && reply.StatusCode == 404)
        {
            showLine(notPlaced);
        }
    }

    /// <summary>A name shaped and ordered for display when it holds right-to-left letters; otherwise as it is.</summary>
    public string Rtl(string tarkoName) => RtlText.ForDisplay(tarkoName);

    private static string ProfileJson(PlayerProfile user) =>
        WireJsonContext.ToJson(ProfileBody.Of(user.Name, user.TarkoName, user.BirthDate, user.RegistrationDate));

    /// <summary>What every request gets when no leaderboard is set: a failure, without a connection tried.</summary>
    public const string NoLeaderboardError = "no leaderboard set";

    private Task<ServiceReply> Send(HttpMethod method, string address, string? body) => HasLeaderboard
        ? Http.SendAsync(Settings, method, address, body == null ? null : WireFormat.ToUtf8(body))
        : Task.FromResult(ServiceReply.ConnectionFailed(NoLeaderboardError));

    /// <summary>The shared start of every second step; false when the request ends here.</summary>
    private static bool CheckReply(ServiceReply reply, int success, bool logBody, bool redactPasswords)
    {
        if (reply.Failed)
        {
            DebugLog.Write("request.error" + reply.Error);
            return false;
        }
        DebugLog.Write("request.responseCode:" + reply.StatusCode.ToString(CultureInfo.InvariantCulture));
        if (logBody)
        {
            DebugLog.Write("request.downloadHandler.text" + (redactPasswords ? WireRead.WithoutPasswords(reply.Body) : reply.Body));
        }
        return reply.StatusCode == success;
    }
}
