using System.Numerics;
using Quillo.Assets.Art;
using Quillo.Engine;

namespace Quillo.Gameplay;

/// <summary>
/// Looks only: squashes the Tarko's drawing when something kicks it upward, then stretches it on
/// the way up. It watches the body's vertical speed, so every launch (platform, spring, jumper,
/// flight) gets the same bounce without the gameplay code knowing.
/// </summary>
public sealed class TarkoSquash : Component
{
    private const float KickThreshold = 5f;
    private const float SquashSeconds = 0.08f;
    private const float StretchSeconds = 0.32f;
    private const float SquashAmount = 0.28f;
    private const float StretchAmount = 0.14f;

    private Body? _body;
    private float _lastVerticalSpeed;
    private float _sinceKick = float.PositiveInfinity;

    public SquashState State { get; } = new();

    protected override void Start() => _body = Owner.GetComponent<Body>();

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
