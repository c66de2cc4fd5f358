using System.Numerics;
using Quillo.Engine.Drawing;

namespace Quillo.Engine.UI;

/// <summary>
/// Where a UI object sits, in logical pixels relative to the nearest parent with a UI rect (or the whole
/// screen). Anchors are fractions of the parent rect (0,0 top-left, 1,1 bottom-right); equal anchors
/// give a fixed size, spread anchors stretch with the parent. The pivot is the point of this rect that
/// sits at <see cref="AnchoredPosition"/> from the anchor point. The object's world pose is not used.
/// A UI rect with no UI rect above it is the root of a UI tree and draws the whole tree in the screen pass.
/// </summary>
public sealed partial class UiRect : Component, IScreenDrawable
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private int _layer;
    private bool _isScreen;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => Set(ref _anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => Set(ref _anchorMax, value);
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set => Set(ref _pivot, value);
    }

    /// <summary>Offset in pixels of the pivot from the anchor point (y down).</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set => Set(ref _anchoredPosition, value);
    }

    /// <summary>Size in pixels beyond the anchors' spread: the full size for equal anchors, a margin (negative) for stretched ones.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => Set(ref _sizeDelta, value);
    }

    /// <summary>Draw layer of a UI tree root; higher layers draw on top and take the pointer first.</summary>
    public int Layer
    {
        get => _layer;
        set => Set(ref _layer, value);
    }

    /// <summary>
    /// Marks a screen: Tab moves focus only among the buttons and fields of the topmost shown screen.
    /// UI tree roots are screens anyway.
    /// </summary>
    public bool IsScreen
    {
        get => _isScreen;
        set => Set(ref _isScreen, value);
    }

    int IScreenDrawable.ScreenLayer => Layer;

    /// <summary>True when no parent object has a UI rect.</summary>
    public bool IsRoot => FindParentRect() == null;

    /// <summary>The rectangle on screen, resolved through every parent UI rect.</summary>
    public ScreenRect ScreenRect => Resolve(FindParentRect()?.ScreenRect ?? ScreenArea());

    /// <summary>This rect placed inside a given parent rect.</summary>
    public ScreenRect Resolve(ScreenRect parent)
    {
        var min = new Vector2(parent.X + parent.Width * AnchorMin.X, parent.Y + parent.Height * AnchorMin.Y);
        var max = new Vector2(parent.X + parent.Width * AnchorMax.X, parent.Y + parent.Height * AnchorMax.Y);
        Vector2 size = max - min + SizeDelta;
        size = Vector2.Max(size, Vector2.Zero);
        Vector2 pivotPoint = min + (max - min) * Pivot + AnchoredPosition;
        Vector2 topLeft = pivotPoint - size * Pivot;
        return new ScreenRect(topLeft.X, topLeft.Y, size.X, size.Y);
    }

    /// <summary>The whole logical screen of the running engine (480×800 for a template).</summary>
    public ScreenRect ScreenArea()
    {
        ScreenInfo? screen = IsAttached ? Owner.Scene?.Engine.Screen : null;
        return screen == null ? new ScreenRect(0, 0, 480, 800) : new ScreenRect(0, 0, screen.Width, screen.Height);
    }

    void IScreenDrawable.DrawOnScreen(ICanvas canvas)
    {
        if (!IsAttached || !Owner.IsShown || Owner.IsRemovePending || !IsRoot)
        {
            return;
        }
        UiTree.Draw(this, canvas);
    }

    private void Set<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (!field.Equals(value))
        {
            field = value;
            // Only a real change counts: lists lay their rows out with the same values again and again.
            if (IsAttached)
            {
                Owner.Scene?.LayoutChanged();
            }
        }
    }

    internal UiRect? FindParentRect()
    {
        for (SceneObject? p = Owner.Parent; p != null; p = p.Parent)
        {
            if (p.GetComponent<UiRect>() is UiRect r)
            {
                return r;
            }
        }
        return null;
    }

    /// <summary>Fills the parent, less a margin on every side.</summary>
    public static UiRect Fill(float margin = 0f) => new()
    {
        AnchorMin = Vector2.Zero,
        AnchorMax = Vector2.One,
        SizeDelta = new Vector2(-2f * margin, -2f * margin),
    };

    /// <summary>A fixed-size rect centred in the parent, moved by an offset.</summary>
    public static UiRect Centered(Vector2 size, Vector2 offset = default) => new()
    {
        SizeDelta = size,
        AnchoredPosition = offset,
    };

    /// <summary>
    /// A fixed-size rect whose own point <paramref name="anchor"/> sits at the same point of the parent,
    /// moved by <paramref name="offset"/>: (0.5, 0) with offset (0, 40) is centred 40 px below the parent's top.
    /// </summary>
    public static UiRect At(Vector2 anchor, Vector2 offset, Vector2 size) => new()
    {
        AnchorMin = anchor,
        AnchorMax = anchor,
        Pivot = anchor,
        AnchoredPosition = offset,
        SizeDelta = size,
    };

    /// <summary>A fixed-size rect at a top-left position within the parent.</summary>
    public static UiRect TopLeft(Vector2 position, Vector2 size) => At(Vector2.Zero, position, size);

    /// <summary>Spans the parent's width less side margins, <paramref name="height"/> tall, its top <paramref name="top"/> px below the parent's top.</summary>
    public static UiRect TopStrip(float top, float height, float sideMargin = 0f) => new()
    {
        AnchorMin = Vector2.Zero,
        AnchorMax = new Vector2(1f, 0f),
        Pivot = new Vector2(0.5f, 0f),
        AnchoredPosition = new Vector2(0f, top),
        SizeDelta = new Vector2(-2f * sideMargin, height),
    };
}
