using System.Numerics;
using Quillo.Engine;
using Quillo.Engine.Drawing;
using Quillo.Engine.Physics;
using Quillo.Level;
using Quillo.Scenes;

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
    private const float CommitBonus = 1f;
    private const float WrapMargin = 0.05f;

    private readonly List<Surface> _surfaces = [];
    private readonly List<Item> _items = [];

    /// <summary>The tilt set on the last tick, in g.</summary>
    public float LastTilt { get; private set; }

    /// <summary>The x the Tarko was last steered to, when it had a target.</summary>
    public float? TargetX { get; private set; }

    private Tarko? _tarko;
    private Box? _tarkoBox;
    private AutopilotSight? _sight;
    private float _wrapX = float.PositiveInfinity;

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
        LastTilt = Steer(tarko, body);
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
        // The physics steps speed before place, which lowers every arc as if it began this much slower:
        // reckoned without it, a spring just above the top of the arc looks reachable and is never met.
        float vy = v.Y - gravity * Engine.Time.FixedDeltaTime / 2f;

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
            return Skill.HasHumanLimits ? ByHand(x, p.X) : Math.Clamp((x - p.X) * 2f / MaxSpeed, -1f, 1f);
        }

        float bestScore = float.NegativeInfinity;
        float bestVx = 0;
        float? bestX = null;
        Surface? chosen = null;
        float fallbackShortfall = float.PositiveInfinity;
        float fallbackVx = 0;
        float fallbackX = p.X;
        foreach (Surface s in _surfaces)
        {
            float t = TimeToMeet(bottom, vy, s.Top, gravity);
            if (float.IsNaN(t))
            {
                continue;
            }
            float x = WhereAt(s, t);
            if (MathF.Abs(x) > _wrapX)
            {
                // Standing out past the wrap: only its inner part can be landed on.
                float inner = Math.Clamp(x, -_wrapX, _wrapX);
                if (MathF.Abs(inner - x) > s.HalfWidth + halfWidth - WrapMargin)
                {
                    continue;
                }
                x = inner;
            }
            float dx = x - p.X;
            if (IsCoveredOnTheWay(s, t, p.X, dx, bottom, vy, gravity, halfWidth))
            {
                continue;
            }
            float needed = MathF.Abs(dx) - s.HalfWidth * 0.5f;
            // A person sticks to the landing already steered for while it can still be made.
            bool kept = Skill.HasHumanLimits && s.Key == _committed;
            float reach = kept ? MaxSpeed * TopTilt * t : MaxSpeed * TopTilt * ReachMargin * MathF.Max(0f, t - Skill.ReactionSeconds);
            if (needed > reach)
            {
                float shortfall = needed - reach;
                if (shortfall < fallbackShortfall)
                {
                    fallbackShortfall = shortfall;
                    fallbackVx = dx / MathF.Max(t, 0.05f);
                    fallbackX = x;
                }
                continue;
            }
            float score = s.Top + s.Bonus + ItemBonus(s, tarko.tarkoMode) - 0.05f * MathF.Abs(dx) + (kept ? CommitBonus : 0f);
            if (score > bestScore)
            {
                bestScore = score;
                bestVx = dx / MathF.Max(t, 0.05f);
                bestX = x;
                chosen = s;
            }
        }
        if (Skill.HasHumanLimits)
        {
            return ByHand(chosen, fallbackX, p.X, bottom, vy, gravity);
        }
        TargetX = bestX;
        float vx = bestX.HasValue ? bestVx : fallbackVx;
        return Math.Clamp(vx / MaxSpeed, -1f, 1f);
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

    /// <summary>
    /// Where a surface will be after <paramref name="t"/>: a moving one turns at the field's edge; a still
    /// one stays put, also where it stands out past the edge (a spring near the end of a side platform).
    /// </summary>
    private static float WhereAt(Surface s, float t) => s.Vx == 0 ? s.X : Bounce(s.X + s.Vx * t);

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
        // The side zones sit on the view's edges: past this the Tarko is thrown to the other side.
        float halfW = halfH * Engine.Screen.Width / Math.Max(1, Engine.Screen.Height);
        _wrapX = halfW - CameraParts.SideZoneWidth / 2f - (_tarkoBox?.Size.X ?? 0.44f) / 2f - WrapMargin;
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
        _surfaces.Add(new Surface(centre.X, centre.Y + box.Size.Y / 2f, box.Size.X / 2f, vx, bonus, seen.Life));
    }

    private static float TopOf(Seen seen, Vector2 at) => seen.Box is Box box ? at.Y + box.Offset.Y + box.Size.Y / 2f : at.Y;

    // Key is the life of the watched thing under it: it stays comparable after the thing has left.
    private readonly record struct Surface(float X, float Top, float HalfWidth, float Vx, float Bonus, long Key);

    private readonly record struct Item(float X, float Y, float Bonus, bool IsParachute);
}
