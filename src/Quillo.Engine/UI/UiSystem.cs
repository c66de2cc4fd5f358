using System.Numerics;
using Quillo.Engine.Diagnostics;
using Quillo.Engine.Input;
using Quillo.Engine.Platform;

namespace Quillo.Engine.UI;

/// <summary>
/// Routes the pointer and the keyboard to the widgets, once per frame before the ticks. The pointer
/// goes to the topmost widget under it (the one drawn last: higher layer, then scene order, then tree
/// order); a click fires on release over the widget the press began on. Tab, Down and the pad's d-pad
/// move focus among the buttons and fields of the topmost shown screen (Shift+Tab and Up move back);
/// Enter, Space or the pad's A clicks the focused button, and Enter in a field ends the edit and moves
/// on to the next one.
/// </summary>
public sealed class UiSystem : IEngineSystem
{
    private readonly List<UiNode> _nodes = [];
    private readonly List<(UiRect Rect, int Index)> _roots = [];
    private readonly List<Widget> _focusables = [];
    private Widget? _hovered;
    private Widget? _pressed;
    private Button? _pressedLook;
    private Widget? _focused;
    private ScrollList? _dragList;
    private Vector2 _dragStart;
    private float _dragStartOffset;
    private bool _dragging;
    private string? _noticeText;
    private float _noticeFade;
    private Scene? _collectedScene;
    private int _collectedLayout;
    private int _collectedSize;

    public EnginePhase Phase => EnginePhase.BeforeTicks;

    /// <summary>The look of every widget that does not set its own.</summary>
    public UiTheme Theme { get; set; } = UiTheme.Default;

    /// <summary>Pointer travel in pixels after which a press on a list becomes a drag and clicks nothing.</summary>
    public float DragThreshold { get; set; } = 8f;

    /// <summary>When set, every notice put on this board shows as the scene's toast (the desktop share's "Copied to clipboard").</summary>
    public NoticeBoard? Notices { get; set; }

    public Widget? Focused => _focused;

    public Widget? Hovered => _hovered;

    /// <summary>Whether the pointer was over a widget that takes it, as of this frame's routing.</summary>
    public bool IsPointerOverWidget => _hovered != null;

    /// <summary>
    /// Whether the pointer's current press began on a widget that takes the pointer (a button, a panel):
    /// such a press belongs to the interface for as long as it is held, never to what lies beneath it.
    /// </summary>
    public bool IsPressOnWidget { get; private set; }

    /// <summary>The engine's UI system, added on first call.</summary>
    public static UiSystem Install(GameEngine engine)
    {
        if (engine.GetSystem<UiSystem>() is UiSystem existing)
        {
            return existing;
        }
        var system = new UiSystem();
        engine.AddSystem(system);
        return system;
    }

    public void Run(GameEngine engine, Scene scene)
    {
        CollectIfChanged(engine, scene);
        DropStaleFocus();
        HandlePointer(engine.Input);
        HandleKeyboard(engine.Input);
        FollowNotices(scene);
    }

    /// <summary>The topmost widget that takes the pointer at a screen point, as of now.</summary>
    public Widget? WidgetAt(Scene scene, Vector2 point)
    {
        Collect(scene);
        return HitTest(point);
    }

    /// <summary>Most frames change nothing the UI is made of: the tree of the last frame still holds.</summary>
    private void CollectIfChanged(GameEngine engine, Scene scene)
    {
        if (scene != _collectedScene || scene.LayoutVersion != _collectedLayout || engine.Screen.SizeVersion != _collectedSize)
        {
            Collect(scene);
        }
    }

    private void Collect(Scene scene)
    {
        UiTree.Collect(scene, _nodes, _roots);
        // Lists laying out their rows change rects on the way: the tree is read as of after that.
        _collectedScene = scene;
        _collectedLayout = scene.LayoutVersion;
        _collectedSize = scene.Engine.Screen.SizeVersion;
    }

