using System.Numerics;
using Quillo.Engine;
using Quillo.Engine.Drawing;

namespace Quillo.Gameplay;

/// <summary>
/// Looks only: dust, sparks, embers, trails and puffs on the world layer, from one fixed pool of
/// particles made with the scene. Nothing here touches a body, a score or a timer, and its own random
/// source keeps the game's draws exactly as they would be without effects.
/// </summary>
public sealed partial class Effects : Component, IWorldDrawable
{
    public const int PoolSize = 384;

    private static readonly Color Dust = new(236, 224, 200, 210);
    private static readonly Color SparkHot = Color.FromHex("#FFE08A");
    private static readonly Color SparkWarm = Color.FromHex("#FF9F43");
    private static readonly Color Ember = Color.FromHex("#FF7A2F");
    private static readonly Color EmberGlow = Color.FromHex("#FFC14D");
    private static readonly Color Smoke = new(214, 216, 228, 200);
    private static readonly Color Flame = Color.FromHex("#FFB347");
    private static readonly Color Air = new(255, 255, 255, 150);
    private static readonly Color RockDust = new(214, 204, 188, 200);

    private const float TrailPerSecond = 150f;
    private const float EmbersPerSecond = 14f;

    private const int SpringSlots = 8;
    private const float SpringSeconds = 0.45f;
    private const float SpringDepth = 0.35f;

    private readonly SpriteRenderer?[] _springs = new SpriteRenderer?[SpringSlots];
    private readonly float[] _springAge = new float[SpringSlots];
    private uint _seed = 0x2545F491;
    private float _trailDue;

    public ParticlePool Pool { get; } = new(PoolSize);

    /// <summary>Just above the platforms and items, under the Tarko.</summary>
    public int Order => PowerUpTemplates.TarkoOrder - 1;

    /// <summary>The scene's effects, or null in a scene without them.</summary>
    public static Effects? In(Scene? scene) => scene?.FindComponent<Effects>();

    /// <summary>A small puff of dust at the Tarko's feet where it lands.</summary>
    public void LandingDust(Vector2 feet)
    {
        for (int i = 0; i < 7; i++)
        {
            float side = i % 2 == 0 ? -1f : 1f;
            Emit(new Particle
            {
                Position = feet + new Vector2(Between(-0.12f, 0.12f), 0.02f),
                Velocity = new Vector2(side * Between(0.6f, 1.6f), Between(0.1f, 0.6f)),
                Acceleration = new Vector2(0, -0.8f),
                Drag = 3.5f,
                Life = Between(0.28f, 0.42f),
                Size = Between(0.05f, 0.08f),
                EndSize = 0.12f,
                Color = Dust,
            });
        }
    }

    /// <summary>Sparks flying from a platform that breaks.</summary>
    public void BreakSparks(Vector2 at)
    {
        for (int i = 0; i < 12; i++)
        {
            float angle = Between(0.15f, MathF.PI - 0.15f);
            float speed = Between(2f, 4.5f);
            Emit(new Particle
            {
                Position = at + new Vector2(Between(-0.35f, 0.35f), 0f),
                Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
                Acceleration = new Vector2(0, -9f),
                Drag = 1.2f,
                Life = Between(0.25f, 0.45f),
                Size = 0.035f,
                EndSize = 0.02f,
                Color = i % 3 == 0 ? SparkWarm : SparkHot,
                Shape = ParticleShape.Streak,
            });
        }
    }

    /// <summary>Embers rising from a fire platform whose fuse burns; call every frame while it does.</summary>
    public void FuseEmbers(Vector2 platform, float seconds)
    {
        float due = seconds * EmbersPerSecond;
        while (due > 0f)
        {
            if (due < 1f && Between(0f, 1f) > due)
            {
                break;
            }
            due -= 1f;
            Emit(new Particle
            {
                Position = platform + new Vector2(Between(-0.4f, 0.4f), 0.08f),
                Velocity = new Vector2(Between(-0.15f, 0.15f), Between(0.5f, 1.1f)),
                Acceleration = new Vector2(Between(-0.3f, 0.3f), 0.4f),
                Life = Between(0.5f, 0.9f),
                Size = Between(0.025f, 0.045f),
                EndSize = 0.01f,
                Color = Between(0f, 1f) < 0.5f ? Ember : EmberGlow,
            });
        }
    }

