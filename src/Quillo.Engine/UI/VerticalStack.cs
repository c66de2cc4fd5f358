using System.Numerics;

namespace Quillo.Engine.UI;

/// <summary>
/// Lays the UI children of its object out from top to bottom: inside the padding, one gap of
/// <see cref="Spacing"/> between neighbours, each child as tall as its content or a fixed height
/// (<see cref="StackItem"/>) and as wide as the stack or its own width. Hidden children take no room.
/// The children's rects are set when <see cref="Arrange"/> runs (after building, and again whenever
/// what is shown changes) and stay as they are in between, so a stack costs nothing per frame.
/// </summary>
public sealed partial class VerticalStack : Component
{
    public UiPadding Padding { get; set; }

    public float Spacing { get; set; }

    public StackAlign Align { get; set; } = StackAlign.Stretch;

    /// <summary>The height the children take, paddings included, as last arranged.</summary>
    public float ContentHeight { get; private set; }

    /// <summary>Places every UI child below the one before it.</summary>
    public void Arrange()
    {
        float y = Padding.Top;
        bool first = true;
        foreach (SceneObject child in Owner.Children)
        {
            if (!child.ActiveSelf || child.GetComponent<UiRect>() is not UiRect rect)
            {
                continue;
            }
            StackItem? item = child.GetComponent<StackItem>();
            if (!first)
            {
                y += item?.SpaceBefore ?? Spacing;
            }
            float height = item?.Height ?? ContentHeightOf(child) ?? rect.SizeDelta.Y;
            Place(rect, item?.Align ?? Align, item?.Inset ?? 0f, y, height);
            y += height;
            first = false;
        }
        ContentHeight = y + Padding.Bottom;
    }

    private void Place(UiRect rect, StackAlign align, float inset, float top, float height)
    {
        float left = Padding.Left + inset, right = Padding.Right + inset;
        float across = align switch
        {
            StackAlign.Start => 0f,
            StackAlign.End => 1f,
            _ => 0.5f,
        };
        rect.AnchorMin = align == StackAlign.Stretch ? Vector2.Zero : new Vector2(across, 0f);
        rect.AnchorMax = align == StackAlign.Stretch ? new Vector2(1f, 0f) : new Vector2(across, 0f);
        rect.Pivot = new Vector2(across, 0f);
        float x = align switch
        {
            StackAlign.Start => left,
            StackAlign.End => -right,
            _ => (left - right) / 2f,
        };
        rect.AnchoredPosition = new Vector2(x, top);
        float width = align == StackAlign.Stretch ? -(left + right) : rect.SizeDelta.X;
        rect.SizeDelta = new Vector2(width, height);
    }

    /// <summary>A label is one line tall with the room that keeps lines apart; other children say nothing.</summary>
    private static float? ContentHeightOf(SceneObject child) =>
        child.GetComponent<Label>() is Label label ? label.FontSize * Label.LineBoxFactor : null;
}
