using System.Globalization;
using System.Numerics;
using Quillo.Engine;
using Quillo.Engine.Input;
using Quillo.Engine.UI;

namespace Quillo.Replays;

/// <summary>
/// Plays a watched replay and runs its bar: pause and resume (Space), 1×, 2× and 4× (keys 1, 2, 4), the
/// progress line with elapsed and total time, Back (Escape). The bar listens to the host's own input before
/// a frame's input is replaced by the recording, and its parts catch no pointer, so the recorded run's
/// clicks land where they landed and the player's clicks never reach the run.
/// </summary>
public sealed partial class ReplayWatch : Component, IPacedTape
{
    public static readonly int[] Speeds = [1, 2, 4];

    private InputPlayer _player = null!;
    private double _elapsed;
    private bool _leaving;

    public WatchSession Session { get; init; } = null!;

    public double TotalSeconds { get; init; }

    public Panel? btn_Play;
    public Panel? btn_Speed;
    public Panel? btn_Back;
    public Label? txt_Play;
    public Label? txt_Speed;
    public Label? txt_Time;
    public UiRect? Progress;

    /// <summary>How many of the replay's frames one shown frame plays.</summary>
    public int Speed { get; private set; } = 1;

    public bool Paused { get; private set; }

    /// <summary>Every frame of the replay has been played: the run stands where it ended.</summary>
    public bool IsOver => _player.IsFinished;

    public int FramesPlayed => _player.Played;

    public double ElapsedSeconds => _elapsed;

    /// <summary>The tape of the run, from its first frame.</summary>
    public InputPlayer Player { init => _player = value; }

    protected override void OnCreate()
    {
        Engine.Tape = this;
        ShowState();
    }

    protected override void OnEnd()
    {
        if (ReferenceEquals(Engine.Tape, this))
        {
            Engine.Tape = null;
        }
    }

    public int FramesNow(InputState live)
    {
        if (_leaving)
        {
            return 1;
        }
        Hear(live);
        ShowState();
        if (_leaving)
        {
            // One more frame, with nobody's input, for the scene switch to happen.
            return 1;
        }
        return Paused || IsOver ? 0 : Math.Min(Speed, _player.FramesLeft);
    }

    public float Frame(InputState input, float deltaTime)
    {
        if (_leaving || IsOver)
        {
            Quiet(input);
            return 0f;
        }
        float played = _player.Frame(input, deltaTime);
        _elapsed += played;
        return played;
    }

    public void Step(InputState input, int step) => _player.Step(input, step);

    public void Stepped(InputState input, int step) => _player.Stepped(input, step);

    /// <summary>Space and the play button: pause, resume, and at the end play the run from its start.</summary>
    public void TogglePause()
    {
        if (IsOver)
        {
            Engine.LoadScene(SceneNames.Game);
            _leaving = true;
            return;
        }
        Paused = !Paused;
    }

    /// <summary>The speed button goes round 1×, 2×, 4×.</summary>
    public void NextSpeed() => Speed = Speeds[(Array.IndexOf(Speeds, Speed) + 1) % Speeds.Length];

    public void SetSpeed(int speed) => Speed = Array.IndexOf(Speeds, speed) >= 0 ? speed : Speed;

    public void Back()
    {
        if (_leaving)
        {
            return;
        }
        _leaving = true;
        Session.Leave(Engine);
    }

    private void Hear(InputState live)
    {
        // On the back key's release, as the menus take it: left on its press, the release would reach the screen
        // Back leads to and close it at once (the score screen that was to open again on the list watched from).
        if (live.BackKeyReleased)
        {
            Back();
            return;
        }
        if (live.WasPressed(Key.Space) || live.WasPressed(Key.Enter))
        {
            TogglePause();
        }
        foreach ((Key key, int speed) in (ReadOnlySpan<(Key, int)>)[(Key.Digit1, 1), (Key.Digit2, 2), (Key.Digit4, 4)])
        {
            if (live.WasPressed(key))
            {
                SetSpeed(speed);
            }
        }
        if (live.PointerPressed)
        {
            Vector2 p = live.PointerPosition;
            if (Hit(btn_Play, p))
            {
                TogglePause();
            }
            else if (Hit(btn_Speed, p))
            {
                NextSpeed();
            }
            else if (Hit(btn_Back, p))
            {
                Back();
            }
        }
    }

    private static bool Hit(Panel? button, Vector2 p) => button is { Owner.IsShown: true } && button.ScreenRect.Contains(p);

    private void ShowState()
    {
        if (txt_Play != null)
        {
            txt_Play.Text = IsOver ? "Again" : Paused ? "Play" : "Pause";
        }
        if (txt_Speed != null)
        {
            txt_Speed.Text = string.Create(CultureInfo.InvariantCulture, $"{Speed}×");
        }
        double shown = IsOver ? TotalSeconds : Math.Min(_elapsed, TotalSeconds);
        if (txt_Time != null)
        {
            txt_Time.Text = $"{Clock(shown)} / {Clock(TotalSeconds)}";
        }
        if (Progress != null)
        {
            float part = TotalSeconds > 0 ? (float)Math.Clamp(shown / TotalSeconds, 0, 1) : 1f;
            Progress.AnchorMax = new Vector2(part, 1f);
        }
    }

    internal static string Clock(double seconds)
    {
        int whole = (int)Math.Floor(seconds);
        return string.Create(CultureInfo.InvariantCulture, $"{whole / 60}:{whole % 60:00}");
    }

    private static void Quiet(InputState input)
    {
        input.RestoreKeys([], [], [], []);
        input.PointerPressed = false;
        input.PointerDown = false;
        input.PointerReleased = false;
        input.TouchCount = 0;
        input.BackKeyReleased = false;
        input.Wheel = 0f;
    }
}
