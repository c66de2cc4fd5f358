using Quillo.Engine;
using Quillo.Engine.UI;

namespace Quillo.Screens;

/// <summary>Gives keyboard focus to a screen's main button or first field whenever the screen is shown, so Enter works at once.</summary>
public sealed class FocusOnShow : Component
{
    public Widget? Target;

    protected override void Start() => Focus();

    protected override void OnShown() => Focus();

    private void Focus()
    {
        if (Target != null)
        {
            Engine.GetSystem<UiSystem>()?.Focus(Target);
        }
    }
}
