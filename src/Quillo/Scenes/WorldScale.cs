namespace Quillo.Scenes;

/// <summary>
/// The game scene's sizes in one place.
///
/// A bounce launches the player at 10 units/s under the engine's gravity of 9.81 units/s², so it
/// rises 10² / (2 × 9.81) ≈ 5.1 units and stays in the air about 2 s.
///
/// Regular platforms are 3 units apart. Levels 10, 16 and 32 lay no block and level 18 only breaking
/// platforms, so the player must be able to climb from one regular platform straight to the next:
/// 3 of the 5.1 units leaves 2 units of slack for steering across the field (a platform may sit at
/// the far edge) and for a burnt-away fire block.
///
/// The view is 10 units tall (orthographic size 5): on the 480×800 portrait screen that makes it
/// 6 units wide, so the playing field runs to ±(3 − 0.58) = ±2.42 and a 1.1-unit platform fills a
/// fifth of the width. A jump reaches half the view, so the next platforms are always in sight.
///
/// Four regular platforms are alive at any time: when one at height c·3 crosses the death line, the
/// next one appears at (c + 4)·3, that is 12 units higher. The death line's top edge sits 0.5 below
/// the view, so the new platform appears 12 − 10 − 0.5 = 1.5 units above the top of the view,
/// never inside it.
/// </summary>
public static class WorldScale
{
    /// <summary>The main camera's orthographic size: half the view's height.</summary>
    public const float ViewHalfHeight = 5f;

    /// <summary>Vertical distance between consecutive regular platforms.</summary>
    public const float PlatformSpacing = 3f;

    /// <summary>Gap between the bottom of the view and the top edge of the death line.</summary>
    public const float DeathLineGap = 0.5f;

    /// <summary>
    /// Height of the death line's zone. Tall, so nothing can step across it in one physics tick
    /// (a falling player or a spent rocket may be fast).
    /// </summary>
    public const float DeathLineDepth = 8f;

    /// <summary>
    /// Kept clear of each edge of the view, where the side zones stand: the line would otherwise take
    /// them for something left behind. Everything in the field still reaches it, since no platform or
    /// player centre lies beyond ±(half view width − 0.58) for long.
    /// </summary>
    public const float DeathLineEdgeClearance = 0.25f;

    /// <summary>
    /// Width of the band under the death line that takes what left the field sideways: a rock thrown
    /// at 20 units/s lands well inside it before falling that far below the view.
    /// </summary>
    public const float DeathLineCatchWidth = 1000f;
}