    /// <summary>Gives keyboard focus to a widget that can take it, or clears it with null.</summary>
    public void Focus(Widget? widget)
    {
        if (widget == _focused || (widget != null && !widget.CanTakeFocus))
        {
            return;
        }
        Widget? old = _focused;
        _focused = null;
        if (old != null)
        {
            old.IsFocused = false;
            Guard(() => old.OnFocusChanged(false));
        }
        if (widget != null)
        {
            _focused = widget;
            widget.IsFocused = true;
            Guard(() => widget.OnFocusChanged(true));
        }
    }

    private Widget? HitTest(Vector2 point)
    {
        for (int i = _nodes.Count - 1; i >= 0; i--)
        {
            UiNode node = _nodes[i];
            if (!node.Rect.Contains(point) || (node.Clip is ScreenRect clip && !clip.Contains(point)))
            {
                continue;
            }
            IReadOnlyList<Component> components = node.Object.Components;
            for (int c = components.Count - 1; c >= 0; c--)
            {
                if (components[c] is Widget w && w.BlocksPointer)
                {
                    return w;
                }
            }
        }
        return null;
    }

    private void HandlePointer(InputState input)
    {
        Vector2 point = input.PointerPosition;
        Widget? hit = HitTest(point);
        SetHovered(hit);
        if (input.PointerPressed)
        {
            IsPressOnWidget = hit != null;
            _pressed = hit is Button or InputField ? hit : null;
            if (hit is InputField field && field.CanTakeFocus)
            {
                Focus(field);
                field.OnPointerPressed(point);
            }
            else
            {
                Focus(null);
            }
            _dragList = hit == null ? null : ScrollList.Of(hit.Owner);
            _dragStart = point;
            _dragStartOffset = _dragList?.ScrollOffset ?? 0f;
            _dragging = false;
        }
        if (_dragList != null && (input.PointerDown || input.PointerReleased))
        {
            float dy = point.Y - _dragStart.Y;
            if (!_dragging && MathF.Abs(dy) >= DragThreshold)
            {
                _dragging = true;
                _pressed = null;
            }
            if (_dragging)
            {
                _dragList.ScrollOffset = _dragStartOffset - dy;
            }
        }
        SetPressedLook(input.PointerDown && _pressed == hit ? _pressed as Button : null);
        if (!input.PointerDown && !input.PointerPressed)
        {
            IsPressOnWidget = false;
        }
        if (input.PointerReleased)
        {
            Widget? target = _pressed;
            _pressed = null;
            _dragList = null;
            _dragging = false;
            SetPressedLook(null);
            if (target is Button button && target == hit)
            {
                Guard(button.Click);
            }
        }
        if (input.Wheel != 0f && hit != null && ScrollList.Of(hit.Owner) is ScrollList list)
        {
            list.ScrollBy(-input.Wheel * list.WheelStep);
        }
    }

    private void HandleKeyboard(InputState input)
    {
        if (input.WasPressed(Key.Tab))
        {
            MoveFocus(input.IsDown(Key.Shift) ? -1 : 1);
            return;
        }
        // Arrows and the pad's d-pad walk a menu as Tab does: players try them first.
        if (input.WasPressed(Key.Down) || input.WasPressed(Key.GamepadDown))
        {
            MoveFocus(1);
            return;
        }
        if (input.WasPressed(Key.Up) || input.WasPressed(Key.GamepadUp))
        {
            MoveFocus(-1);
            return;
        }
        if (_focused is Widget focused)
        {
            // No lambda here: one capturing the input would be allocated on every frame.
            bool leave = false;
            try
            {
                leave = focused.OnKeyboard(input);
            }
            catch (Exception e)
            {
                DebugLog.Error("UI handler failed: " + e);
            }
            // Enter in a field goes on to the next widget, so a form fills top to bottom and Enter on its button sends it.
            if (leave && _focused == focused)
            {
                MoveFocus(1);
            }
        }
    }