    /// <summary>A puff where a rock leaves the Tarko, blown back from its flight.</summary>
    public void ThrowPuff(Vector2 at, Vector2 direction)
    {
        for (int i = 0; i < 5; i++)
        {
            Emit(new Particle
            {
                Position = at,
                Velocity = -direction * Between(0.3f, 0.8f) + new Vector2(Between(-0.6f, 0.6f), Between(-0.3f, 0.3f)),
                Drag = 4f,
                Life = Between(0.2f, 0.32f),
                Size = 0.05f,
                EndSize = 0.1f,
                Color = RockDust,
            });
        }
    }

    /// <summary>A spring or jumper just used: its drawing squashes and springs back with a small wobble.</summary>
    public void SpringBack(SpriteRenderer? display)
    {
        if (display == null)
        {
            return;
        }
        int slot = 0;
        for (int i = 0; i < SpringSlots; i++)
        {
            if (_springs[i] == display || _springs[i] == null)
            {
                slot = i;
                break;
            }
            if (_springAge[i] > _springAge[slot])
            {
                slot = i;
            }
        }
        _springs[slot] = display;
        _springAge[slot] = 0f;
    }

    /// <summary>Positive squashes (wider, shorter), negative stretches: a damped wobble back to 0.</summary>
    internal static float SpringAmount(float since)
    {
        if (since >= SpringSeconds || since < 0f)
        {
            return 0f;
        }
        float t = since / SpringSeconds;
        return SpringDepth * MathF.Cos(t * MathF.PI * 3f) * (1f - t) * (1f - t);
    }

    public void DrawInWorld(ICanvas canvas) => Pool.Draw(canvas);

    protected override void FrameTick()
    {
        float dt = Engine.Time.DeltaTime;
        Pool.Update(dt);
        Trail(dt);
        Springs(dt);
    }

    private void Springs(float dt)
    {
        for (int i = 0; i < SpringSlots; i++)
        {
            SpriteRenderer? display = _springs[i];
            if (display == null)
            {
                continue;
            }
            _springAge[i] += dt;
            float k = SpringAmount(_springAge[i]);
            display.Scale = new Vector2(1f + k * 0.6f, 1f - k);
            if (_springAge[i] >= SpringSeconds || !display.Exists)
            {
                display.Scale = Vector2.One;
                _springs[i] = null;
            }
        }
    }

    // A short trail under the rocket and the propeller hat while they carry the Tarko.
    private void Trail(float dt)
    {
        Tarko? tarko = Tarko.instace;
        if (tarko == null || !tarko.Exists || tarko.tarkoMode is not (TarkoMode.WithRocket or TarkoMode.WithCopterHeat))
        {
            _trailDue = 0f;
            return;
        }
        bool rocket = tarko.tarkoMode == TarkoMode.WithRocket;
        Vector2 at = DrawPose.Of(tarko.Owner, Engine.Time.StepFraction) + new Vector2(0, rocket ? -0.45f : 0.3f);
        // Puffs keep part of the flight's speed, so the trail stays short and close behind at any pace.
        Vector2 carried = (tarko.PlayerBody?.Velocity ?? Vector2.Zero) * 0.85f;
        _trailDue += dt * TrailPerSecond;
        while (_trailDue >= 1f)
        {
            _trailDue -= 1f;
            Emit(new Particle
            {
                Position = at + new Vector2(Between(-0.05f, 0.05f), Between(-0.05f, 0.05f)),
                Velocity = carried + new Vector2(Between(-0.4f, 0.4f), rocket ? Between(-1.6f, -0.6f) : Between(-0.8f, -0.3f)),
                Life = rocket ? Between(0.16f, 0.26f) : Between(0.14f, 0.22f),
                Size = rocket ? 0.07f : 0.045f,
                EndSize = rocket ? 0.15f : 0.08f,
                Color = rocket ? (Between(0f, 1f) < 0.4f ? Flame : Smoke) : Air,
            });
        }
    }

    private void Emit(in Particle p) => Pool.Emit(p);

    // Effects draw from their own source: the game's random draws stay as the rules make them.
    private float Between(float a, float b)
    {
        _seed ^= _seed << 13;
        _seed ^= _seed >> 17;
        _seed ^= _seed << 5;
        return a + (b - a) * (_seed / (float)uint.MaxValue);
    }
}
