/*
 * Plays daily climbs headless and checks when the ghost of the day's best kept run appears, where
 * it is and when it vanishes. The tests share a pattern: PlayersGame sets up a game on the test's
 * own folder, and PlayToTheFall finishes a run so that its replay is kept there. Only a run
 * started after that can find a replay to show as a ghost.
 */
using System.Numerics;
using Quillo.Engine.Hosting;
using Quillo.Gameplay;
using Quillo.Replays;
using Quillo.Scenes;
using Quillo.Settings;

namespace Quillo.Tests.Replays;

/// <summary>The ghost of a daily climb: the day's best kept run climbing along, changing nothing of the run being played.</summary>
public sealed class GhostTests : IDisposable
{
    /// <summary>
    /// A fixed date gives the runs of a test the same level and lets the later one find the earlier
    /// one's replay.
    /// </summary>
    private static readonly DateOnly Day = new(2027, 1, 3);

    private readonly string _folder = Directory.CreateTempSubdirectory("quillo-ghost-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Settings and services are put in place before a scene is loaded. KeepInDataFolder makes
    /// finished runs stay in the folder the ghost is taken from, and DailyRun turns the game into
    /// that day's climb.
    /// </summary>
    private HeadlessHost PlayersGame(bool ghost = true)
    {
        var host = new HeadlessHost(QuilloApp.RunOptions(dataFolder: _folder, writeLogFile: false));
        GameSettings settings = TestDrive.Settings(host.Engine.Paths, serviceIfNamed: false);
        settings.Ghost = ghost;
        QuilloApp.Install(host.Engine, settings);
        host.Engine.Services.Set(new ReplayChoices(RecordFile: null, KeepInDataFolder: true));
        host.Engine.Services.Set(new DailyRun(Day));
        return host;
    }

    /// <summary>A daily run nobody steers, to its fall and the replay written.</summary>
    private static byte[] PlayToTheFall(HeadlessHost host, Action? eachFrame = null)
    {
        // From a game over, as the player goes on: Play again.
        if (host.Engine.CurrentScene != null && host.CanClick("btn_PlayAgain"))
        {
            host.Click("btn_PlayAgain");
        }
        else
        {
            host.LoadScene(SceneNames.Game);
        }
        host.Step();
        // Looked up after a step, so that it is the recorder of the new scene and not that of the
        // run just finished.
        RunRecorder recorder = RunRecorder.Of(host.Scene)!;
        // Ends when the recorder has its bytes, or after 20,000 frames, which the next line
        // reports as a failure. The callback runs before each step and so sees the state the
        // previous frame left.
        for (int i = 0; i < 20_000 && recorder.Written == null; i++)
        {
            eachFrame?.Invoke();
            host.Step();
        }
        byte[] written = recorder.Written ?? throw new InvalidOperationException("The run never ended.");
        // The game-over panel stores the run, and its replay is kept under the score's id.
        Assert.True(host.RunUntil(() => host.CanClick("btn_PlayAgain"), maxFrames: 2_000));
        host.Step(2);
        // A second run can only have a ghost if this replay exists, so its absence fails here and
        // not later.
        Assert.NotNull(ReplayFolder.BestOfDay(host.Engine.Paths, Quillo.Wire.DailyClimb.Format(Day)));
        return written;
    }

    [Fact]
    public void The_days_best_run_climbs_along_where_it_climbed_and_is_gone_after_its_fall_and_the_run_still_verifies()
    {
        HeadlessHost host = PlayersGame();
        byte[] first = PlayToTheFall(host);
        Assert.Null(host.Scene.FindComponent<GhostTarko>());

        // The same day's level with nobody steering again: the player's Tarko and the ghost climb as one.
        GhostTarko? ghost = null;
        int shown = 0;
        float furthest = 0f;
        byte[] second = PlayToTheFall(host, () =>
        {
            ghost ??= host.Scene.FindComponent<GhostTarko>() ?? throw new InvalidOperationException("No ghost in the day's second run.");
            // Waits for the track, so the comparison does not depend on how soon it is ready.
            ghost.Track.Wait(TimeSpan.FromSeconds(30));
            if (ghost.Pose is GhostPose pose && !Sc_Game_Camera.instance!.IsGameOver)
            {
                shown++;
                furthest = Math.Max(furthest, Vector2.Distance(pose.At, Tarko.instace!.Owner.Position));
            }
        });

        // Without a minimum of frames, the distance check could pass with nothing measured, since
        // furthest starts at 0.
        Assert.True(shown > 60, $"the ghost was shown on {shown} frames");
        Assert.True(furthest < 0.5f, $"the ghost was {furthest} away from the same run");
        Assert.Null(ghost!.Pose);
        // Equal scores show that the ghost did not alter the run; the check below shows that a run
        // recorded beside a ghost replays as well.
        Assert.Equal(Quillo.Wire.Replays.ReplayFile.Read(first).Header.ClaimedScore, Quillo.Wire.Replays.ReplayFile.Read(second).Header.ClaimedScore);
        ReplayOutcome outcome = ReplayRun.Verify(second);
        Assert.True(outcome.Verified, outcome.Why);
    }

    /// <summary>
    /// In both cases the day already has a kept replay when the second run starts, so the missing
    /// ghost is due to the switch or to the run not being daily.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void No_ghost_when_switched_off_or_not_a_daily_climb(bool ghostSetting, bool daily)
    {
        HeadlessHost host = PlayersGame(ghostSetting);
        PlayToTheFall(host);
        if (!daily)
        {
            // Removed only after the first run, which had to be daily to leave a replay for the
            // day.
            host.Engine.Services.Remove<DailyRun>();
        }
        host.Click("btn_PlayAgain");
        // Enough frames for a ghost to show up: the test of the day's second run finds it after a
        // single step.
        host.Step(3);

        Assert.Null(host.Scene.FindComponent<GhostTarko>());
    }

    [Fact]
    public void A_ghost_track_shows_nothing_before_its_run_or_after_its_fall()
    {
        HeadlessHost host = PlayersGame();
        GhostTrack track = GhostTrack.Of(PlayToTheFall(host));
        GhostPose last = track.Poses[^1];

        Assert.Null(track.At(-0.01));
        Assert.Equal(track.Poses[0], track.At(track.Poses[0].Time));
        // Halfway between two poses the earlier one still holds; nothing is blended.
        Assert.Equal(track.Poses[10], track.At((track.Poses[10].Time + track.Poses[11].Time) / 2));
        Assert.Equal(last, track.At(last.Time));
        // The last pose counts at its exact time, and a thousandth of a second later there is
        // none.
        Assert.Null(track.At(last.Time + 0.001));
    }

    [Fact]
    public void The_settings_switch_keeps_the_ghost_off_in_settings_json_and_reset_brings_it_back()
    {
        HeadlessHost host = PlayersGame();
        host.LoadScene(SceneNames.StartMenu);
        host.Step(3);
        host.Scene.Find("Canvas_Settings")!.SetActive(true);
        host.Step(2);
        Assert.Equal("On", host.Scene.Find("txt_Ghost")!.GetComponent<Quillo.Engine.UI.Label>()!.Text);

        host.Click("btn_Ghost");
        host.Step(2);

        Assert.Equal("Off", host.Scene.Find("txt_Ghost")!.GetComponent<Quillo.Engine.UI.Label>()!.Text);
        // Loaded afresh from the folder, so this proves that the click saved the choice and did
        // not merely change the label.
        Assert.False(GameSettings.Load(host.Engine.Paths).Ghost);
        host.Click("btn_Reset");
        host.Step(2);
        Assert.True(GameSettings.Load(host.Engine.Paths).Ghost);
    }
}