    /// <summary>Focus goes <paramref name="step"/> widgets on (negative: back), wrapping around; from nothing, to the first or the last.</summary>
    private void MoveFocus(int step)
    {
        (int start, int end) = TopScreen();
        _focusables.Clear();
        for (int i = start; i < end; i++)
        {
            foreach (Component c in _nodes[i].Object.Components)
            {
                if (c is Widget w && w.CanTakeFocus)
                {
                    _focusables.Add(w);
                }
            }
        }
        if (_focusables.Count == 0)
        {
            Focus(null);
            return;
        }
        int count = _focusables.Count;
        int at = _focused == null ? -1 : _focusables.IndexOf(_focused);
        int next = at < 0 ? (step > 0 ? 0 : count - 1) : ((at + step) % count + count) % count;
        Focus(_focusables[next]);
    }

    /// <summary>
    /// The node range of the topmost shown screen (the last drawn) that holds something focusable, so a
    /// notice or a decoration drawn on top does not take the keyboard away from the screen beneath.
    /// </summary>
    private (int Start, int End) TopScreen()
    {
        for (int i = _nodes.Count - 1; i >= 0; i--)
        {
            if (_nodes[i].IsScreen && HasFocusable(i, _nodes[i].SubtreeEnd))
            {
                return (i, _nodes[i].SubtreeEnd);
            }
        }
        return (0, 0);
    }

    private bool HasFocusable(int start, int end)
    {
        for (int i = start; i < end; i++)
        {
            foreach (Component c in _nodes[i].Object.Components)
            {
                if (c is Widget w && w.CanTakeFocus)
                {
                    return true;
                }
            }
        }
        return false;
    }

    private void FollowNotices(Scene scene)
    {
        if (Notices?.Current is not (string text, float fade))
        {
            _noticeText = null;
            return;
        }
        // The same text fading further is the notice already shown; a fresher fade is a new one.
        bool seen = text == _noticeText && fade >= _noticeFade;
        _noticeText = text;
        _noticeFade = fade;
        if (!seen)
        {
            float left = (float)((1f - fade) * NoticeBoard.ShowSeconds);
            Toast toast = Toast.Show(scene, text, 0f);
            toast.Show(text, Math.Max(0f, left - toast.FadeSeconds));
        }
    }

    private void DropStaleFocus()
    {
        if (_focused == null)
        {
            return;
        }
        (int start, int end) = TopScreen();
        bool inScope = false;
        for (int i = start; i < end && !inScope; i++)
        {
            inScope = _nodes[i].Object == _focused.Owner;
        }
        if (!inScope || !_focused.Exists || !_focused.CanTakeFocus)
        {
            Focus(null);
        }
    }

    private void SetHovered(Widget? hit)
    {
        if (_hovered == hit)
        {
            return;
        }
        if (_hovered != null)
        {
            _hovered.IsHovered = false;
        }
        _hovered = hit;
        if (hit != null)
        {
            hit.IsHovered = true;
        }
    }

    private void SetPressedLook(Button? button)
    {
        if (_pressedLook == button)
        {
            return;
        }
        if (_pressedLook != null)
        {
            _pressedLook.IsPressed = false;
        }
        _pressedLook = button;
        if (button != null)
        {
            button.IsPressed = true;
        }
    }

    /// <summary>A fault in a click or edit handler is logged and the game goes on, as a desktop app should.</summary>
    private static void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            DebugLog.Error("UI handler failed: " + e);
        }
    }

    public void ComponentLeft(Component component)
    {
        if (component == _focused)
        {
            _focused.IsFocused = false;
            _focused = null;
        }
        if (component == _hovered)
        {
            _hovered = null;
        }
        if (component == _pressed)
        {
            _pressed = null;
        }
        if (component == _pressedLook)
        {
            _pressedLook = null;
        }
        if (component == _dragList)
        {
            _dragList = null;
        }
    }

    public void SceneDiscarded(Scene scene)
    {
        _focused = null;
        _hovered = null;
        _pressed = null;
        _pressedLook = null;
        _dragList = null;
        _noticeText = null;
        IsPressOnWidget = false;
        _collectedScene = null;
        _nodes.Clear();
        _roots.Clear();
    }
}
