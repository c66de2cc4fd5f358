using Quillo.Engine;
using Quillo.Engine.UI;

namespace Quillo.Screens;

/// <summary>Tints a list's rows as they stand: the header apart, then alternating rows, whoever filled the list.</summary>
public sealed partial class RowStripes : Component
{
    public SceneObject? Content;

    protected override void FrameTick()
    {
        if (Content == null)
        {
            return;
        }
        int i = 0;
        foreach (SceneObject row in Content.Children)
        {
            if (row.IsRemovePending)
            {
                continue;
            }
            if (row.GetComponent<Panel>() is Panel background)
            {
                background.Color = i == 0 ? MenuLook.HeaderTint : i % 2 == 1 ? MenuLook.RowTint : MenuLook.Card;
            }
            i++;
        }
    }
}
