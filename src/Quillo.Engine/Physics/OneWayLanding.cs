namespace Quillo.Engine.Physics;

/// <summary>
/// Swept one-way landing of a dynamic shape on the top of a non-dynamic one, by bounding boxes (arcade).
/// Only a shape that starts the step at or above the top and moves down relative to it lands;
/// anything rising, or already partly inside from below, passes through.
/// </summary>
internal static class OneWayLanding
{
    /// <summary>
    /// <paramref name="time"/> is the fraction of the step at which the bottom meets the top;
    /// <paramref name="correction"/> is the upward shift that puts the bottom on the top at the end of the step.
    /// <paramref name="resting"/> says the pair landed in the previous step, which also holds a body that keeps still on the top.
    /// </summary>
    public static bool TryLand(PhysicsShape self, PhysicsShape other, bool resting, out float time, out float correction)
    {
        time = 0;
        correction = 0;
        PhysicsBody selfBody = self.Body!;
        PhysicsBody otherBody = other.Body!;
        float selfHalfY = self.HalfExtents.Y;
        float otherHalfY = other.HalfExtents.Y;

        float bottomStart = selfBody.StartPosition.Y + self.Offset.Y - selfHalfY;
        float bottomEnd = selfBody.Position.Y + self.Offset.Y - selfHalfY;
        float topStart = otherBody.StartPosition.Y + other.Offset.Y + otherHalfY;
        float topEnd = otherBody.Position.Y + other.Offset.Y + otherHalfY;

        float gapStart = bottomStart - topStart;
        float gapEnd = bottomEnd - topEnd;
        float tolerance = Tolerance(topStart);
        if (gapStart < -tolerance)
        {
            return false;
        }

        float descent = gapStart - gapEnd;
        if (resting ? descent < 0 || gapEnd > tolerance : descent <= 0 || gapEnd > 0)
        {
            return false;
        }

        time = gapStart <= 0 || descent <= 0 ? 0 : gapStart / descent;
        if (!OverlapsSideways(self, other, time))
        {
            return false;
        }

        correction = -gapEnd;
        return true;
    }

    private static bool OverlapsSideways(PhysicsShape self, PhysicsShape other, float time)
    {
        float selfX = Lerp(self.Body!.StartPosition.X, self.Body.Position.X, time) + self.Offset.X;
        float otherX = Lerp(other.Body!.StartPosition.X, other.Body.Position.X, time) + other.Offset.X;
        return MathF.Abs(selfX - otherX) < self.HalfExtents.X + other.HalfExtents.X;
    }

    private static float Lerp(float from, float to, float t) => from + ((to - from) * t);

    /// <summary>A few float steps at this height, so a body put exactly on the top still counts as above it high up the climb.</summary>
    private static float Tolerance(float y) => 1e-4f + (MathF.Abs(y) * 1e-6f);
}
