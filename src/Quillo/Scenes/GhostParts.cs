using Quillo.Assets.Art;
using Quillo.Engine;
using Quillo.Engine.Diagnostics;
using Quillo.Gameplay;
using Quillo.Replays;
using Quillo.Settings;
using Quillo.Wire;
using Quillo.Wire.Replays;

namespace Quillo.Scenes;

/// <summary>The ghost of a daily climb: the player's best kept run of that day, when the settings want it.</summary>
internal static class GhostParts
{
    /// <summary>The replay the ghost plays, or null: not a daily climb, the ghost switched off, no run of the day kept.</summary>
    public static byte[]? Best(GameEngine engine)
    {
        if (DailyRun.Of(engine) is not DailyRun daily || engine.Services.Get<GameSettings>() is not { Ghost: true }
            || engine.Services.Get<ReplayChoices>() is not { KeepInDataFolder: true })
        {
            return null;
        }
        return ReplayFolder.BestOfDay(engine.Paths, DailyClimb.Format(daily.Day));
    }

    /// <summary>Added last: it only draws, and the run's own objects are those of a replay's playing.</summary>
    public static void Build(Scene scene, byte[] replay, double runStart)
    {
        // Played on a thread of its own: a ten-minute run takes about a tenth of a second of CPU (the bench's verify line), more than a frame.
        Task<GhostTrack?> track = Task.Run<GhostTrack?>(() =>
        {
            try
            {
                return GhostTrack.Of(replay);
            }
            catch (ReplayFormatException e)
            {
                DebugLog.Write("No ghost: " + e.Message);
                return null;
            }
        });
        var squash = new SquashState();
        scene.Add(new SceneObject("Ghost")).AddComponent(new GhostTarko
        {
            Track = track,
            RunStartTime = runStart,
            Normal = TarkoArt.Normal(squash),
            Jump = TarkoArt.Jump(squash),
        });
    }
}
