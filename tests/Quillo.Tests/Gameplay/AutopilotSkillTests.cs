/*
 * Plays the autopilot at named and hand-built skills and measures how soon it tilts, how far and
 * fast it tilts, how far its aim misses and how its runs end. Short checks build a PlayerRig whose
 * scene gets a pilot and one or two platforms, then read the pilot's LastTilt or TargetX after a
 * few frames. Longer checks play seeded game scenes through AutopilotRun. Rigs and hosts are held
 * by using declarations, so one is ended before the next takes over the class-wide references.
 */
using System.Numerics;
using Quillo.Engine;
using Quillo.Engine.Input;
using Quillo.Gameplay;
using Quillo.Level;
using Quillo.Scenes;
using Xunit.Abstractions;

namespace Quillo.Tests.Gameplay;

/// <summary>The autopilot's skill levels: a person's reaction, keys and aim, and what that does to a run.</summary>
public sealed class AutopilotSkillTests : IDisposable
{
    private readonly ITestOutputHelper _output;
    /// <summary>
    /// The test framework makes a new instance for every test and theory row, so each gets its own
    /// folder and no stored score passes from one to another.
    /// </summary>
    private readonly string _dataFolder = Directory.CreateTempSubdirectory("quillo-skill-").FullName;

    public AutopilotSkillTests(ITestOutputHelper output)
    {
        _output = output;
    }

    public void Dispose()
    {
        Directory.Delete(_dataFolder, recursive: true);
    }

    /// <summary>
    /// Bounds are in seconds of game time, seen in steps of 1/60 s. For perfect, 0.04 allows two
    /// frames (0.033) but not three (0.05); for good, the 0.14 floor means a tilt seen after eight
    /// frames (0.133) is too early and after nine (0.15) is allowed.
    /// </summary>
    public static TheoryData<string, float, float> Reactions => new()
    {
        { "perfect", 0f, 0.04f },
        { "good", 0.14f, 0.2f },
        { "casual", 0.24f, 0.3f },
    };

    [Theory]
    [MemberData(nameof(Reactions))]
    public void The_first_tilt_towards_a_platform_comes_after_the_reaction_time(string skill, float earliest, float latest)
    {
        using var rig = new PlayerRig(gravity: true, dataFolder: _dataFolder, extra: scene => AddPilotAndPlatform(scene, AutopilotSkill.Named(skill)!, new Vector2(2.5f, -3f)));
        Autopilot pilot = rig.Scene.FindComponent<Autopilot>()!;
        double start = rig.Host.Engine.Time.Time;
        double? firstTilt = null;
        for (int i = 0; i < 60 && firstTilt == null; i++)
        {
            // The tilt is read before stepping, so a tilt already made in the rig's own first
            // frame counts as 0 s. The loop gives up after 60 frames, one second, and firstTilt
            // then stays null and fails the next assertion.
            if (MathF.Abs(pilot.LastTilt) > 0.01f)
            {
                firstTilt = rig.Host.Engine.Time.Time - start;
            }
            rig.Host.Step();
        }

        Assert.NotNull(firstTilt);
        Assert.InRange(firstTilt.Value, earliest, latest);
        // The player starts at x 0 and the platform lies at 2.5, so a correct tilt is positive.
        Assert.True(pilot.LastTilt > 0, "steered away from the platform on the right");
    }

    [Theory]
    [InlineData("casual", true)]
    [InlineData("good", true)]
    [InlineData("perfect", false)]
    public void Keyboard_players_tilt_only_as_far_and_as_fast_as_the_keys_ramp(string skill, bool byKeys)
    {
        using var host = new AutopilotHost(seed: 3, AutopilotSkill.Named(skill)!, _dataFolder);
        Autopilot pilot = host.Host.Scene.FindComponent<Autopilot>()!;
        // One frame holds at most one physics tick at 60 frames and 50 ticks a second.
        float rampStep = TiltRamp.FullTilt / TiltRamp.LevelSeconds * host.Host.Engine.Time.FixedDeltaTime + 1e-4f;
        // widest is the largest tilt in either direction and fastest the largest change between
        // two frames, both in g. The run lasts at most 1,800 frames, 30 s, and stops early if the
        // game ends.
        float widest = 0, fastest = 0, last = 0;
        for (int i = 0; i < 30 * 60 && !AutopilotRun.IsOver(host.Host.Scene); i++)
        {
            host.Host.Step();
            widest = MathF.Max(widest, MathF.Abs(pilot.LastTilt));
            fastest = MathF.Max(fastest, MathF.Abs(pilot.LastTilt - last));
            last = pilot.LastTilt;
        }

        _output.WriteLine($"{skill}: widest {widest:0.000} g, fastest change {fastest:0.000} g a frame");
        if (byKeys)
        {
            // The lower bound of 0.3 keeps a pilot that hardly tilts from passing; the 1e-4 on the
            // upper one absorbs float rounding.
            Assert.InRange(widest, 0.3f, TiltRamp.FullTilt + 1e-4f);
            Assert.True(fastest <= rampStep, $"tilt jumped by {fastest} g in a frame");
        }
        else
        {
            // Breaking either limit is enough to show that the ramp was not applied, since an
            // analog player may tilt far without tilting fast, or the reverse.
            Assert.True(widest > TiltRamp.FullTilt || fastest > rampStep, "the analog player was held to the keys' ramp");
        }
    }

