using Quillo.Engine;
using Quillo.Engine.UI;
using Quillo.Service;

namespace Quillo.Screens;

/// <summary>A row of the global top-100 list: rank, the Tarko's name (shaped by the service client), score.</summary>
public sealed partial class Record_Global : Component, IGlobalRowTexts
{
    public Label? txt_Number;
    public Label? txt_Name;
    public Label? txt_Score;

    public void SetTexts(string number, string name, string score)
    {
        txt_Number!.Text = number;
        txt_Name!.Text = name;
        txt_Score!.Text = score;
    }

    public void SetNameReadsRightToLeft(bool rightToLeft) => txt_Name!.RightToLeft = rightToLeft;
}
