using System.Numerics;
using Quillo.Engine;
using Quillo.Engine.Diagnostics;
using Quillo.Engine.Physics;
using Quillo.Engine.Time;
using Quillo.Level;
using Quillo.Wire;

namespace Quillo.Gameplay;

/// <summary>The Tarko's power-up operations: the parachute's life and the two flights.</summary>
public sealed partial class Tarko
{
    private const float HatFlightSeconds = 6.216f;
    private const float RocketFlightSeconds = 4.534f;
    private const float RocketCoastSeconds = 1.5f;
    private const float ModeRestoreSeconds = 1f;
    private const float AfterFlightGravityScale = 1.5f;
    private const float ChatrOpenDelay = 0.3f;
    private const float ChatrRiseSpeed = 2f;

    private int _flightsEnded;

    // A sprite restore per landing within its delay, and the parachute's opening.
    private const int PlainDelayedActionsAtOnce = 3;

    /// <summary>
    /// What the Tarko makes during a run, kept ready while the game scene is built: the dropped parachute's
    /// copy (one falls out of view long before the next can be opened), and spare entries for its delayed
    /// actions, each kind as many as can be pending at once (a flight's next step is scheduled while its last
    /// one runs, two jumper spins may overlap), so no landing, spin, flight or drop makes one mid-run.
    /// Thrown rocks are the player's to multiply: their copies come back for later throws.
    /// </summary>
    internal void KeepReady(Scene scene)
    {
        if (dropChatr != null)
        {
            scene.KeepCopiesReady(dropChatr, 1);
        }
        TimerQueue timers = scene.Engine.Timers;
        timers.KeepReady(PlainDelayedActionsAtOnce);
        timers.KeepReady<(Tarko, CopterHeat?, TarkoMode)>(1);
        timers.KeepReady<(Tarko, TarkoMode)>(1);
        timers.KeepReady<(Tarko, Rocket?, TarkoMode)>(2);
        timers.KeepReady<(Tarko, TarkoMode, int)>(2);
    }

    public void TarkoWithChatr()
    {
        PlaySound(GetChat);
        tarkoMode = TarkoMode.WithChatr;
        ShowSprite(SP_WithChatr);
    }

    public void TarkoWithCopterHeat()
    {
        DebugLog.Write("TarkoWithCopterHeat");
        TarkoMode lastMode = tarkoMode;
        tarkoMode = TarkoMode.WithCopterHeat;
        Vector2 at = Owner.Position + new Vector2(0, 0.25f);
        SceneObject hatObject = Owner.Scene!.Instantiate(PlatformGenerate.instance!.CopterHeat_Pefefb!, at, Owner);
        CopterHeat? hat = hatObject.GetComponent<CopterHeat>();
        hat?.StartEngin();
        SetBody(BodyType.Kinematic, new Vector2(0, Climb.HatSpeed));

        RunAfter(HatFlightSeconds, static s => s.Tarko.EndHatFlight(s.Hat, s.LastMode), (Tarko: this, Hat: hat, LastMode: lastMode));
    }

    private void EndHatFlight(CopterHeat? hat, TarkoMode lastMode)
    {
        DebugLog.Write("TarkoWithCopterHeat 6.216f");
        EndFlight();
        hat?.StopEngin();
        RunAfter(ModeRestoreSeconds, static s =>
        {
            DebugLog.Write("TarkoWithCopterHeat 0.5f");
            s.Tarko.EndFlightMode(s.LastMode);
        }, (Tarko: this, LastMode: lastMode));
    }

    public void TarkoWithRocket()
    {
        DebugLog.Write("TarkoWithRocket");
        TarkoMode lastMode = tarkoMode;
        tarkoMode = TarkoMode.WithRocket;
        Vector2 at = Owner.Position + new Vector2(0, 0.15f);
        SceneObject rocketObject = Owner.Scene!.Instantiate(PlatformGenerate.instance!.RocketFly_Pefefb!, at, Owner);
        Rocket? rocket = rocketObject.GetComponent<Rocket>();
        rocket?.StartEngin();
        SetBody(BodyType.Kinematic, new Vector2(0, Climb.RocketSpeed));

        RunAfter(RocketFlightSeconds, static s =>
        {
            DebugLog.Write("TarkoWithRocket 6.034f");
            s.Tarko.EndFlight();
            s.Tarko.RunAfter(RocketCoastSeconds, static s => s.Tarko.EndRocketCoast(s.Rocket, s.LastMode), s);
        }, (Tarko: this, Rocket: rocket, LastMode: lastMode));
    }

    private void EndRocketCoast(Rocket? rocket, TarkoMode lastMode)
    {
        DebugLog.Write("TarkoWithRocket 0.5f");
        rocket?.StopEngin();
        RunAfter(ModeRestoreSeconds, static s => s.Tarko.EndFlightMode(s.LastMode), (Tarko: this, LastMode: lastMode));
    }

    public void OpenChatr()
    {
        PlaySound(OpenChatrSound);
        ExecuteAfterTime(ChatrOpenDelay, () =>
        {
            tarkoMode = TarkoMode.OpenChatr;
            Chatr?.SetActive(true);
            SetBody(BodyType.Kinematic, new Vector2(0, ChatrRiseSpeed));
        });
    }

    public void DropChatr()
    {
        Chatr?.SetActive(false);
        if (_body != null)
        {
            _body.Type = BodyType.Dynamic;
        }
        tarkoMode = TarkoMode.Normal;
        ShowSprite(SP_Normal);
        if (dropChatr != null)
        {
            Owner.Scene!.Instantiate(dropChatr, Owner.Position + new Vector2(0, 0.7f));
        }
    }

    /// <summary>A flight gives back the mode it began in; a jumper spin that outlasts it sees the count change.</summary>
    private void EndFlightMode(TarkoMode restored)
    {
        tarkoMode = restored;
        _flightsEnded++;
    }

    /// <summary>The climb ends: back under gravity, a little heavier for the rest of the run.</summary>
    private void EndFlight()
    {
        if (_body != null)
        {
            _body.Type = BodyType.Dynamic;
            _body.GravityScale = AfterFlightGravityScale;
        }
    }

    private void SetBody(BodyType type, Vector2 velocity)
    {
        if (_body != null)
        {
            _body.Type = type;
            _body.Velocity = velocity;
        }
    }
}
