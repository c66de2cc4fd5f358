/*
 * Searches the scene afresh on each call and appends up to three lines to the caller's list,
 * without clearing it; a part the scene lacks simply adds no line.
 */
using System.Globalization;
using System.Numerics;
using Quillo.Engine;
using Quillo.Engine.Physics;
using Quillo.Level;

namespace Quillo.Gameplay;

/// <summary>What the debug overlay shows of the game: the level, the Tarko's mode, height and velocity, the effects pool.</summary>
internal static class OverlayFacts
{
    public static void Describe(Scene scene, List<string> lines)
    {
        if (scene.FindComponent<PlatformGenerate>() is PlatformGenerate generator && generator.gamelevel != null)
        {
            lines.Add(string.Create(CultureInfo.InvariantCulture,
                $"level {generator.gamelevel.CurrentLevel.LevelNumber}  platforms passed {generator.DedPlatformCounter}"));
        }
        if (scene.FindComponent<Tarko>() is Tarko tarko)
        {
            // A Tarko without a Body still gets its line, with the velocity shown as (0.00, 0.00).
            Vector2 v = tarko.Owner.GetComponent<Body>()?.Velocity ?? default;
            // The invariant culture keeps the decimal point under any system locale: a height of
            // 12.5 reads 12.50, never 12,50.
            lines.Add(string.Create(CultureInfo.InvariantCulture,
                $"tarko {tarko.tarkoMode}  height {tarko.Owner.Position.Y:0.00}  velocity ({v.X:0.00}, {v.Y:0.00})"));
        }
        if (scene.FindComponent<Effects>() is Effects effects)
        {
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"effects pool {effects.Pool.AliveCount}/{effects.Pool.Capacity} particles"));
        }
    }
}
