using Quillo.Engine.Hosting;
using Quillo.Level;

namespace Quillo.Gameplay;

/// <summary>How one measured run ended: by a fall, or by running out of time.</summary>
public enum RunEnd
{
    /// <summary>Still playing when the time was up.</summary>
    TimeUp,

    /// <summary>Fell although the last jump had a landing in reach: the steering missed it.</summary>
    FellMissed,

    /// <summary>Fell after a jump with nothing in reach to land on.</summary>
    FellOutOfReach,
}

/// <summary>One run of the difficulty measurement.</summary>
public sealed record RunOutcome(int Seed, string Skill, int Level, float Height, int Score, RunEnd End, float GameSeconds, int ComponentFaults);

/// <summary>One long run of the soak: whether the climb ever stalls and whether objects pile up.</summary>
public sealed record SoakOutcome(int Seed, float GameSeconds, int Score, bool GameOver, float LongestStallSeconds, int ComponentFaults, int PeakLiveFirstThird, int PeakLiveLastThird);

public static partial class AutopilotRun
{
    /// <summary>Plays one run at a skill until it ends or <paramref name="maxGameSeconds"/> pass.</summary>
    public static RunOutcome PlayToEnd(int seed, AutopilotSkill skill, float maxGameSeconds, string? dataFolder = null)
    {
        HeadlessHost host = Start(seed, skill, dataFolder);
        Sc_Game_Camera camera = host.Scene.FindComponent<Sc_Game_Camera>()!;
        Autopilot pilot = host.Scene.FindComponent<Autopilot>()!;
        Tarko tarko = host.Scene.FindComponent<Tarko>()!;
        int frames = (int)MathF.Ceiling(maxGameSeconds / FrameTime);
        float best = float.NegativeInfinity;
        bool rising = true;
        bool apexHadTarget = true;
        for (int i = 0; i < frames && !camera.IsGameOver; i++)
        {
            host.Step();
            float vy = tarko.PlayerBody?.Velocity.Y ?? 0f;
            if (rising && vy <= 0)
            {
                apexHadTarget = pilot.TargetX.HasValue;
            }
            rising = vy > 0;
            best = MathF.Max(best, tarko.Owner.Position.Y);
        }
        RunEnd end = !camera.IsGameOver ? RunEnd.TimeUp : apexHadTarget ? RunEnd.FellMissed : RunEnd.FellOutOfReach;
        var outcome = new RunOutcome(seed, skill.Name, LevelOf(host.Scene), best, camera.MaxScore, end, (float)host.Engine.Time.Time, host.Engine.Faults.Count);
        End(host);
        return outcome;
    }

    /// <summary>
    /// Plays <paramref name="gameSeconds"/> at the perfect skill and measures the longest stretch without
    /// a new best score, and the peak of live objects in the first and the last third of the run.
    /// Stops early at a height of <paramref name="stopAtHeight"/>.
    /// </summary>
    public static SoakOutcome Soak(int seed, float gameSeconds, float stopAtHeight = float.PositiveInfinity, string? dataFolder = null)
    {
        HeadlessHost host = Start(seed, dataFolder: dataFolder);
        Sc_Game_Camera camera = host.Scene.FindComponent<Sc_Game_Camera>()!;
        int frames = (int)MathF.Ceiling(gameSeconds / FrameTime);
        int score = camera.MaxScore;
        double lastRise = host.Engine.Time.Time;
        double longest = 0;
        int peakFirst = 0, peakLast = 0;
        for (int i = 0; i < frames && !camera.IsGameOver && score < stopAtHeight * 10f; i++)
        {
            host.Step();
            double now = host.Engine.Time.Time;
            if (camera.MaxScore > score)
            {
                score = camera.MaxScore;
                lastRise = now;
            }
            longest = Math.Max(longest, now - lastRise);
            int live = host.Scene.LiveObjectCount;
            if (i < frames / 3)
            {
                peakFirst = Math.Max(peakFirst, live);
            }
            else if (i >= frames - frames / 3)
            {
                peakLast = Math.Max(peakLast, live);
            }
        }
        var outcome = new SoakOutcome(seed, (float)host.Engine.Time.Time, score, camera.IsGameOver, (float)longest, host.Engine.Faults.Count, peakFirst, peakLast);
        End(host);
        return outcome;
    }
}
