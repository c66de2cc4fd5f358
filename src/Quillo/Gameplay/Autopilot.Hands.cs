using Quillo.Engine.Input;

namespace Quillo.Gameplay;

/// <summary>
/// A person's eyes and hands for the autopilot. The choice of where to land reaches the hands a reaction
/// time late (the player still tracks their own motion, as people do); the keys tilt along their ramp, so
/// the hands press towards the aim and let go early enough to stop on it; and the aim misjudges a target
/// in proportion to its distance.
/// </summary>
public sealed partial class Autopilot
{
    // Closer to the aim than this, the keys are let go.
    private const float AimTolerance = 0.1f;

    private readonly TiltRamp _keys = new();
    private Decision[]? _late;
    private int _lateNext;
    private Random? _misjudge;
    private long _aimedAt;
    private float _aimOffset;
    private float _lastAim;
    private long _committed;
    private float _lastVy;

    /// <summary>The largest tilt the hands can give: the keys stop at the ramp's full tilt.</summary>
    private float TopTilt => Skill.Keyboard ? TiltRamp.FullTilt : 1f;

    /// <summary>Steers to the landing chosen a reaction time ago, or to the nearest miss when none was in reach.</summary>
    private float ByHand(Surface? chosen, float fallbackX, float x, float bottom, float vy, float gravity)
    {
        if (vy > _lastVy + 5f)
        {
            // Launched again: a new jump is judged afresh, so a misjudged landing is not missed the same way for ever.
            _aimedAt = 0;
        }
        _lastVy = vy;
        Decision decided = Late(new Decision(Made: true, chosen?.Key ?? 0, fallbackX));
        if (!decided.Made)
        {
            // Nothing seen long enough to act on yet.
            TargetX = null;
            return Keys(0);
        }
        if (decided.Target == 0)
        {
            _committed = 0;
            TargetX = null;
            _lastAim = decided.FallbackX;
            return ByHand(decided.FallbackX, x);
        }
        if (Find(decided.Target) is Surface target && TimeToMeet(bottom, vy, target.Top, gravity) is float t && !float.IsNaN(t))
        {
            _committed = target.Key;
            float aim = Math.Clamp(WhereAt(target, t), -_wrapX, _wrapX);
            _lastAim = aim + AimError(target, aim - x, target.Top - bottom);
        }
        // A target gone or passed meanwhile: the hands keep to the last aim until the next choice arrives.
        TargetX = _lastAim;
        return ByHand(_lastAim, x);
    }

    /// <summary>The tilt that moves the Tarko from <paramref name="x"/> towards <paramref name="aim"/>.</summary>
    private float ByHand(float aim, float x)
    {
        float remaining = aim - x;
        if (!Skill.Keyboard)
        {
            return Math.Clamp(remaining * 2f / MaxSpeed, -1f, 1f);
        }
        // Let go once the slide while the ramp levels would carry it the rest of the way.
        float coast = MathF.Abs(_keys.Value * MaxSpeed) * TiltRamp.LevelSeconds / 2f;
        int direction = remaining > coast + AimTolerance ? 1 : remaining < -(coast + AimTolerance) ? -1 : 0;
        return Keys(direction);
    }

    private float Keys(int direction) => Skill.Keyboard ? _keys.Update(direction, Engine.Time.FixedDeltaTime) : 0f;

    /// <summary>The decision made a reaction time ago (none before that); each physics tick pushes one.</summary>
    private Decision Late(Decision now)
    {
        int ticks = (int)MathF.Round(Skill.ReactionSeconds / Engine.Time.FixedDeltaTime);
        if (ticks <= 0)
        {
            return now;
        }
        _late ??= new Decision[ticks];
        Decision decided = _late[_lateNext];
        _late[_lateNext] = now;
        _lateNext = (_lateNext + 1) % _late.Length;
        return decided;
    }

    private Surface? Find(long key)
    {
        foreach (Surface s in _surfaces)
        {
            if (s.Key == key)
            {
                return s;
            }
        }
        return null;
    }

    /// <summary>
    /// A sideways misjudgement of a target, judged once when the target is chosen and kept: its spread
    /// grows with the distance to the target at that moment.
    /// </summary>
    private float AimError(Surface target, float dx, float dy)
    {
        if (Skill.AimErrorPerUnit <= 0)
        {
            return 0f;
        }
        if (_aimedAt != target.Key)
        {
            _aimedAt = target.Key;
            _misjudge ??= Skill.Seed is int seed ? new Random(seed) : new Random();
            _aimOffset = Gaussian(_misjudge) * Skill.AimErrorPerUnit * MathF.Sqrt(dx * dx + dy * dy);
        }
        return _aimOffset;
    }

    private static float Gaussian(Random random)
    {
        double u = 1.0 - random.NextDouble();
        double w = random.NextDouble();
        return (float)(Math.Sqrt(-2.0 * Math.Log(u)) * Math.Cos(2.0 * Math.PI * w));
    }

    // Target is the life of the chosen landing's thing, 0 for none.
    private readonly record struct Decision(bool Made, long Target, float FallbackX);
}
