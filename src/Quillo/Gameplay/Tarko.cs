using System.Numerics;
using Quillo.Engine;
using Quillo.Engine.Audio;
using Quillo.Engine.Diagnostics;
using Quillo.Engine.Drawing;
using Quillo.Engine.Physics;
using Quillo.Level;
using Quillo.Wire;

namespace Quillo.Gameplay;

/// <summary>
/// The player character: steered by the tilt, launched by whatever it comes down onto, and the
/// taker of power-ups. Everything else in the game scene reacts to it.
/// </summary>
public sealed partial class Tarko : Component
{
    private static readonly EngineLocal<Tarko> Current = new();

    /// <summary>The player of the current engine's game scene (the name is historical).</summary>
    public static Tarko? instace
    {
        get => Current.Value;
        set => Current.Value = value;
    }

    public Sprite? SP_Normal;
    public Sprite? SP_Jump;
    public Sprite? SP_WithChatr;
    public AudioClip? Drop;
    public AudioClip? CoilOpen;
    public AudioClip? BrackPlatform;
    public AudioClip? OneUsePlatform;
    public AudioClip? GetChat;
    public AudioClip? OpenChatrSound;
    public AudioClip? jumperSound;
    public AudioClip? FierPlatform;
    public TarkoMode tarkoMode = TarkoMode.Normal;
    public SceneObject? Chatr;
    public SceneObject? dropChatr;
    public SceneObject? Rock;

    private const float TiltToSpeed = 15f;
    private const float FeetBelowCentre = 0.29f;
    private const float SpriteRestoreDelay = 0.4f;
    private const float JumperSpinSeconds = 1f;
    private const float JumperSpinSpeed = -360f;

    private SpriteRenderer? _spriteRenderer;
    private Body? _body;
    private SoundSource? _bounceSound;

    // Delayed actions that come with every bounce, made once instead of at each (the ones that carry
    // values go with their state; see the power-ups).
    private readonly Action _restoreSprite;

    public Tarko()
    {
        _restoreSprite = () =>
        {
            if (tarkoMode is TarkoMode.Normal or TarkoMode.WithCopterHeat)
            {
                ShowSprite(SP_Normal);
            }
        };
    }

    /// <summary>The physics body, looked up at start-up.</summary>
    public Body? PlayerBody => _body;

    /// <summary>The sprite display, looked up at start-up.</summary>
    public SpriteRenderer? SpriteDisplay => _spriteRenderer;

    protected override void Start()
    {
        if (Current.Get(Engine) is not { Exists: true })
        {
            Current.Set(Engine, this);
        }
        _spriteRenderer = Owner.GetComponent<SpriteRenderer>();
        _body = Owner.GetComponent<Body>();
        _bounceSound = Owner.GetComponent<SoundSource>();
    }

    protected override void PhysicsTick()
    {
        // Tilt in g straight to sideways speed: no dead zone, smoothing or clamp, in every mode.
        if (_body != null)
        {
            _body.Velocity = new Vector2(Engine.Input.AccelerationX * TiltToSpeed, _body.Velocity.Y);
        }
    }

    /// <summary>Vertical launch at 10 × v; the next physics tick sets the sideways speed again.</summary>
    public void Jump(int v)
    {
        if (_body != null)
        {
            _body.Velocity = new Vector2(0, Climb.JumpUnit * v);
        }
    }

    protected override void OnContactBegin(Contact contact) => OnContact(contact.OtherObject, contact.RelativeVelocity);

    protected override void OnTriggerEnter(Shape other) => OnEnteredZone(other.Owner);

