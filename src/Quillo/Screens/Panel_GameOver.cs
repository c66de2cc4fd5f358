using System.Globalization;
using Quillo.Engine;
using Quillo.Engine.Diagnostics;
using Quillo.Engine.Drawing;
using Quillo.Engine.UI;
using Quillo.Gameplay;
using Quillo.Records;
using Quillo.Replays;

namespace Quillo.Screens;

/// <summary>
/// The game-over panel. Its start-up (the first time it is shown in a game scene) shows the run's
/// score, in dark gold on a new best, stores the run, shows the best score including it, and asks for
/// the rewarded advert.
/// </summary>
public sealed partial class Panel_GameOver : Component
{
    /// <summary>The dark gold of a new best; the camera's score label uses the same.</summary>
    public static readonly Color NewBestColor = Color.FromFloats(0.7075472f, 0.6276983f, 0f, 1f);

    public Label? txt_Score;
    public Label? txt_MaxScore;

    /// <summary>Under the card: that the run waits for the records (a lock, a full or read-only disk), while it does.</summary>
    public Label? txt_Records;

    /// <summary>Plays the run just ended again; shown once the run's replay is written.</summary>
    public SceneObject? btn_Watch;

    private int _recordsSeen = -1;

    protected override void Start()
    {
        int maxScore = Sc_Game_Camera.instance?.MaxScore
            ?? throw new InvalidOperationException("The game-over panel needs the game scene's camera controller.");
        GameController records = GameController.instance
            ?? throw new InvalidOperationException("The game-over panel needs the scene's records controller.");
        // What a paused run stored of itself is this run, not a best it has to beat.
        int bestBefore = records.GetHighScoreBeforeRun();
        if (maxScore > bestBefore && txt_Score != null)
        {
            txt_Score.Color = NewBestColor;
        }
        SetText(txt_Score, string.Format(CultureInfo.InvariantCulture, "Your score : {0}", maxScore));
        records.StoreRun(maxScore, ended: true);
        // A fallen run's replay is its record's too, as a paused or left one's is.
        if (records.RunScoreId is Wire.ObjectId id)
        {
            RunRecorder.Of(Owner.Scene)?.ScoreStored(id, records.PlayerId);
        }
        SetText(txt_MaxScore, string.Format(CultureInfo.InvariantCulture, "Your max score : {0}", records.GetHighScore()));
        FollowRecords();
        ShowWatch();
        if (WatchSession.IsWatching(Engine))
        {
            return;
        }
        try
        {
            AdsManager manager = AdsManager.Instance
                ?? throw new InvalidOperationException("There is no advert manager in this scene.");
            manager.ShowAdsVideo();
        }
        catch (Exception e)
        {
            // The panel is complete by now; an advert that cannot be asked for changes nothing.
            DebugLog.Write(e.Message);
        }
    }

    protected override void FrameTick()
    {
        FollowRecords();
        ShowWatch();
    }

    /// <summary>The replay is written the frame after the fall; a watched run offers no second watching.</summary>
    private void ShowWatch()
    {
        bool can = !WatchSession.IsWatching(Engine) && RunRecorder.Of(Owner.Scene)?.Written != null;
        if (btn_Watch != null && btn_Watch.ActiveSelf != can)
        {
            btn_Watch.SetActive(can);
        }
    }

    /// <summary>The store is tried again every second while the run waits; the line says so until it is written.</summary>
    private void FollowRecords()
    {
        if (GameController.instance is not GameController records || records.RecordsVersion == _recordsSeen && _recordsSeen >= 0)
        {
            return;
        }
        bool wasWaiting = !string.IsNullOrEmpty(txt_Records?.Text);
        _recordsSeen = records.RecordsVersion;
        string? waiting = records.StoreWaitLine;
        SetText(txt_Records, waiting ?? (wasWaiting ? "Your records can be written again: this run is stored." : ""));
    }

    public void btn_PlayAgain()
    {
        Engine.Time.TimeScale = 1f;
        Engine.LoadScene(SceneNames.Game);
    }

    /// <summary>Watches the run just played; Back leads to the start menu.</summary>
    public void btn_WatchRun()
    {
        if (RunRecorder.Of(Owner.Scene)?.Written is not byte[] replay)
        {
            return;
        }
        Engine.Time.TimeScale = 1f;
        WatchSession.Start(Engine, replay, SceneNames.StartMenu);
    }

    public void btn_Back()
    {
        Engine.Time.TimeScale = 1f;
        Engine.LoadScene(SceneNames.StartMenu);
    }

    private static void SetText(Label? label, string text)
    {
        if (label != null)
        {
            label.Text = text;
        }
    }
}
