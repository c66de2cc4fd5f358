/*
 * Runs the player inside the full seeded game scene and checks climbing, bouncing, falling out of
 * view and being saved by a parachute. Tests that drive frames themselves get their host from
 * Start, which keeps it in a field so that Dispose can end it; the climbing test leaves whole runs
 * to AutopilotRun.Play. Falls are forced by moving the player below the camera after three seconds
 * of normal play, and the results are read from the camera, the player and the recorded sounds.
 */
using System.Numerics;
using Quillo.Engine.Audio;
using Quillo.Engine.Hosting;
using Quillo.Gameplay;
using Quillo.Level;
using Xunit.Abstractions;

namespace Quillo.Tests.Gameplay;

/// <summary>The player's parts inside the real game scene: real platforms, death line, side zones, autopilot.</summary>
public sealed class GameSceneTests : IDisposable
{
    private readonly ITestOutputHelper _output;
    private readonly string _dataFolder = Directory.CreateTempSubdirectory("quillo-gameplay-").FullName;

    public GameSceneTests(ITestOutputHelper output)
    {
        _output = output;
    }

    /// <summary>
    /// Null in a test that never calls Start. It holds a single host, so a second Start in one test
    /// would leave the first one without its End.
    /// </summary>
    private HeadlessHost? _host;

    private HeadlessHost Start(int seed) => _host = AutopilotRun.Start(seed, dataFolder: _dataFolder);

    /// <summary>
    /// The run is ended before its data folder is deleted.
    /// </summary>
    public void Dispose()
    {
        if (_host != null)
        {
            AutopilotRun.End(_host);
        }
        Directory.Delete(_dataFolder, recursive: true);
    }

    private static Tarko Player(HeadlessHost host) => host.Scene.FindComponent<Tarko>()!;

    [Fact]
    public void The_autopilot_climbs_past_level_five_on_most_seeds()
    {
        const int Seeds = 20;
        var results = new List<RunResult>();
        for (int seed = 1; seed <= Seeds; seed++)
        {
            results.Add(AutopilotRun.Play(seed, maxGameSeconds: 600f, stopAboveLevel: 5, dataFolder: _dataFolder));
        }
        foreach (RunResult r in results)
        {
            _output.WriteLine($"seed {r.Seed}: level {r.Level}, score {r.Score}, over {r.GameOver}, {r.GameSeconds:0} s");
        }
        int passed = results.Count(r => r.Level > 5);
        _output.WriteLine($"{passed} of {Seeds} seeds past level 5");
        // Whole-number form of three quarters: with 20 seeds, passed * 4 must reach 60, so at
        // least 15 have to climb past level 5.
        Assert.True(passed * 4 >= Seeds * 3, $"only {passed} of {Seeds} seeds climbed past level 5");
        Assert.All(results, r => Assert.Equal(0, r.ComponentFaults));
    }

    [Fact]
    public void The_autopilot_steers_even_when_the_host_reads_a_level_tilt_every_frame()
    {
        // A window host sets the tilt from the keys at the start of every frame.
        HeadlessHost host = Start(seed: 4);
        for (int i = 0; i < 40 * 60 && !AutopilotRun.IsOver(host.Scene); i++)
        {
            // The level tilt is set before the step, so the autopilot must put its own tilt over
            // it within the same frame; if the host's value won, the player would not be steered.
            host.Tilt(0f);
            host.Step();
        }

        Assert.False(AutopilotRun.IsOver(host.Scene));
        Assert.True(AutopilotRun.LevelOf(host.Scene) >= 3, $"level {AutopilotRun.LevelOf(host.Scene)}");
    }

    [Fact]
    public void The_player_bounces_off_real_platforms_and_the_score_rises()
    {
        HeadlessHost host = Start(seed: 3);
        var audio = (NullAudioOutput)host.Engine.Audio();
        Tarko tarko = Player(host);
        int bounces = 0;
        for (int i = 0; i < 600; i++)
        {
            host.Step();
            // A bounce is recognised by an upward speed of exactly 10 at the end of a frame on a
            // dynamic body. The test asks just for a count above zero, so it does not matter if
            // one bounce is seen in two frames.
            if (tarko.PlayerBody!.Velocity.Y == 10f && tarko.PlayerBody.Type == Engine.Physics.BodyType.Dynamic)
            {
                bounces++;
            }
        }

        Assert.True(bounces > 0);
        Assert.Contains(audio.Played, p => p.Clip == tarko.Owner.GetComponent<SoundSource>()!.Clip);
        Assert.True(AutopilotRun.ScoreOf(host.Scene) > 50);
        Assert.False(AutopilotRun.IsOver(host.Scene));
    }

    [Fact]
    public void A_fall_out_of_view_ends_the_run_and_stops_game_time_0_8_s_later()
    {
        HeadlessHost host = Start(seed: 5);
        host.RunSeconds(3f);
        Tarko tarko = Player(host);
        var audio = (NullAudioOutput)host.Engine.Audio();
        Vector2 camera = host.Scene.MainCamera!.Owner.Position;

        // Seven units below the camera's centre is out of view, which starts the end of the run.
        tarko.Owner.Position = camera - new Vector2(0, 7f);
        host.RunSeconds(0.1f);

        Sc_Game_Camera follow = Sc_Game_Camera.instance!;
        Assert.True(follow.IsGameOver);
        Assert.Contains(audio.Played, p => p.Clip == tarko.Drop);
        // The checks fall 0.7 s and 0.9 s after the move, on either side of the 0.8 s at which
        // game time stops.
        host.RunSeconds(0.6f);
        Assert.Equal(1f, host.Engine.Time.TimeScale);
        host.RunSeconds(0.2f);
        Assert.Equal(0f, host.Engine.Time.TimeScale);
    }

    [Fact]
    public void A_fall_with_a_parachute_opens_it_and_the_run_goes_on()
    {
        HeadlessHost host = Start(seed: 6);
        host.RunSeconds(3f);
        Tarko tarko = Player(host);
        tarko.TarkoWithChatr();
        Vector2 camera = host.Scene.MainCamera!.Owner.Position;

        tarko.Owner.Position = camera - new Vector2(0, 7f);
        host.RunSeconds(1f);

        Assert.False(Sc_Game_Camera.instance!.IsGameOver);
        Assert.Equal(TarkoMode.OpenChatr, tarko.tarkoMode);
        Assert.True(tarko.Chatr!.IsShown);
        // Brings the total to 8.5 s after the fall, just past the 8.3 s a rescue lasts, so the
        // player is back to normal and the dropped parachute is one separate object in the scene.
        host.RunSeconds(7.5f);
        Assert.Equal(TarkoMode.Normal, tarko.tarkoMode);
        Assert.Single(host.Scene.Objects, o => o.GetComponent<DropChatr>() != null);
    }
}
