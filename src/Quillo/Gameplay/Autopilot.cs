using System.Numerics;
using Quillo.Engine;
using Quillo.Engine.Drawing;
using Quillo.Engine.Physics;
using Quillo.Level;

namespace Quillo.Gameplay;

/// <summary>
/// Plays the Tarko by tilt alone, for tests, benches and an attract mode. Each physics tick it looks
/// at what is inside the view (platforms, springs, jumpers, items, the Tarko's own motion), works
/// out where each surface could be met on the way down, and steers toward the best one it can reach.
/// Its <see cref="Skill"/> may hold it to a person's limits; either way it only ever sets the tilt.
/// </summary>
public sealed partial class Autopilot : Component
{
    private const float MaxSpeed = 15f;
    private const float ReachMargin = 0.85f;
    private const float SpringBonus = 6f;
    private const float JumperBonus = 12f;
    private const float FlightItemBonus = 25f;
    private const float ParachuteBonus = 4f;

    private readonly List<Surface> _surfaces = [];
    private readonly List<Item> _items = [];

    /// <summary>The tilt set on the last tick, in g.</summary>
    public float LastTilt { get; private set; }

    /// <summary>The x the Tarko was last steered to, when it had a target.</summary>
    public float? TargetX { get; private set; }

    private Tarko? _tarko;
    private Box? _tarkoBox;
    private AutopilotSight? _sight;

    /// <summary>How well it plays; perfect unless the scene was built with another skill.</summary>
    public AutopilotSkill Skill { get; init; } = AutopilotSkill.Perfect;

    protected override void PhysicsTick()
    {
        if (_tarko == null || !_tarko.Exists)
        {
            _tarko = Owner.Scene?.FindComponent<Tarko>();
            _tarkoBox = _tarko?.Owner.GetComponent<Box>();
        }
        Tarko? tarko = _tarko;
        Body? body = tarko?.PlayerBody;
        if (tarko == null || body == null)
        {
            return;
        }
        Look(tarko.Owner.Scene!);
        float wanted = Steer(tarko, body);
        LastTilt = Skill.HasHumanLimits ? ByHand(wanted) : wanted;
        Engine.Input.AccelerationX = LastTilt;
    }

    private float Steer(Tarko tarko, Body body)
    {
        Vector2 p = tarko.Owner.Position;
        Vector2 v = body.Velocity;
        float halfHeight = (_tarkoBox?.Size.Y ?? 0.6f) / 2f;
        float halfWidth = (_tarkoBox?.Size.X ?? 0.44f) / 2f;
        float gravity = -Engine.Physics.Gravity.Y * body.GravityScale;
        float bottom = p.Y - halfHeight;

        if (body.Type != BodyType.Dynamic)
        {
            // Climbing on a power-up: line up under the highest thing in sight for the fall that follows.
            float best = float.NegativeInfinity;
            float x = 0;
            foreach (Surface s in _surfaces)
            {
                if (s.Top > best)
                {
                    best = s.Top;
                    x = s.X;
                }
            }
            TargetX = x;
            return Math.Clamp((x - p.X) * 2f / MaxSpeed, -TopTilt, TopTilt);
        }

        float bestScore = float.NegativeInfinity;
        float bestVx = 0;
        float bestT = 0;
        float? bestX = null;
        Surface? chosen = null;
        float fallbackShortfall = float.PositiveInfinity;
        float fallbackVx = 0;
        foreach (Surface s in _surfaces)
        {
            float t = TimeToMeet(bottom, v.Y, s.Top, gravity);
            if (float.IsNaN(t))
            {
                continue;
            }
            float x = Bounce(s.X + s.Vx * t);
            float dx = x - p.X;
            if (IsCoveredOnTheWay(s, t, p.X, dx, bottom, v.Y, gravity, halfWidth))
            {
                continue;
            }
            float needed = MathF.Abs(dx) - s.HalfWidth * 0.5f;
            float reach = MaxSpeed * TopTilt * ReachMargin * MathF.Max(0f, t - Skill.ReactionSeconds);
            if (needed > reach)
            {
                float shortfall = needed - reach;
                if (shortfall < fallbackShortfall)
                {
                    fallbackShortfall = shortfall;
                    fallbackVx = dx / MathF.Max(t, 0.05f);
                }
                continue;
            }
            float score = s.Top + s.Bonus + ItemBonus(s, tarko.tarkoMode) - 0.05f * MathF.Abs(dx);
            if (score > bestScore)
            {
                bestScore = score;
                bestT = t;
                bestX = x;
                chosen = s;
            }
        }
        if (chosen is Surface target && bestX is float aimed)
        {
            // A person misjudges a far target more than a near one; the misjudgement sticks to the target.
            aimed += AimError(target, aimed - p.X, target.Top - bottom);
            bestX = aimed;
            bestVx = (aimed - p.X) / MathF.Max(bestT, 0.05f);
        }
        TargetX = bestX;
        float vx = bestX.HasValue ? bestVx : fallbackVx;
        return Math.Clamp(vx / MaxSpeed, -TopTilt, TopTilt);
    }

