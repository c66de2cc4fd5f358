using System.Numerics;
using Quillo.Engine;
using Quillo.Engine.Drawing;
using Quillo.Engine.UI;

namespace Quillo.Screens;

/// <summary>The two row templates of the score lists: a tinted strip with three columns.</summary>
internal static class RowLook
{
    public const float Height = 40f;

    public static SceneObject LocalTemplate()
    {
        SceneObject row = Strip("record_Local");
        var record = row.AddComponent(new Record_Local());
        record.txt_Number = Column(row, "txt_Number", 0f, 0.12f, TextAlign.Center);
        record.txt_Date = Column(row, "txt_Date", 0.12f, 0.56f, TextAlign.Left);
        record.txt_Score = Column(row, "txt_Score", 0.74f, 1f, TextAlign.Right);
        var watchRect = new UiRect
        {
            AnchorMin = new Vector2(0.56f, 0f),
            AnchorMax = new Vector2(0.74f, 1f),
            SizeDelta = new Vector2(-6f, -8f),
        };
        Button watch = MenuLook.Button("btn_WatchRow", row, watchRect, "Watch", record.btn_WatchReplay, MenuLook.Secondary, MenuLook.SmallSize - 2f).WithClick();
        record.btn_Watch = watch.Owner;
        watch.Owner.SetActive(false);
        return row;
    }

    public static SceneObject GlobalTemplate()
    {
        SceneObject row = Strip("record_Global");
        var record = row.AddComponent(new Record_Global());
        record.txt_Number = Column(row, "txt_Number", 0f, 0.14f, TextAlign.Center);
        record.txt_Name = Column(row, "txt_Name", 0.14f, 0.72f, TextAlign.Left);
        record.txt_Score = Column(row, "txt_Score", 0.72f, 1f, TextAlign.Right);
        return row;
    }

    private static SceneObject Strip(string name)
    {
        var row = new SceneObject(name);
        row.AddComponent(new UiRect { AnchorMin = Vector2.Zero, AnchorMax = new Vector2(1f, 0f), SizeDelta = new Vector2(0f, Height) });
        row.AddComponent(new Panel { Color = MenuLook.Card, CornerRadius = 8f, CatchesPointer = false });
        return row;
    }

    private static Label Column(SceneObject row, string name, float from, float to, TextAlign align)
    {
        var rect = new UiRect
        {
            AnchorMin = new Vector2(from, 0f),
            AnchorMax = new Vector2(to, 1f),
            SizeDelta = new Vector2(-12f, 0f),
        };
        Label label = Ui.Label(name, rect, "", row, align);
        label.FontSize = MenuLook.SmallSize;
        label.Color = MenuLook.Ink;
        label.Overflow = TextOverflow.Clip;
        return label;
    }
}
