using System.Numerics;
using Quillo.Engine;
using Quillo.Engine.Diagnostics;
using Quillo.Engine.Time;
using Quillo.Engine.UI;
using Quillo.Replays;
using Quillo.Service;
using Quillo.Wire.Replays;

namespace Quillo.Screens;

/// <summary>
/// A card over the score screen while a list row's run comes from the leaderboard: whose run, how far the
/// download is, and Cancel. The run is watched as soon as it is in and checked; otherwise the card says why
/// not ("No replay for this run", offline, too large...) and its button closes it. The frame never waits on it.
/// </summary>
public sealed partial class Canvas_ReplayDownload : Component
{
    public const string CancelText = "Cancel";
    public const string CloseText = "OK";

    public Label? txt_Name;
    public Label? txt_Status;
    public UiRect? Progress;
    public SceneObject? Bar;
    public Button? btn_Action;

    private ReplayDownload? _download;
    private StepTask? _task;
    private Action<GameEngine>? _back;
    private (ReplayDownload?, long?, long?, bool?) _shown;

    /// <summary>The download under way or last ended; null before the first.</summary>
    public ReplayDownload? Current => _download;

    /// <summary>The line the card shows now.</summary>
    public string Status => txt_Status?.Text ?? "";

    /// <summary>Opens the card and starts fetching the row's run; <paramref name="back"/> is what Back from watching does.</summary>
    public void Fetch(RowRun run, string shownName, bool nameReadsRightToLeft, Action<GameEngine> back)
    {
        StopDownload();
        ServerController server = ServerController.instance
            ?? throw new InvalidOperationException("There is no service client in this scene.");
        _back = back;
        _download = new ReplayDownload();
        if (txt_Name != null)
        {
            txt_Name.Text = shownName;
            txt_Name.RightToLeft = nameReadsRightToLeft;
        }
        Owner.SetActive(true);
        ShowState();
        _task = StartTask(server.BestReplay(run.Window, run.PublicId, _download));
    }

    /// <summary>Cancel, OK, or the back key: the download stops and the score screen is there again.</summary>
    public void Close()
    {
        StopDownload();
        Owner.SetActive(false);
    }

    protected override void FrameTick()
    {
        ShowState();
        if (_download is { IsDone: true, Replay: byte[] replay } && _back is Action<GameEngine> back)
        {
            _back = null;
            try
            {
                WatchSession.Start(Engine, replay, back);
            }
            catch (ReplayFormatException e)
            {
                // Checked already as it came; kept for a file this game's own reader still refuses.
                DebugLog.Error("The downloaded run cannot be watched: " + e.Message);
                _download = null;
                SetStatus(ReplayDownload.NotAReplay, CloseText, 0f, barShown: false);
            }
        }
    }

    protected override void OnEnd() => StopDownload();

    private void ShowState()
    {
        // The line is made anew only when the download moved, not every frame the card is open.
        var state = (_download, _download?.Progress.Received, _download?.Progress.Expected, _download?.IsDone);
        if (state == _shown)
        {
            return;
        }
        _shown = state;
        switch (_download)
        {
            case null:
                return;
            case { IsDone: false }:
                SetStatus(_download.ProgressLine(), CancelText, _download.Part, barShown: true);
                break;
            case { Replay: not null }:
                SetStatus("Opening the run...", CancelText, 1f, barShown: true);
                break;
            default:
                SetStatus(_download.Why, CloseText, 0f, barShown: false);
                break;
        }
    }

    private void SetStatus(string line, string action, float part, bool barShown)
    {
        if (txt_Status != null)
        {
            txt_Status.Text = line;
            // The count is by the way; why a run cannot be watched is the card's message.
            txt_Status.Color = barShown ? MenuLook.Muted : MenuLook.Ink;
        }
        if (btn_Action != null)
        {
            btn_Action.Text = action;
        }
        if (Progress != null)
        {
            Progress.AnchorMax = new Vector2(part, 1f);
        }
        Bar?.SetActive(barShown);
    }

    private void StopDownload()
    {
        _download?.Cancel();
        _task?.Cancel();
        _task = null;
        _back = null;
    }
}
