using Quillo.Engine.Drawing;

namespace Quillo.Engine.UI;

/// <summary>One shown UI object in draw order, with its resolved rect and the clip of the lists around it.</summary>
internal readonly record struct UiNode(SceneObject Object, ScreenRect Rect, ScreenRect? Clip, int SubtreeEnd, bool IsScreen);

/// <summary>
/// Walks UI trees in draw order: roots by layer, then scene order; inside a tree, an object before its
/// children and children in order. Scroll lists lay out their rows before the rows are visited.
/// </summary>
internal static class UiTree
{
    public static UiTheme ThemeFor(Component component)
    {
        GameEngine? engine = component.IsAttached ? component.Owner.Scene?.Engine : null;
        return engine?.GetSystem<UiSystem>()?.Theme ?? UiTheme.Default;
    }

    /// <summary>The rect of an object's own UI rect or of the nearest parent's; the screen when none.</summary>
    public static ScreenRect RectOf(SceneObject obj)
    {
        for (SceneObject? o = obj; o != null; o = o.Parent)
        {
            if (o.GetComponent<UiRect>() is UiRect r)
            {
                return r.ScreenRect;
            }
        }
        ScreenInfo? screen = obj.Scene?.Engine.Screen;
        return screen == null ? new ScreenRect(0, 0, 480, 800) : new ScreenRect(0, 0, screen.Width, screen.Height);
    }

    public static void Draw(UiRect root, ICanvas canvas)
    {
        GameEngine engine = root.Engine;
        var painter = new UiPainter(canvas, ThemeFor(root), engine.Time.UnscaledTime);
        ScreenRect parent = root.FindParentRect()?.ScreenRect ?? root.ScreenArea();
        DrawObject(root.Owner, parent, painter);
    }

    private static void DrawObject(SceneObject obj, ScreenRect parentRect, UiPainter painter)
    {
        if (!obj.ActiveSelf || obj.IsRemovePending)
        {
            return;
        }
        ScreenRect rect = obj.GetComponent<UiRect>()?.Resolve(parentRect) ?? parentRect;
        ScrollList? list = null;
        foreach (Component c in obj.Components)
        {
            if (c is Widget w)
            {
                w.Draw(painter, rect);
            }
            if (c is ScrollList s)
            {
                list = s;
            }
        }
        list?.LayoutFor(rect);
        if (list != null)
        {
            painter.PushClip(rect);
        }
        foreach (SceneObject child in obj.Children)
        {
            DrawObject(child, rect, painter);
        }
        if (list != null)
        {
            painter.PopClip();
            list.DrawScrollBar(painter, rect);
        }
    }

    /// <summary>Every shown UI object of the scene in draw order.</summary>
    public static void Collect(Scene scene, List<UiNode> into, List<(UiRect Rect, int Index)> roots)
    {
        into.Clear();
        roots.Clear();
        List<UiRect> rects = scene.UiRects;
        for (int i = 0; i < rects.Count; i++)
        {
            UiRect r = rects[i];
            if (r.Owner.IsShown && !r.Owner.IsRemovePending && r.IsRoot)
            {
                roots.Add((r, i));
            }
        }
        roots.Sort(static (a, b) => a.Rect.Layer != b.Rect.Layer ? a.Rect.Layer.CompareTo(b.Rect.Layer) : a.Index.CompareTo(b.Index));
        foreach ((UiRect root, _) in roots)
        {
            ScreenRect parent = root.FindParentRect()?.ScreenRect ?? root.ScreenArea();
            CollectObject(root.Owner, parent, null, isRoot: true, into);
        }
    }

    private static void CollectObject(SceneObject obj, ScreenRect parentRect, ScreenRect? clip, bool isRoot, List<UiNode> into)
    {
        if (!obj.ActiveSelf || obj.IsRemovePending)
        {
            return;
        }
        UiRect? ui = obj.GetComponent<UiRect>();
        ScreenRect rect = ui?.Resolve(parentRect) ?? parentRect;
        int index = into.Count;
        into.Add(new UiNode(obj, rect, clip, index + 1, isRoot || ui?.IsScreen == true));
        ScrollList? list = obj.GetComponent<ScrollList>();
        ScreenRect? childClip = clip;
        if (list != null)
        {
            list.LayoutFor(rect);
            childClip = clip is ScreenRect c ? c.Intersect(rect) : rect;
        }
        foreach (SceneObject child in obj.Children)
        {
            CollectObject(child, rect, childClip, isRoot: false, into);
        }
        into[index] = into[index] with { SubtreeEnd = into.Count };
    }
}
