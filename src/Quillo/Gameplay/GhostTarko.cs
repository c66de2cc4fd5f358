using Quillo.Engine;
using Quillo.Engine.Diagnostics;
using Quillo.Engine.Drawing;
using Quillo.Replays;

namespace Quillo.Gameplay;

/// <summary>
/// The player's best run of the day climbing along: a translucent Tarko in its own tint, drawn under the
/// player's, with no body and no sound. It only draws, so the run being played is exactly what it would be
/// without it; it is gone once its run fell.
/// </summary>
public sealed partial class GhostTarko : Component, IWorldDrawable
{
    public static readonly Color Tint = new(90, 170, 255, 120);

    /// <summary>The ghost's path, worked out off the frame; nothing is drawn until it is there.</summary>
    public Task<GhostTrack?> Track { get; init; } = Task.FromResult<GhostTrack?>(null);

    /// <summary>The game time the player's run began at: the ghost keeps to the same game time of its own run.</summary>
    public double RunStartTime { get; init; }

    public Sprite? Normal { get; init; }

    public Sprite? Jump { get; init; }

    public int Order => PowerUpTemplates.TarkoOrder - 2;

    private bool _told;

    /// <summary>Where the ghost is now, if it is shown.</summary>
    public GhostPose? Pose => Track is { IsCompletedSuccessfully: true, Result: GhostTrack track } ? track.At(Engine.Time.Time - RunStartTime) : null;

    public void DrawInWorld(ICanvas canvas)
    {
        if (Pose is not GhostPose pose || (pose.Jumping ? Jump : Normal) is not Sprite sprite)
        {
            return;
        }
        // Told when first drawn: with a frame tick here the gameplay bench counted garbage even in runs without a ghost.
        if (!_told && Track.Result is GhostTrack track)
        {
            _told = true;
            DebugLog.Write($"Ghost: the day's best run climbs along ({track.Poses.Count} frames)");
        }
        if (canvas is IFrameCanvas frame)
        {
            frame.DrawSprite(sprite, pose.At, 0f, new System.Numerics.Vector2(pose.FlipX ? -1f : 1f, 1f), Tint, 0f);
            return;
        }
        canvas.DrawSprite(sprite, pose.At, 0f, 1f, Tint, 0f);
    }
}