    /// <summary>
    /// The contact event: the touched object and its velocity minus ours. Every step is tested on
    /// its own, so an object carrying several kinds gets each step that applies.
    /// </summary>
    internal void OnContact(SceneObject touched, Vector2 relativeVelocity)
    {
        Platform_Simple? simple = touched.GetComponent<Platform_Simple>();
        Platform_Brack? brack = touched.GetComponent<Platform_Brack>();
        Platform_Moving? moving = touched.GetComponent<Platform_Moving>();
        Platform_OneUse? oneUse = touched.GetComponent<Platform_OneUse>();
        Platform_Fier? fier = touched.GetComponent<Platform_Fier>();
        Coil? coil = touched.GetComponent<Coil>();
        Jumper? jumper = touched.GetComponent<Jumper>();
        bool comesDown = relativeVelocity.Y > 0;

        if ((simple != null || moving != null || oneUse != null || fier != null) && comesDown)
        {
            Jump(Climb.PlatformJump);
            PlaceSound();
            _bounceSound?.Play();
            Effects.In(Owner.Scene)?.LandingDust(Owner.Position - new Vector2(0, FeetBelowCentre));
            if (tarkoMode == TarkoMode.Normal)
            {
                ShowSprite(SP_Jump);
                ExecuteAfterTime(SpriteRestoreDelay, _restoreSprite);
            }
        }

        if (brack != null && comesDown)
        {
            PlaySound(BrackPlatform);
            brack.Brack();
        }

        if (oneUse != null && comesDown)
        {
            PlaySound(OneUsePlatform);
            touched.Remove();
        }

        if (coil != null && comesDown)
        {
            coil.Open();
            PlaySound(CoilOpen);
            Jump(Climb.SpringJump);
        }

        if (jumper != null && comesDown && tarkoMode != TarkoMode.OnJumerJump)
        {
            TarkoMode lastMode = tarkoMode;
            int flightsBefore = _flightsEnded;
            tarkoMode = TarkoMode.OnJumerJump;
            jumper.DownUp();
            PlaySound(jumperSound);
            Jump(Climb.JumperJump);
            if (_body != null)
            {
                _body.FreezeRotation = false;
                _body.AngularVelocity = JumperSpinSpeed;
            }
            RunAfter(JumperSpinSeconds, static s => s.Tarko.EndSpin(s.LastMode, s.FlightsBefore), (Tarko: this, LastMode: lastMode, FlightsBefore: flightsBefore));
        }
    }

    private void EndSpin(TarkoMode lastMode, int flightsBefore)
    {
        if (_body != null)
        {
            _body.Rotation = 0;
            _body.FreezeRotation = true;
        }
        DebugLog.Write($"///////////////// lastMode : {lastMode}");
        // A flight mode remembered in a flight's last moments must not outlive the flight:
        // the player would stay in it for good, taking no items and never ending the run.
        // Once that flight has given its mode back, whatever was set since (that mode, a new
        // flight, another spin) is newer than what this spin remembered, so it stays.
        bool flightEndedMeanwhile = lastMode is TarkoMode.WithCopterHeat or TarkoMode.WithRocket && _flightsEnded != flightsBefore;
        if (!flightEndedMeanwhile)
        {
            tarkoMode = lastMode;
        }
    }

    /// <summary>
    /// The trigger event: the first item kind found on the zone decides; an item is taken only when
    /// it lies strictly below the player (met from above) and the mode allows it.
    /// </summary>
    internal void OnEnteredZone(SceneObject zone)
    {
        bool fromAbove = zone.Position.Y < Owner.Position.Y;
        if (zone.GetComponent<ChatreNejat>() != null)
        {
            if (fromAbove && tarkoMode == TarkoMode.Normal)
            {
                TarkoWithChatr();
                zone.Remove();
            }
        }
        else if (zone.GetComponent<CopterHeat>() != null)
        {
            if (fromAbove && tarkoMode is TarkoMode.Normal or TarkoMode.WithChatr)
            {
                TarkoWithCopterHeat();
                zone.Remove();
            }
        }
        else if (zone.GetComponent<Rocket>() != null)
        {
            if (fromAbove && tarkoMode is TarkoMode.Normal or TarkoMode.WithChatr)
            {
                TarkoWithRocket();
                zone.Remove();
            }
        }
    }

    public void OnDrop() => PlaySound(Drop);

    public void PlayFierPlatform() => PlaySound(FierPlatform);

    private void ExecuteAfterTime(float seconds, Action action) => RunAfter(seconds, action);

    private void ShowSprite(Sprite? sprite)
    {
        if (_spriteRenderer != null)
        {
            _spriteRenderer.Sprite = sprite;
        }
    }

    private void PlaySound(AudioClip? clip)
    {
        if (clip != null)
        {
            PlaceSound();
            _bounceSound?.PlayOneShot(clip);
        }
    }

    /// <summary>How far to the sides the Tarko's sounds go at the screen's edges (a hint, not hard left and right).</summary>
    public const float PanAtEdge = 0.6f;

    // Its sounds come from where it is across the screen.
    private void PlaceSound()
    {
        float half = ScreenManager.getScreenWidth(Engine) * 0.5f;
        if (_bounceSound != null && half > 0f)
        {
            _bounceSound.Pan = Math.Clamp(Owner.Position.X / half, -1f, 1f) * PanAtEdge;
        }
    }
}
