using Quillo.Engine;
using Quillo.Engine.UI;
using Quillo.Service;

namespace Quillo.Screens;

/// <summary>
/// A row of the global top-100 list: rank, the Tarko's name (shaped by the service client), score, and Watch
/// for the player's best verified run on the row's board.
/// </summary>
public sealed partial class Record_Global : Component, IGlobalRowTexts
{
    public Label? txt_Number;
    public Label? txt_Name;
    public Label? txt_Score;
    public SceneObject? btn_Watch;

    /// <summary>The player and board whose run Watch fetches; null for the header.</summary>
    public RowRun? Run;

    public void SetTexts(string number, string name, string score)
    {
        txt_Number!.Text = number;
        txt_Name!.Text = name;
        txt_Score!.Text = score;
    }

    public void SetNameReadsRightToLeft(bool rightToLeft) => txt_Name!.RightToLeft = rightToLeft;

    public void SetRun(RowRun? run)
    {
        Run = run;
        btn_Watch?.SetActive(run != null);
    }

    /// <summary>Fetches and watches the run behind the row; the score screen shows how the download goes.</summary>
    public void btn_WatchReplay()
    {
        if (Run != null && Owner.Scene?.FindComponent<Canvas_Score>() is Canvas_Score screen)
        {
            screen.WatchRow(this);
        }
    }
}
