using Quillo.Engine;
using Quillo.Engine.UI;

namespace Quillo.Screens;

/// <summary>A row of the local score list: number, date, score.</summary>
public sealed partial class Record_Local : Component
{
    public Label? txt_Number;
    public Label? txt_Date;
    public Label? txt_Score;

    internal void SetTexts(string number, string date, string score)
    {
        txt_Number!.Text = number;
        txt_Date!.Text = date;
        txt_Score!.Text = score;
    }
}
