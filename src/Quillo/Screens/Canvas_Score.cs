using System.Globalization;
using Quillo.Engine;
using Quillo.Engine.Diagnostics;
using Quillo.Engine.Time;
using Quillo.Engine.UI;
using Quillo.Records;
using Quillo.Service;

namespace Quillo.Screens;

/// <summary>
/// The score screen: a local panel listing the scores stored here (newest first, at most 100) and a
/// global panel with the leaderboard's top 100 for the last day, week or all time, or today's daily climb board
/// with the time left until the next one. The global requests
/// belong to this screen: hiding it drops a pending result.
/// </summary>
public sealed partial class Canvas_Score : Component
{
    public const int LocalRows = 100;
    public const int DailyDays = -1;
    public const int WeeklyDays = -7;
    public const int AllTimeDays = -3650;

    public SceneObject? Panel_Local;
    public SceneObject? Panel_Global;
    public SceneObject? record_Local;
    public SceneObject? record_Global;
    public SceneObject? ScorollContent_Local;
    public SceneObject? ScorollContent_Global;

    private readonly List<StepTask> _globalRequests = [];

    /// <summary>Whether a request for a global list is still waiting for its reply or its failure.</summary>
    public bool IsGlobalLoading
    {
        get
        {
            _globalRequests.RemoveAll(static t => t.IsDone || t.IsCancelled);
            return _globalRequests.Count > 0;
        }
    }

    /// <summary>The line under the global list with the player's own place; optional.</summary>
    public Label? txt_Rank;

    /// <summary>The line under the daily board counting down to the next climb; optional.</summary>
    public Label? txt_NextClimb;

    /// <summary>The time now; the countdown and the board's day come from it.</summary>
    public Func<DateTimeOffset> Now { get; set; } = static () => DateTimeOffset.UtcNow;

    // Only the line of the window asked for last is shown, whatever order the replies come in.
    private int _rankRequest;

    private bool _showsDailyClimb;

    protected override void Start() => BuildLocalList();

    public void btn_Local()
    {
        Panel_Local?.SetActive(true);
        Panel_Global?.SetActive(false);
        BuildLocalList();
    }

    public void btn_Global()
    {
        Panel_Global?.SetActive(true);
        Panel_Local?.SetActive(false);
        btn_Daily();
    }

    public void btn_Daily() => Guarded(GetGlobalDailyData);

    public void btn_Weekly() => Guarded(GetGlobalWeeklyData);

    public void btn_All() => Guarded(GetGlobalAllData);

    public void btn_DailyClimb() => Guarded(GetDailyClimbData);

    public void GetGlobalDailyData() => RequestGlobal(DailyDays);

    public void GetGlobalWeeklyData() => RequestGlobal(WeeklyDays);

    public void GetGlobalAllData() => RequestGlobal(AllTimeDays);

    /// <summary>Today's daily climb board (the UTC day, as the climb itself) and the player's place on it.</summary>
    public void GetDailyClimbData()
    {
        ServerController server = Server();
        DateOnly today = Wire.DailyClimb.DayOf(Now());
        ShowCountdown(true);
        _globalRequests.Add(StartTask(server.DailyTop100(today, Required(record_Global), Required(ScorollContent_Global))));
        RequestRank((id, show) => server.DailyRank(today, id, show));
    }

    protected override void FrameTick()
    {
        if (_showsDailyClimb && txt_NextClimb != null)
        {
            txt_NextClimb.Text = RankLine.NextClimb(Now());
        }
    }

    private void RequestGlobal(int addDay)
    {
        ServerController server = Server();
        ShowCountdown(false);
        _globalRequests.Add(StartTask(server.top100TarkoScore(addDay, Required(record_Global), Required(ScorollContent_Global))));
        RequestRank((id, show) => server.RankTarkoScore(addDay, id, show));
    }

    private void ShowCountdown(bool shown)
    {
        _showsDailyClimb = shown;
        if (txt_NextClimb != null)
        {
            txt_NextClimb.Text = shown ? RankLine.NextClimb(Now()) : "";
        }
    }

    private static ServerController Server() => ServerController.instance
        ?? throw new InvalidOperationException("There is no service client in this scene.");

    private void RequestRank(Func<string, Action<string>, IEnumerator<object?>> ask)
    {
        if (txt_Rank == null)
        {
            return;
        }
        int request = ++_rankRequest;
        txt_Rank.Text = "";
        // A player the service does not know yet has no place to ask about.
        if (GameController.instance is not { IsRegistered: true, RegisteredId: { Length: > 0 } id })
        {
            return;
        }
        Label line = txt_Rank;
        StartTask(ask(id, text =>
        {
            if (request == _rankRequest)
            {
                line.Text = text;
            }
        }));
    }

    private void BuildLocalList()
    {
        SceneObject content = Required(ScorollContent_Local);
        SceneObject template = Required(record_Local);
        Record_Local row = template.GetComponent<Record_Local>()
            ?? throw new InvalidOperationException($"Row template '{template.Name}' has no Record_Local.");
        ScoreRows.TakeAllOff(content);
        row.SetTexts("#", "Date", "Score");
        ScoreRows.Add(template, content);
        List<UserScore> scores = Records().GetAllScore();
        for (int i = 0; i < scores.Count && i < LocalRows; i++)
        {
            UserScore score = scores[i];
            row.SetTexts(
                (i + 1).ToString(CultureInfo.InvariantCulture),
                LocalDates.Format(score.Date),
                score.Score.ToString(CultureInfo.InvariantCulture),
                File.Exists(Replays.ReplayFolder.PathOf(Engine.Paths, score.Id)) ? score.Id.ToString() : "");
            ScoreRows.Add(template, content);
        }
        ScoreRows.ScrollToTop(content);
    }

    private static void Guarded(Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            DebugLog.Error(e.Message);
        }
    }

    private static GameController Records() =>
        GameController.instance ?? throw new InvalidOperationException("The score screen needs the scene's records controller.");

    private static SceneObject Required(SceneObject? obj) =>
        obj ?? throw new InvalidOperationException("The score screen is missing one of its lists.");
}
