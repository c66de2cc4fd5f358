using Quillo.Engine;
using Quillo.Engine.UI;

namespace Quillo.Screens;

/// <summary>Gives keyboard focus to a screen's main button or first field whenever the screen is shown, so Enter works at once.</summary>
public sealed partial class FocusOnShow : Component
{
    public Widget? Target;

    /// <summary>Takes the focus back whenever nothing has it and no other screen lies over this one (the menu).</summary>
    public bool KeepFocus;

    protected override void Start() => Focus();

    /// <summary>The screen is on top again (a card over it closed): its main widget takes the focus back.</summary>
    public void Refocus() => Focus();

    /// <summary>The focus keeper of the topmost shown screen of a scene, if it has one.</summary>
    public static FocusOnShow? OnTop(Scene scene)
    {
        FocusOnShow? top = null;
        int topLayer = int.MinValue;
        foreach (Component c in scene.Components)
        {
            if (c is FocusOnShow keeper && keeper.Owner.IsShown && (keeper.Owner.GetComponent<UiRect>()?.Layer ?? 0) is int layer && layer >= topLayer)
            {
                top = keeper;
                topLayer = layer;
            }
        }
        return top;
    }

    protected override void OnShown() => Focus();

    protected override void FrameTick()
    {
        if (KeepFocus && Engine.GetSystem<UiSystem>() is { Focused: null } && !Covered())
        {
            Focus();
        }
    }

    private bool Covered()
    {
        int layer = Owner.GetComponent<UiRect>()?.Layer ?? 0;
        foreach (Component c in Owner.Scene!.Components)
        {
            if (c is UiRect { IsScreen: true } rect && rect.Owner != Owner && rect.Layer > layer && rect.Owner.IsShown && rect.IsRoot)
            {
                return true;
            }
        }
        return false;
    }

    private void Focus()
    {
        if (Target != null)
        {
            Engine.GetSystem<UiSystem>()?.Focus(Target);
        }
    }
}
