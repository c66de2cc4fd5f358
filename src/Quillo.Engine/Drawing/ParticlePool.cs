using System.Numerics;

namespace Quillo.Engine.Drawing;

public enum ParticleShape
{
    Dot,
    Square,
    Streak,
}

/// <summary>What one particle starts as; it fades out and moves to <see cref="EndSize"/> over its life.</summary>
public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;

    /// <summary>Added to the velocity every second (y up in the world, y down on the screen).</summary>
    public Vector2 Acceleration;

    /// <summary>Fraction of the velocity lost per second (0 keeps it).</summary>
    public float Drag;
    public float Life;
    public float Size;
    public float EndSize;
    public Color Color;
    public ParticleShape Shape;
    public float Rotation;

    /// <summary>Degrees per second.</summary>
    public float Spin;

    internal float Age;
}

/// <summary>
/// A fixed number of short-lived particles (dust, sparks, confetti): made once, reused forever, so
/// a scene full of effects allocates nothing per frame. When every slot is busy a new particle takes
/// the place of the oldest. Looks only: particles touch nothing.
/// </summary>
public sealed class ParticlePool
{
    private readonly Particle[] _items;
    private int _alive;

    public ParticlePool(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _items = new Particle[capacity];
    }

    public int Capacity => _items.Length;

    public int AliveCount => _alive;

    public void Emit(in Particle particle)
    {
        if (particle.Life <= 0f)
        {
            return;
        }
        int slot;
        if (_alive < _items.Length)
        {
            slot = _alive++;
        }
        else
        {
            slot = OldestSlot();
        }
        _items[slot] = particle;
        _items[slot].Age = 0f;
    }

    public void Clear() => _alive = 0;

    public void Update(float dt)
    {
        if (dt <= 0f)
        {
            return;
        }
        int i = 0;
        while (i < _alive)
        {
            ref Particle p = ref _items[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                // The last one fills the gap: order does not matter for such small, faint things.
                _items[i] = _items[--_alive];
                continue;
            }
            p.Velocity += p.Acceleration * dt;
            if (p.Drag > 0f)
            {
                p.Velocity *= MathF.Max(0f, 1f - p.Drag * dt);
            }
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            i++;
        }
    }

    /// <summary>Draws every particle in the canvas's current units (world or screen).</summary>
    public void Draw(ICanvas canvas)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        for (int i = 0; i < _alive; i++)
        {
            ref Particle p = ref _items[i];
            float t = p.Age / p.Life;
            float size = p.Size + (p.EndSize - p.Size) * t;
            // Full for the first half, then a soft fade.
            float fade = t < 0.5f ? 1f : 1f - (t - 0.5f) * 2f;
            Color c = p.Color.WithAlpha((byte)(p.Color.A * fade));
            switch (p.Shape)
            {
                case ParticleShape.Square:
                    (float sin, float cos) = MathF.SinCos(p.Rotation * (MathF.PI / 180f));
                    var ax = new Vector2(cos, sin) * size;
                    var ay = new Vector2(-sin * 0.6f, cos * 0.6f) * size;
                    corners[0] = p.Position - ax - ay;
                    corners[1] = p.Position + ax - ay;
                    corners[2] = p.Position + ax + ay;
                    corners[3] = p.Position - ax + ay;
                    canvas.FillPolygon(corners, c);
                    break;
                case ParticleShape.Streak:
                    canvas.Line(p.Position, p.Position - p.Velocity * 0.04f, size, c);
                    break;
                default:
                    canvas.FillCircle(p.Position, size, c);
                    break;
            }
        }
    }

    private int OldestSlot()
    {
        int oldest = 0;
        float most = -1f;
        for (int i = 0; i < _alive; i++)
        {
            float used = _items[i].Age / _items[i].Life;
            if (used > most)
            {
                most = used;
                oldest = i;
            }
        }
        return oldest;
    }
}
