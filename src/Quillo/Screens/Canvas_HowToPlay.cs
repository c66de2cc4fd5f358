using Quillo.Engine;
using Quillo.Engine.Input;
using Quillo.Settings;

namespace Quillo.Screens;

/// <summary>
/// The how-to-play card over the start menu: the controls, the power-ups and the platform kinds. The
/// very first launch shows it by itself; the menu's button brings it back. Its button, Enter, the back
/// key or a click anywhere closes it, and closing it remembers in settings.json that it was seen.
/// </summary>
public sealed partial class Canvas_HowToPlay : Component
{
    private bool _pressSeen;

    public bool IsShown => IsAttached && Owner.IsShown;

    public void Show()
    {
        // A press already under way when the card appears is not a click on it.
        _pressSeen = false;
        Owner.SetActive(true);
    }

    public void Close()
    {
        if (!IsShown)
        {
            return;
        }
        Owner.SetActive(false);
        // The screen beneath (the profile screen of a first launch) gets the keyboard back at once.
        FocusOnShow.OnTop(Owner.Scene!)?.Refocus();
        if (Engine.Services.Get<GameSettings>() is GameSettings { HowToPlaySeen: false } settings)
        {
            settings.SaveHowToPlaySeen(Engine.Paths);
        }
    }

    protected override void FrameTick()
    {
        InputState input = Engine.Input;
        if (input.PointerPressed)
        {
            _pressSeen = true;
        }
        if ((input.PointerReleased && _pressSeen) || input.WasPressed(Key.Enter))
        {
            Close();
        }
    }
}
