using System.Numerics;
using Quillo.Assets.Art;
using Quillo.Engine;
using Quillo.Engine.Drawing;
using Quillo.Engine.Physics;

namespace Quillo.Gameplay;

/// <summary>
/// Looks only: squashes the Tarko's drawing when something kicks it upward, then stretches it on
/// the way up, and turns it to face where it is heading. It watches the body's speed, so every
/// launch (platform, spring, jumper, flight) gets the same bounce without the gameplay code knowing.
/// </summary>
public sealed partial class TarkoSquash : Component
{
    private const float KickThreshold = 5f;
    private const float SquashSeconds = 0.08f;
    private const float StretchSeconds = 0.32f;
    private const float SquashAmount = 0.28f;
    private const float StretchAmount = 0.14f;
    private const float TurnSpeed = 0.75f;

    private Body? _body;
    private SpriteRenderer? _display;
    private float _lastVerticalSpeed;
    private float _sinceKick = float.PositiveInfinity;

    public SquashState State { get; } = new();

    protected override void Start()
    {
        _body = Owner.GetComponent<Body>();
        _display = Owner.GetComponent<SpriteRenderer>();
    }

    protected override void PhysicsTick()
    {
        if (_body == null)
        {
            return;
        }
        float vy = _body.Velocity.Y;
        if (vy - _lastVerticalSpeed > KickThreshold)
        {
            _sinceKick = 0;
        }
        _lastVerticalSpeed = vy;
        // The drawing looks right; a clear sideways move turns it round.
        float vx = _body.Velocity.X;
        if (_display != null && MathF.Abs(vx) > TurnSpeed)
        {
            _display.FlipX = vx < 0;
        }
    }

    protected override void FrameTick()
    {
        _sinceKick += Engine.Time.DeltaTime;
        float k = Amount(_sinceKick);
        State.Scale = new Vector2(1 + k, 1 - k);
    }

    /// <summary>Positive squashes (wider, shorter), negative stretches.</summary>
    internal static float Amount(float sinceKick)
    {
        if (sinceKick < SquashSeconds)
        {
            return SquashAmount * (1 - sinceKick / SquashSeconds);
        }
        float t = sinceKick - SquashSeconds;
        return t < StretchSeconds ? -StretchAmount * MathF.Sin(MathF.PI * t / StretchSeconds) : 0f;
    }
}