    [Fact]
    public void The_aim_misses_a_far_platform_by_more_than_a_near_one()
    {
        // With no reaction delay, no key ramp and no limit to the view, the aim error is the one
        // handicap left to move TargetX.
        var aimOnly = new AutopilotSkill("aim", ReactionSeconds: 0f, Keyboard: false, AimErrorPerUnit: 0.1f, SeesOnlyTheView: false);
        float near = MeanAimError(aimOnly, new Vector2(0.5f, -1f));
        float far = MeanAimError(aimOnly, new Vector2(1.8f, -4f));
        float perfect = MeanAimError(AutopilotSkill.Perfect, new Vector2(1.8f, -4f));

        _output.WriteLine($"mean miss: near {near:0.000}, far {far:0.000}, perfect {perfect:0.000}");
        Assert.True(near > 0.01f, "no misjudgement at all");
        // The far platform is four times as far below the player as the near one (4 units against
        // 1), so asking for twice the miss leaves room for the spread between seeds.
        Assert.True(far > near * 2f, $"far {far} against near {near}");
        // The mean of absolute misses is exactly 0 only if the target matched the platform's x for
        // every seed.
        Assert.Equal(0f, perfect);
    }

    [Fact]
    public void A_casual_player_loses_runs_in_the_first_minutes_and_a_good_one_reaches_the_middle_levels()
    {
        int[] seeds = [1, 2, 3, 4, 5, 6];
        RunOutcome[] casual = [.. seeds.Select(s => AutopilotRun.PlayToEnd(s, AutopilotSkill.Casual, maxGameSeconds: 180f, _dataFolder))];
        RunOutcome[] good = [.. seeds.Select(s => AutopilotRun.PlayToEnd(s, AutopilotSkill.Good, maxGameSeconds: 600f, _dataFolder))];
        foreach (RunOutcome r in casual.Concat(good))
        {
            _output.WriteLine($"{r.Skill} seed {r.Seed}: level {r.Level}, score {r.Score}, {r.End} after {r.GameSeconds:0} s");
        }

        Assert.True(casual.Count(r => r.End != RunEnd.TimeUp) >= 2, "casual players never lost in three minutes");
        // Six sorted levels give index 3, the fourth lowest, so the range is checked against the
        // upper of the two middle runs and one very short or very long run cannot decide it.
        int[] goodLevels = [.. good.Select(r => r.Level).Order()];
        Assert.InRange(goodLevels[goodLevels.Length / 2], 10, 34);
        Assert.All(casual.Concat(good), r => Assert.Equal(0, r.ComponentFaults));
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, -1f)]
    public void A_player_held_to_the_view_ignores_a_platform_whose_top_is_above_it(bool seesOnlyTheView, float expectedTarget)
    {
        var eyes = new AutopilotSkill("eyes", ReactionSeconds: 0f, Keyboard: false, AimErrorPerUnit: 0f, SeesOnlyTheView: seesOnlyTheView);
        // The view is 5 units high either side of 0: the higher platform's middle is inside, its top is not.
        using var rig = new PlayerRig(gravity: true, extra: scene =>
        {
            AddPilotAndPlatform(scene, eyes, new Vector2(1f, 4.95f));
            SceneObject lower = PlatformTemplates.Simple();
            lower.LocalPosition = new Vector2(-1f, 4.4f);
            scene.Add(lower);
        });
        // The player starts below both platforms and moves up fast, so both lie ahead of it. Their
        // x values of 1 and -1 then tell from TargetX which one was chosen.
        rig.Tarko.Owner.Position = new Vector2(0, 2f);
        rig.Body.Velocity = new Vector2(0, 13f);
        Autopilot pilot = rig.Scene.FindComponent<Autopilot>()!;
        rig.Host.Step(2);

        Assert.NotNull(pilot.TargetX);
        Assert.Equal(expectedTarget, pilot.TargetX.Value, 0.01f);
    }

    /// <summary>
    /// Averages the distance between the pilot's target and the platform's x over 24 skill seeds.
    /// Absolute values keep misses to the left and right from cancelling: +0.1 and -0.1 average to
    /// 0.1, not 0.
    /// </summary>
    private float MeanAimError(AutopilotSkill skill, Vector2 platform)
    {
        float sum = 0;
        const int Seeds = 24;
        for (int seed = 1; seed <= Seeds; seed++)
        {
            using var rig = new PlayerRig(gravity: true, dataFolder: _dataFolder, extra: scene => AddPilotAndPlatform(scene, skill with { Seed = seed }, platform));
            Autopilot pilot = rig.Scene.FindComponent<Autopilot>()!;
            rig.Host.Step(3);
            Assert.NotNull(pilot.TargetX);
            sum += MathF.Abs(pilot.TargetX.Value - platform.X);
        }
        return sum / Seeds;
    }

    /// <summary>
    /// Runs inside the rig's scene setup, after the player was added, so pilot and platform are
    /// present from the first frame.
    /// </summary>
    private static void AddPilotAndPlatform(Scene scene, AutopilotSkill skill, Vector2 platformAt)
    {
        var pilot = new SceneObject("Autopilot");
        pilot.AddComponent(new Autopilot { Skill = skill });
        scene.Add(pilot);
        SceneObject platform = PlatformTemplates.Simple();
        platform.LocalPosition = platformAt;
        scene.Add(platform);
    }

    /// <summary>A seeded game scene with the autopilot at a skill, ended when disposed.</summary>
    private sealed class AutopilotHost : IDisposable
    {
        /// <summary>
        /// Wrapping the host lets a using declaration call AutopilotRun.End even when an assertion
        /// throws halfway through a run.
        /// </summary>
        public AutopilotHost(int seed, AutopilotSkill skill, string dataFolder)
        {
            Host = AutopilotRun.Start(seed, skill, dataFolder);
        }

        public Engine.Hosting.HeadlessHost Host { get; }

        public void Dispose() => AutopilotRun.End(Host);
    }
}
