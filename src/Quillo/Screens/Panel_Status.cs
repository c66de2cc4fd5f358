using Quillo.Engine;
using Quillo.Engine.Input;
using Quillo.Engine.UI;
using Quillo.Gameplay;
using Quillo.Records;
using Quillo.Replays;
using Quillo.Scenes;
using Quillo.Settings;
using Quillo.Wire;

namespace Quillo.Screens;

/// <summary>
/// The game scene's status panel: holds the pause button and owns the pause and game-over panels; the
/// rest of the game scene opens the game-over panel through it. Losing the window's focus during a run
/// pauses the game as the pause button does (a desktop player who switches away expects it).
/// A run is one record: the pause stores the score so far, and leaving through the pause panel, game
/// over or closing the window raise that same record to the height the run really reached.
/// </summary>
public sealed partial class Panel_Status : Component
{
    private static readonly EngineLocal<Panel_Status> Current = new();
    private bool _wasFocused = true;
    private Key[] _pauseKeys = KeyBindings.DefaultPause;
    private bool _pauseWasUp;

    /// <summary>The status panel of the current engine's game scene; null when none has started or its scene is gone.</summary>
    public static Panel_Status? instance => Current.Value is { Exists: true } panel ? panel : null;

    public SceneObject? Panel_Pause;
    public SceneObject? Panel_GameOver;

    /// <summary>The II button: the pause key presses it, so both take one path.</summary>
    public Button? btn_Pause;

    protected override void Start()
    {
        if (Current.Get(Engine) is not { Exists: true })
        {
            Current.Set(Engine, this);
        }
        _wasFocused = Engine.Input.WindowFocused;
        if (Engine.Services.Get<GameSettings>() is GameSettings settings)
        {
            _pauseKeys = [.. KeyBindings.Resolve(settings.Keys.Pause, KeyBindings.DefaultPause)];
        }
    }

    protected override void FrameTick()
    {
        bool focused = Engine.Input.WindowFocused;
        // The demo is there to be watched, also from behind another window: it plays on.
        bool focusLost = _wasFocused && !focused && !SceneChoices.Of(Engine).Demo;
        _wasFocused = focused;
        // A key bound both to pause and to the focused button (Space, Enter) may already have
        // resumed or paused this frame: one change per key press.
        bool changedThisFrame = IsUp(Panel_Pause) != _pauseWasUp;
        if (focusLost && !IsUp(Panel_Pause) && !IsUp(Panel_GameOver))
        {
            Btn_Pause();
        }
        else if (focused && !changedThisFrame && PauseKeyPressed())
        {
            TogglePause();
        }
        _pauseWasUp = IsUp(Panel_Pause);
    }

    /// <summary>
    /// The pause key pauses a run as the II button does (it presses that button) and resumes from the
    /// pause panel as its Resume button does. After game over it does nothing.
    /// </summary>
    private void TogglePause()
    {
        if (IsUp(Panel_GameOver))
        {
            return;
        }
        if (IsUp(Panel_Pause))
        {
            Panel_Pause!.GetComponent<Panel_Pause>()?.Resume();
            return;
        }
        if (btn_Pause != null)
        {
            btn_Pause.Click();
        }
        else
        {
            Btn_Pause();
        }
    }

    private bool PauseKeyPressed()
    {
        foreach (Key key in _pauseKeys)
        {
            if (Engine.Input.WasPressed(key))
            {
                return true;
            }
        }
        return false;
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

    /// <summary>Stores the run's score so far without ending it (the pause): the run stays one record.</summary>
    public void StoreRunSoFar(int score)
    {
        Records().StoreRun(score, ended: false);
        TellRecorder();
    }

    /// <summary>The run is over (game over, left from the pause panel, window closed): its record gets the height it reached.</summary>
    public void StoreReachedScore()
    {
        Records().StoreRun(Camera().MaxScore, ended: true);
        TellRecorder();
    }

    /// <summary>The run's replay is its record's: named by its id, with the player it was stored for.</summary>
    private void TellRecorder()
    {
        if (Records().RunScoreId is ObjectId id)
        {
            RunRecorder.Of(Owner.Scene)?.ScoreStored(id, Records().PlayerId);
        }
    }

    /// <summary>Closing the window during a run keeps the run, as leaving through the pause panel does.</summary>
    protected override void OnAppClosing()
    {
        if (GameController.instance != null && Sc_Game_Camera.instance is { Exists: true })
        {
            StoreReachedScore();
        }
    }

    private static bool IsUp(SceneObject? panel) => panel is { IsShown: true };

    private static GameController Records() =>
        GameController.instance ?? throw new InvalidOperationException("The panels need the scene's records controller.");

    private static Sc_Game_Camera Camera() =>
        Sc_Game_Camera.instance ?? throw new InvalidOperationException("The panels need the game scene's camera controller.");
}
