/*
 * Builds the row objects that the score lists show, one kind for local scores and one for the
 * global list. Each template method makes a strip first, because the labels and the Watch button
 * are created as its children, then adds the record component and fills that component's fields.
 * Later texts arrive through the record's SetTexts. Nothing is cached, so each call returns a new
 * row.
 */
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
        // SetTexts writes to the three labels without a null check, so all of them must be
        // assigned here.
        record.txt_Number = Column(row, "txt_Number", 0f, 0.12f, TextAlign.Center);
        record.txt_Date = Column(row, "txt_Date", 0.12f, WatchFrom, TextAlign.Left);
        record.txt_Score = Column(row, "txt_Score", WatchTo, 1f, TextAlign.Right);
        record.btn_Watch = WatchButton(row, "btn_WatchRow", record.btn_WatchReplay);
        return row;
    }

    public static SceneObject GlobalTemplate()
    {
        SceneObject row = Strip("record_Global");
        var record = row.AddComponent(new Record_Global());
        // The same columns as the local list's, Watch included.
        record.txt_Number = Column(row, "txt_Number", 0f, 0.12f, TextAlign.Center);
        record.txt_Name = Column(row, "txt_Name", 0.12f, WatchFrom, TextAlign.Left);
        record.txt_Score = Column(row, "txt_Score", WatchTo, 1f, TextAlign.Right);
        record.btn_Watch = WatchButton(row, "btn_WatchTop", record.btn_WatchReplay);
        return row;
    }

    /// <summary>
    /// Fractions of the row's width, shared by both templates so the texts stop where Watch begins.
    /// On a 400-wide row Watch spans 224 to 296, less 6 for the gap.
    /// </summary>
    private const float WatchFrom = 0.56f, WatchTo = 0.74f;

    /// <summary>A row's Watch, hidden until the row has a run to watch.</summary>
    private static SceneObject WatchButton(SceneObject row, string name, Action watchReplay)
    {
        var watchRect = new UiRect
        {
            AnchorMin = new Vector2(WatchFrom, 0f),
            AnchorMax = new Vector2(WatchTo, 1f),
            SizeDelta = new Vector2(-6f, -8f),
        };
        Button watch = MenuLook.Button(name, row, watchRect, "Watch", watchReplay, MenuLook.Secondary, MenuLook.SmallSize - 2f).WithClick();
        // SetTexts on a local row, or SetRun on a global one, switches it on.
        watch.Owner.SetActive(false);
        return watch.Owner;
    }

    private static SceneObject Strip(string name)
    {
        var row = new SceneObject(name);
        // Both vertical anchors are 0, so the height comes from SizeDelta alone while the width
        // follows the parent.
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
        // A long name is cut at its column's edge instead of running into Watch.
        label.Overflow = TextOverflow.Clip;
        return label;
    }
}
