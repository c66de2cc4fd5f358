using Quillo.Engine.Input;

namespace Quillo.Gameplay;

/// <summary>A person's hands and eyes for the autopilot: a late reaction, the keys' tilt ramp and a misjudged aim.</summary>
public sealed partial class Autopilot
{
    // Off the wanted tilt by less than this, the keys are left alone.
    private const float KeyDeadBand = 0.05f;

    private readonly TiltRamp _keys = new();
    private float[]? _late;
    private int _lateNext;
    private Random? _misjudge;
    private Seen? _aimedAt;
    private float _aimOffset;

    /// <summary>The largest tilt the hands can give: the keys stop at the ramp's full tilt.</summary>
    private float TopTilt => Skill.Keyboard ? TiltRamp.FullTilt : 1f;

    /// <summary>What reaches the Tarko of the tilt wanted now: the wish of a reaction time ago, through the keys.</summary>
    private float ByHand(float wanted)
    {
        float decided = Late(wanted);
        if (!Skill.Keyboard)
        {
            return decided;
        }
        float now = _keys.Value;
        int direction = decided > now + KeyDeadBand ? 1 : decided < now - KeyDeadBand ? -1 : 0;
        if (direction == 0 && MathF.Abs(decided) > KeyDeadBand)
        {
            // Holding a side keeps the ramp there; letting go would level it.
            direction = Math.Sign(decided) == Math.Sign(now) && MathF.Abs(now) >= TiltRamp.FullTilt - KeyDeadBand ? Math.Sign(decided) : 0;
        }
        return _keys.Update(direction, Engine.Time.FixedDeltaTime);
    }

    /// <summary>The value given a reaction time ago (0 before that); each physics tick pushes one.</summary>
    private float Late(float wanted)
    {
        int ticks = (int)MathF.Round(Skill.ReactionSeconds / Engine.Time.FixedDeltaTime);
        if (ticks <= 0)
        {
            return wanted;
        }
        _late ??= new float[ticks];
        float decided = _late[_lateNext];
        _late[_lateNext] = wanted;
        _lateNext = (_lateNext + 1) % _late.Length;
        return decided;
    }

    /// <summary>A sideways misjudgement of a target, drawn once per target, spread in proportion to its distance.</summary>
    private float AimError(Surface target, float dx, float dy)
    {
        if (Skill.AimErrorPerUnit <= 0)
        {
            return 0f;
        }
        if (!ReferenceEquals(_aimedAt, target.Key))
        {
            _aimedAt = target.Key;
            _misjudge ??= Skill.Seed is int seed ? new Random(seed) : new Random();
            float distance = MathF.Sqrt(dx * dx + dy * dy);
            _aimOffset = Gaussian(_misjudge) * Skill.AimErrorPerUnit * distance;
        }
        return _aimOffset;
    }

    private static float Gaussian(Random random)
    {
        double u = 1.0 - random.NextDouble();
        double w = random.NextDouble();
        return (float)(Math.Sqrt(-2.0 * Math.Log(u)) * Math.Cos(2.0 * Math.PI * w));
    }
}
