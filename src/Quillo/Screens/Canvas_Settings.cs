using System.Globalization;
using Quillo.Assets.Sounds;
using Quillo.Engine;
using Quillo.Engine.Audio;
using Quillo.Engine.Input;
using Quillo.Engine.UI;
using Quillo.Settings;

namespace Quillo.Screens;

/// <summary>The actions whose keys the player can change.</summary>
public enum KeyAction
{
    Left,
    Right,
    Pause,
}

/// <summary>
/// The settings screen: music and effects volumes (each change heard at once), full screen, the keys
/// for left, right and pause, the gamepad's dead zone and a reset. Every change takes effect at once
/// and is written to settings.json. A key is changed by pressing "Change" and then the new key; Escape
/// cancels, and a key that already does something else is refused with a short message.
/// </summary>
public sealed partial class Canvas_Settings : Component
{
    public const float VolumeStep = 0.1f;
    public const float DeadZoneStep = 0.05f;

    /// <summary>Keys the game keeps for itself: back, full screen, mute.</summary>
    private static readonly (Key Key, string Use)[] Reserved = [(Key.Escape, "going back"), (Key.F11, "full screen"), (Key.M, "mute")];

    public Label? txt_Music;
    public Label? txt_Effects;
    public Label? txt_FullScreen;

    /// <summary>Whether a daily climb shows the player's best run of the day as a ghost.</summary>
    public Label? txt_Ghost;
    public Label? txt_Left;
    public Label? txt_Right;
    public Label? txt_Pause;
    public Label? txt_DeadZone;
    public Label? txt_Message;

    /// <summary>The fill of each volume bar: its width follows the volume.</summary>
    public UiRect? MusicFill;
    public UiRect? EffectsFill;
    public float BarWidth = 120f;

    // Keys that pressed "Change" itself (Enter, Space, the pad's A): not the new key until let go.
    private static readonly Key[] PressKeys = [Key.Enter, Key.Space, Key.GamepadA];
    private readonly List<Key> _heldAtStart = [];
    private long _captureFrame = -1;
    private Widget? _refocus;

    /// <summary>The action waiting for its new key, or null.</summary>
    public KeyAction? Capturing { get; private set; }

    public bool IsCapturing => Capturing != null;

    private GameSettings Settings => Engine.Services.Get<GameSettings>()
        ?? throw new InvalidOperationException("The settings screen needs the game's settings.");

    protected override void Start() => Refresh();

    protected override void FrameTick()
    {
        // F11 flips full screen behind the screen's back: show the mode as it is.
        if (txt_FullScreen != null && txt_FullScreen.Text != OnOff(Engine.Screen.FullScreen))
        {
            Refresh();
        }
        if (Capturing is not KeyAction action)
        {
            return;
        }
        InputState input = Engine.Input;
        if (input.BackKeyReleased)
        {
            EndCapture();
            Say("Unchanged.");
            return;
        }
        _heldAtStart.RemoveAll(k => !input.IsDown(k));
        if (Engine.Time.FrameCount == _captureFrame)
        {
            return;
        }
        Key key = input.FirstPressed(k => k == Key.Escape || _heldAtStart.Contains(k));
        if (key != Key.None)
        {
            Bind(action, key);
        }
    }

    public void Change(KeyAction action)
    {
        Capturing = action;
        _captureFrame = Engine.Time.FrameCount;
        // While a key is awaited no button has the focus, so Enter or Space is a key like any other.
        UiSystem? ui = Engine.GetSystem<UiSystem>();
        _refocus ??= ui?.Focused;
        ui?.Focus(null);
        _heldAtStart.Clear();
        foreach (Key k in PressKeys)
        {
            if (Engine.Input.IsDown(k))
            {
                _heldAtStart.Add(k);
            }
        }
        Say(string.Format(CultureInfo.InvariantCulture, "Press the new key for {0} (Escape cancels).", Name(action)));
    }

    public void btn_ChangeLeft() => Change(KeyAction.Left);

    public void btn_ChangeRight() => Change(KeyAction.Right);

    public void btn_ChangePause() => Change(KeyAction.Pause);

    /// <summary>
    /// Makes <paramref name="key"/> the action's first key; refused (false) when it already does something
    /// else, and then a change under way keeps waiting for another key.
    /// </summary>
    public bool Bind(KeyAction action, Key key)
    {
        string shown = KeyNames.Display(key);
        foreach ((Key reserved, string use) in Reserved)
        {
            if (key == reserved)
            {
                return Refuse(string.Format(CultureInfo.InvariantCulture, "{0} is kept for {1}.", shown, use));
            }
        }
        foreach (KeyAction other in Enum.GetValues<KeyAction>())
        {
            if (other != action && Uses(Keys(other), key))
            {
                return Refuse(string.Format(CultureInfo.InvariantCulture, "{0} is already used for {1}.", shown, Name(other)));
            }
        }
        EndCapture();
        // The new key comes first; one the action had already moves up, so nothing else is lost.
        List<string> keys = Keys(action);
        int had = keys.FindIndex(n => KeyBindings.Parse(n) == key);
        if (had >= 0)
        {
            keys.RemoveAt(had);
            keys.Insert(0, key.ToString());
        }
        else if (keys.Count == 0)
        {
            keys.Add(key.ToString());
        }
        else
        {
            keys[0] = key.ToString();
        }
        Changed();
        Say(string.Format(CultureInfo.InvariantCulture, "{0}: {1}", Name(action), KeyNames.Display(keys)));
        return true;
    }

