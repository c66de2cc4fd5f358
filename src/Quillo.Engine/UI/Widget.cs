using System.Numerics;
using Quillo.Engine.Drawing;
using Quillo.Engine.Input;

namespace Quillo.Engine.UI;

/// <summary>
/// Base of everything the UI draws and routes input to. A widget fills the UI rect of its object
/// (or of the nearest parent with one); the UI tree root draws it in tree order.
/// </summary>
public abstract partial class Widget : Component
{
    /// <summary>Whether the widget catches the pointer, so that nothing beneath it gets the click.</summary>
    public virtual bool BlocksPointer => false;

    public bool IsHovered { get; internal set; }

    /// <summary>Has keyboard focus (Tab, or a click on a field).</summary>
    public bool IsFocused { get; internal set; }

    /// <summary>The widget's rectangle on screen.</summary>
    public ScreenRect ScreenRect => UiTree.RectOf(Owner);

    /// <summary>The theme in force: the UI system's, or the default one outside a running engine.</summary>
    protected UiTheme Theme => UiTree.ThemeFor(this);

    internal virtual bool CanTakeFocus => false;

    protected internal abstract void Draw(UiPainter painter, ScreenRect rect);

    internal virtual void OnPointerPressed(Vector2 point)
    {
    }

    internal virtual void OnFocusChanged(bool focused)
    {
    }

    /// <summary>Keyboard input while focused; returns true when the widget gave up focus.</summary>
    internal virtual bool OnKeyboard(InputState input) => false;

    protected internal override void OnCopied(Component original)
    {
        IsHovered = false;
        IsFocused = false;
    }
}
