using System.Numerics;
using Quillo.Engine;
using Quillo.Engine.Physics;

namespace Quillo.Level;

/// <summary>Sideways travel shared by the moving, one-use and fire platforms.</summary>
internal static class SideMotion
{
    public const float Speed = 2f;

    /// <summary>A coin toss: 1 heads left, 0 heads right. Only the horizontal velocity changes.</summary>
    public static void StartingDirection(Body body, GameRandom random)
    {
        int toss = random.Range(0, 2);
        SetHorizontal(body, toss == 1 ? -Speed : Speed);
    }

    /// <summary>
    /// Beyond an edge the platform is sent inward; the direction is set, not flipped, so a platform
    /// that stays outside for several frames never oscillates.
    /// </summary>
    public static void EdgeTurn(SceneObject platform, Body body)
    {
        float x = platform.Position.X;
        if (x > PlatformGenerate.HalfScreenWith)
        {
            SetHorizontal(body, -Speed);
        }
        else if (x < -PlatformGenerate.HalfScreenWith)
        {
            SetHorizontal(body, Speed);
        }
    }

    public static void SetHorizontal(Body body, float vx) => body.Velocity = new Vector2(vx, body.Velocity.Y);
}
