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
/// with the time left until the next one (the next day's board comes by itself at UTC midnight). The global
/// requests belong to this screen: hiding it drops a pending result. A global row's Watch fetches the run behind it.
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

    /// <summary>The card that shows a row's run downloading, or why it cannot be watched; optional.</summary>
    public Canvas_ReplayDownload? Download;

    /// <summary>Marks a board's tab and window buttons as chosen (the screen's layout knows its buttons); optional.</summary>
    public Action<BoardWindow>? MarkWindow;

    /// <summary>The board asked for last: the one Back from watching one of its runs comes back to.</summary>
    public BoardWindow? ShownWindow { get; private set; }

    private Func<DateTimeOffset>? _now;

    /// <summary>The time now; the countdown and the board's day come from it (the engine's <see cref="WallClock"/> when it has one).</summary>
    public Func<DateTimeOffset> Now
    {
        get => _now ?? Engine.Services.Get<WallClock>()?.Now ?? WallClock.System;
        set => _now = value;
    }

    // Only the line of the window asked for last is shown, whatever order the replies come in.
    private int _rankRequest;

    private bool _showsDailyClimb;
    private DateOnly _dailyDay;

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
        _dailyDay = today;
        ShownWindow = BoardWindow.DailyClimbOf(today);
        ShowCountdown(true);
        _globalRequests.Add(StartTask(server.DailyTop100(today, Required(record_Global), Required(ScorollContent_Global))));
        RequestRank((id, show) => server.DailyRank(today, id, show));
    }

    protected override void FrameTick()
    {
        if (!_showsDailyClimb)
        {
            return;
        }
        // Left open across UTC midnight, the board shown is yesterday's: the new day's takes its place.
        if (Wire.DailyClimb.DayOf(Now()) != _dailyDay && Panel_Global is { IsShown: true })
        {
            btn_DailyClimb();
            return;
        }
        if (txt_NextClimb != null)
        {
            txt_NextClimb.Text = RankLine.NextClimb(Now());
        }
    }

    /// <summary>Opens the global panel on <paramref name="window"/>'s board (today's, for a daily board), as its buttons do.</summary>
    public void ShowWindow(BoardWindow window)
    {
        Panel_Global?.SetActive(true);
        Panel_Local?.SetActive(false);
        MarkWindow?.Invoke(window);
        Guarded(() =>
        {
            if (window.Daily != null)
            {
                GetDailyClimbData();
            }
            else
            {
                RequestGlobal(window.AddDay);
            }
        });
    }

    /// <summary>
    /// A global row's Watch: the run behind it is fetched in the download card and then watched; Back from
    /// watching opens this screen again on the board that row was on.
    /// </summary>
    public void WatchRow(Record_Global row)
    {
        if (row.Run is not RowRun run || Download == null)
        {
            return;
        }
        BoardWindow window = run.Window;
        Canvas_ReplayDownload card = Download;
        Guarded(() => card.Fetch(run, row.txt_Name?.Text ?? "", row.txt_Name?.RightToLeft ?? false, engine =>
        {
            engine.Services.Set(new MenuReturn(MenuReturn.Top100, window));
            engine.LoadScene(SceneNames.StartMenu);
        }));
    }

    private void RequestGlobal(int addDay)
    {
        ServerController server = Server();
        ShownWindow = new BoardWindow(addDay);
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
