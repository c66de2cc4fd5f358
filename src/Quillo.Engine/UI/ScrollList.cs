using System.Numerics;
using Quillo.Engine.Drawing;
using Quillo.Engine.Physics;

namespace Quillo.Engine.UI;

/// <summary>
/// A scrolling viewport. Its rows are the children of <see cref="Content"/>, stacked top to bottom in
/// child order across the full width; hidden rows and rows being removed take no space. What lies
/// outside the viewport is clipped. The wheel and dragging scroll it; <see cref="VerticalPosition"/>
/// is 1 at the top and 0 at the bottom.
/// </summary>
public sealed partial class ScrollList : Widget
{
    private SceneObject? _content;
    private float _offset;
    private float _defaultRowHeight = 48f;
    private float _paddingSide;
    private float _paddingBottom;
    private float _paddingTop;
    private float _spacing = 4f;

    /// <summary>The object whose children are the rows; made on first use as a child named "Content".</summary>
    public SceneObject Content
    {
        get
        {
            if (_content == null)
            {
                var content = new SceneObject("Content");
                content.AddComponent(new UiRect());
                Owner.AddChild(content);
                _content = content;
            }
            return _content;
        }
        set
        {
            if (value.Parent != Owner)
            {
                throw new ArgumentException($"The content of the list '{Owner.Name}' must be its direct child; '{value.Name}' is not.", nameof(value));
            }
            _content = value;
            Owner.Scene?.LayoutChanged();
        }
    }

    /// <summary>Gap between two rows, pixels.</summary>
    public float Spacing
    {
        get => _spacing;
        set => SetLayout(ref _spacing, value);
    }

    public float PaddingTop
    {
        get => _paddingTop;
        set => SetLayout(ref _paddingTop, value);
    }

    public float PaddingBottom
    {
        get => _paddingBottom;
        set => SetLayout(ref _paddingBottom, value);
    }

    public float PaddingSide
    {
        get => _paddingSide;
        set => SetLayout(ref _paddingSide, value);
    }

    /// <summary>Height of a row whose UI rect does not give one (stretched vertically, or none at all).</summary>
    public float DefaultRowHeight
    {
        get => _defaultRowHeight;
        set => SetLayout(ref _defaultRowHeight, value);
    }

    /// <summary>Pixels the wheel scrolls per notch.</summary>
    public float WheelStep { get; set; } = 48f;

    public bool ShowsScrollBar { get; set; } = true;

    /// <summary>Width kept free at the right of the rows for the bar while the list can scroll.</summary>
    public const float ScrollBarRoom = 10f;

    private const float BarWidth = 4f;
    private const float BarMargin = 2f;

    /// <summary>Height of all rows with spacing and padding, as of the last layout.</summary>
    public float ContentHeight { get; private set; }

    public float ViewportHeight { get; private set; }

    /// <summary>How far the content may move up.</summary>
    public float MaxScroll => Math.Max(0f, ContentHeight - ViewportHeight);

    /// <summary>Pixels the content is scrolled up from its top, within 0..<see cref="MaxScroll"/>. Rows added below keep the view still.</summary>
    public float ScrollOffset
    {
        get => _offset;
        set => SetLayout(ref _offset, float.IsNaN(value) ? _offset : Math.Clamp(value, 0f, MaxScroll));
    }

    /// <summary>1 = top, 0 = bottom, clamped; a list that fits its viewport is at the top.</summary>
    public float VerticalPosition
    {
        get => MaxScroll <= 0f ? 1f : 1f - _offset / MaxScroll;
        set
        {
            if (!float.IsNaN(value))
            {
                SetLayout(ref _offset, (1f - Math.Clamp(value, 0f, 1f)) * MaxScroll);
            }
        }
    }

    /// <summary>Catches the pointer between rows so the list can be dragged from anywhere.</summary>
    public override bool BlocksPointer => true;

    /// <summary>The scroll list whose content (or any row inside it) is <paramref name="obj"/>.</summary>
    public static ScrollList? Of(SceneObject obj)
    {
        for (SceneObject? o = obj; o != null; o = o.Parent)
        {
            if (o.GetComponent<ScrollList>() is ScrollList list)
            {
                return list;
            }
        }
        return null;
    }

    public void ScrollBy(float pixels) => ScrollOffset = _offset + pixels;

    /// <summary>Lays the rows out now, so sizes and positions are right at once after rows changed.</summary>
    public void RebuildLayoutNow() => LayoutFor(UiTree.RectOf(Owner));

    private void SetLayout(ref float field, float value)
    {
        if (field != value)
        {
            field = value;
            if (IsAttached)
            {
                Owner.Scene?.LayoutChanged();
            }
        }
    }

    internal void LayoutFor(ScreenRect viewport)
    {
        SceneObject content = Content;
        ViewportHeight = viewport.Height;
        float y = PaddingTop;
        int rows = 0;
        foreach (SceneObject row in content.Children)
        {
            if (!row.ActiveSelf || row.IsRemovePending)
            {
                continue;
            }
            UiRect rect = row.GetComponent<UiRect>() ?? row.AddComponent(new UiRect());
            float height = rect.AnchorMin.Y == rect.AnchorMax.Y ? rect.SizeDelta.Y : DefaultRowHeight;
            if (rows > 0)
            {
                y += Spacing;
            }
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = new Vector2(1f, 0f);
            rect.Pivot = new Vector2(0.5f, 0f);
            rect.AnchoredPosition = new Vector2(0f, y);
            rect.SizeDelta = new Vector2(0f, height);
            y += height;
            rows++;
        }
        ContentHeight = y + PaddingBottom;
        _offset = Math.Clamp(_offset, 0f, MaxScroll);
        // The bar goes beside the rows, never over their right edge (where the score lists put their numbers).
        float room = ShowsScrollBar && MaxScroll > 0f ? ScrollBarRoom : 0f;
        UiRect contentRect = content.GetComponent<UiRect>() ?? content.AddComponent(new UiRect());
        contentRect.AnchorMin = Vector2.Zero;
        contentRect.AnchorMax = new Vector2(1f, 0f);
        contentRect.Pivot = new Vector2(0.5f, 0f);
        contentRect.AnchoredPosition = new Vector2(-room / 2f, -_offset);
        contentRect.SizeDelta = new Vector2((-2f * PaddingSide) - room, ContentHeight);
    }

    protected internal override void Draw(UiPainter painter, ScreenRect rect)
    {
    }

    internal void DrawScrollBar(UiPainter painter, ScreenRect rect)
    {
        if (!ShowsScrollBar || MaxScroll <= 0f || rect.Height <= 0f)
        {
            return;
        }
        float visible = rect.Height / ContentHeight;
        float barHeight = Math.Max(24f, rect.Height * visible);
        float top = rect.Y + (rect.Height - barHeight) * (1f - VerticalPosition);
        painter.Box(new ScreenRect(rect.Right - BarMargin - BarWidth, top, BarWidth, barHeight), painter.Theme.ScrollBar, BarWidth / 2f);
    }

    protected internal override void OnCopied(Component original)
    {
        base.OnCopied(original);
        // A content outside the copied hierarchy would be shared by two lists: the copy makes its own.
        if (_content != null && _content.Parent != Owner)
        {
            _content = null;
        }
    }
}