    /// <summary>Tells why a key was refused; while a change waits, the player just presses another.</summary>
    private bool Refuse(string why)
    {
        Say(IsCapturing ? why + RefusedHint : why);
        return false;
    }

    public const string RefusedHint = " Press another key (Escape cancels).";

    public void btn_MusicDown() => SetMusic(Settings.MusicVolume - VolumeStep);

    public void btn_MusicUp() => SetMusic(Settings.MusicVolume + VolumeStep);

    public void btn_EffectsDown() => SetEffects(Settings.EffectsVolume - VolumeStep);

    public void btn_EffectsUp() => SetEffects(Settings.EffectsVolume + VolumeStep);

    public void SetMusic(float volume)
    {
        Settings.MusicVolume = Step(volume, VolumeStep, 1f);
        Changed();
        // The menu tune plays on under the screen; a short chime at the new loudness too.
        Engine.Audio().Play(PlayerSounds.GetChat, Engine.Mixer().Tune(0.6f));
    }

    public void SetEffects(float volume)
    {
        Settings.EffectsVolume = Step(volume, VolumeStep, 1f);
        Changed();
        Engine.PlayEffect(PlayerSounds.Bounce);
    }

    public void btn_FullScreen()
    {
        Settings.FullScreen = !Engine.Screen.FullScreen;
        Engine.Screen.FullScreen = Settings.FullScreen;
        Changed();
    }

    public void btn_Ghost()
    {
        Settings.Ghost = !Settings.Ghost;
        Changed();
    }

    public void btn_DeadZoneDown() => SetDeadZone(Settings.GamepadDeadZone - DeadZoneStep);

    public void btn_DeadZoneUp() => SetDeadZone(Settings.GamepadDeadZone + DeadZoneStep);

    public void SetDeadZone(float zone)
    {
        Settings.GamepadDeadZone = Step(zone, DeadZoneStep, GameSettings.MaxDeadZone);
        Changed();
    }

    public void btn_Reset()
    {
        EndCapture();
        Settings.ResetChoices();
        Engine.Screen.FullScreen = Settings.FullScreen;
        Changed();
        Say("Back to the defaults.");
    }

    /// <summary>Leaving the screen drops a key change that was waiting.</summary>
    protected override void OnHidden()
    {
        Capturing = null;
        _refocus = null;
    }

    private void EndCapture()
    {
        if (Capturing != null && _refocus is { Exists: true })
        {
            Engine.GetSystem<UiSystem>()?.Focus(_refocus);
        }
        Capturing = null;
        _refocus = null;
    }

    private void Changed()
    {
        PlayerChoices.Apply(Engine, Settings);
        Settings.SaveChoices(Engine.Paths);
        Refresh();
    }

    private void Refresh()
    {
        GameSettings s = Settings;
        SetText(txt_Music, Percent(s.MusicVolume));
        SetText(txt_Effects, Percent(s.EffectsVolume));
        Fill(MusicFill, s.MusicVolume);
        Fill(EffectsFill, s.EffectsVolume);
        SetText(txt_FullScreen, OnOff(Engine.Screen.FullScreen));
        SetText(txt_Ghost, OnOff(s.Ghost));
        SetText(txt_Left, KeyNames.Display(s.Keys.TiltLeft));
        SetText(txt_Right, KeyNames.Display(s.Keys.TiltRight));
        SetText(txt_Pause, KeyNames.Display(s.Keys.Pause));
        SetText(txt_DeadZone, Percent(s.GamepadDeadZone));
    }

    private List<string> Keys(KeyAction action) => action switch
    {
        KeyAction.Left => Settings.Keys.TiltLeft,
        KeyAction.Right => Settings.Keys.TiltRight,
        _ => Settings.Keys.Pause,
    };

    private static bool Uses(List<string> names, Key key) => names.Exists(n => KeyBindings.Parse(n) == key);

    private static string Name(KeyAction action) => action switch
    {
        KeyAction.Left => "Left",
        KeyAction.Right => "Right",
        _ => "Pause",
    };

    private static float Step(float value, float step, float max) =>
        Math.Clamp(MathF.Round(value / step) * step, 0f, max);

    private static string OnOff(bool on) => on ? "On" : "Off";

    private static string Percent(float v) => string.Format(CultureInfo.InvariantCulture, "{0}%", (int)MathF.Round(v * 100f));

    /// <summary>A click on a volume bar: the volume where the pointer is along it.</summary>
    public float AlongBar(UiRect bar)
    {
        ScreenRect r = bar.ScreenRect;
        return r.Width <= 0 ? 0f : Math.Clamp((Engine.Input.PointerPosition.X - r.X) / r.Width, 0f, 1f);
    }

    private void Fill(UiRect? fill, float volume)
    {
        if (fill != null)
        {
            fill.SizeDelta = fill.SizeDelta with { X = BarWidth * volume };
        }
    }

    private void Say(string text) => SetText(txt_Message, text);

    private static void SetText(Label? label, string text)
    {
        if (label != null)
        {
            label.Text = text;
        }
    }
}