    /// <summary>
    /// Whether a higher surface lies across the straight way down to <paramref name="target"/>: the
    /// Tarko would land there first. Without this a spring under a platform keeps winning the choice
    /// and the Tarko bounces on the platform above it for good.
    /// </summary>
    private bool IsCoveredOnTheWay(Surface target, float t, float fromX, float dx, float bottom, float vy, float gravity, float halfWidth)
    {
        foreach (Surface o in _surfaces)
        {
            if (o.Top <= target.Top)
            {
                continue;
            }
            float to = TimeToMeet(bottom, vy, o.Top, gravity);
            if (float.IsNaN(to) || to >= t)
            {
                continue;
            }
            float xAt = fromX + dx * (to / t);
            if (MathF.Abs(xAt - (o.X + o.Vx * to)) < o.HalfWidth + halfWidth)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>When a bottom at <paramref name="bottom"/> moving at <paramref name="vy"/> comes down through <paramref name="top"/>, or NaN.</summary>
    internal static float TimeToMeet(float bottom, float vy, float top, float gravity)
    {
        if (gravity <= 0)
        {
            return float.NaN;
        }
        float disc = vy * vy + 2f * gravity * (bottom - top);
        if (disc < 0)
        {
            return float.NaN;
        }
        float t = (vy + MathF.Sqrt(disc)) / gravity;
        return t > 0.02f ? t : float.NaN;
    }

    private static float Bounce(float x)
    {
        float edge = PlatformGenerate.HalfScreenWith;
        if (edge <= 0)
        {
            return x;
        }
        if (x > edge)
        {
            return 2 * edge - x;
        }
        return x < -edge ? -2 * edge - x : x;
    }

    /// <summary>The best item resting on a surface that the Tarko could take in its mode.</summary>
    private float ItemBonus(Surface s, TarkoMode mode)
    {
        float bonus = 0;
        foreach (Item item in _items)
        {
            bool takeable = item.IsParachute ? mode == TarkoMode.Normal : mode is TarkoMode.Normal or TarkoMode.WithChatr;
            if (takeable && MathF.Abs(item.X - s.X) < s.HalfWidth && item.Y > s.Top && item.Y - s.Top < 0.9f)
            {
                bonus = MathF.Max(bonus, item.Bonus);
            }
        }
        return bonus;
    }

    /// <summary>Collects what a player would see in the view: solid surfaces worth landing on, and items.</summary>
    private void Look(Scene scene)
    {
        _surfaces.Clear();
        _items.Clear();
        Camera? camera = scene.MainCamera;
        if (camera == null)
        {
            return;
        }
        _sight ??= AutopilotSight.Of(Engine, scene);
        Vector2 centre = camera.Owner.Position;
        float halfH = camera.OrthographicSize;
        IReadOnlyList<Seen> things = _sight.Things;
        for (int i = 0; i < things.Count; i++)
        {
            Seen seen = things[i];
            Component c = seen.Component;
            if (!c.Exists || c.Owner.IsRemovePending || !c.Owner.IsShown)
            {
                continue;
            }
            Vector2 at = c.Owner.Position;
            if (MathF.Abs(at.Y - centre.Y) > halfH)
            {
                continue;
            }
            if (Skill.SeesOnlyTheView && TopOf(seen, at) > centre.Y + halfH)
            {
                // Its middle is in the view but its top is not: a person would not have seen it yet.
                continue;
            }
            switch (seen.Kind)
            {
                case SeenKind.Platform:
                    AddSurface(seen, 0);
                    break;
                case SeenKind.FirePlatform:
                    // A platform going red is about to burn away.
                    if (seen.Renderer is not SpriteRenderer r || r.Color.G > 200)
                    {
                        AddSurface(seen, -0.5f);
                    }
                    break;
                case SeenKind.Spring:
                    AddSurface(seen, SpringBonus);
                    break;
                case SeenKind.Jumper:
                    AddSurface(seen, JumperBonus);
                    break;
                case SeenKind.FlightItem when c.Owner.Parent == null && seen.Body?.Type != BodyType.Dynamic:
                    _items.Add(new Item(at.X, at.Y, FlightItemBonus, IsParachute: false));
                    break;
                case SeenKind.Parachute:
                    _items.Add(new Item(at.X, at.Y, ParachuteBonus, IsParachute: true));
                    break;
            }
        }
    }

    private void AddSurface(Seen seen, float bonus)
    {
        Box? box = seen.Box;
        if (box == null || box.IsTrigger)
        {
            return;
        }
        Vector2 centre = seen.Owner.Position + box.Offset;
        float vx = seen.Body?.Velocity.X ?? 0f;
        _surfaces.Add(new Surface(centre.X, centre.Y + box.Size.Y / 2f, box.Size.X / 2f, vx, bonus, seen));
    }

    private static float TopOf(Seen seen, Vector2 at) => seen.Box is Box box ? at.Y + box.Offset.Y + box.Size.Y / 2f : at.Y;

    private readonly record struct Surface(float X, float Top, float HalfWidth, float Vx, float Bonus, Seen Key);

    private readonly record struct Item(float X, float Y, float Bonus, bool IsParachute);
}
