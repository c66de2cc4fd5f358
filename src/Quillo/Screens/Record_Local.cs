using Quillo.Engine;
using Quillo.Engine.Diagnostics;
using Quillo.Engine.UI;
using Quillo.Replays;
using Quillo.Wire;

namespace Quillo.Screens;

/// <summary>A row of the local score list: number, date, score, and Watch when the run's replay is kept.</summary>
public sealed partial class Record_Local : Component
{
    public Label? txt_Number;
    public Label? txt_Date;
    public Label? txt_Score;
    public SceneObject? btn_Watch;

    /// <summary>The score whose kept replay the row's Watch plays; empty when none is kept.</summary>
    public string ReplayOf = "";

    internal void SetTexts(string number, string date, string score, string replayOf = "")
    {
        txt_Number!.Text = number;
        txt_Date!.Text = date;
        txt_Score!.Text = score;
        ReplayOf = replayOf;
        btn_Watch?.SetActive(replayOf.Length > 0);
    }

    /// <summary>Watches the kept run; Back leads to the start menu with this list open again.</summary>
    public void btn_WatchReplay()
    {
        if (!ObjectId.TryParse(ReplayOf, out ObjectId id) || ReplayFolder.Read(Engine.Paths, id) is not byte[] replay)
        {
            return;
        }
        try
        {
            WatchSession.Start(Engine, replay, e =>
            {
                e.Services.Set(new MenuReturn(MenuReturn.MyScores));
                e.LoadScene(SceneNames.StartMenu);
            });
        }
        catch (Quillo.Wire.Replays.ReplayFormatException e)
        {
            DebugLog.Error($"The replay of {ReplayOf} cannot be watched: {e.Message}");
        }
    }
}

/// <summary>
/// Which screen of the start menu to open when it comes back (after watching a run from it), and for the
/// top-100 lists the board to show.
/// </summary>
public sealed record MenuReturn(string Screen, Quillo.Service.BoardWindow? Window = null)
{
    public const string MyScores = "MyScores";
    public const string Top100 = "Top100";
}
