using Quillo.Engine;
using Quillo.Gameplay;

namespace Quillo.Screens;

/// <summary>
/// The game scene's status panel: holds the pause button and owns the pause and game-over panels; the
/// rest of the game scene opens the game-over panel through it. Losing the window's focus during a run
/// pauses the game as the pause button does (a desktop player who switches away expects it).
/// </summary>
public sealed class Panel_Status : Component
{
    private static Panel_Status? _instance;
    private bool _wasFocused = true;

    /// <summary>The status panel of the current game scene; null when none has started or its scene is gone.</summary>
    public static Panel_Status? instance
    {
        get => _instance is { Exists: true } ? _instance : null;
        private set => _instance = value;
    }

    public SceneObject? Panel_Pause;
    public SceneObject? Panel_GameOver;

    protected override void Start()
    {
        if (_instance == null || !_instance.Exists)
        {
            instance = this;
        }
        _wasFocused = Engine.Input.WindowFocused;
    }

    protected override void FrameTick()
    {
        bool focused = Engine.Input.WindowFocused;
        if (_wasFocused && !focused && !IsUp(Panel_Pause) && !IsUp(Panel_GameOver))
        {
            Btn_Pause();
        }
        _wasFocused = focused;
    }

    public void Btn_Pause()
    {
        Camera().toSystemSetingScreeTimeOut();
        Panel_Pause?.SetActive(true);
        Engine.Time.TimeScale = 0f;
    }

    public void ShowGameOver()
    {
        Camera().toSystemSetingScreeTimeOut();
        Panel_GameOver?.SetActive(true);
        Engine.Time.TimeScale = 0f;
    }

    private static bool IsUp(SceneObject? panel) => panel is { IsShown: true };

    private static Sc_Game_Camera Camera() =>
        Sc_Game_Camera.instance ?? throw new InvalidOperationException("The panels need the game scene's camera controller.");
}
