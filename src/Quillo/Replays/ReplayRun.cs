using System.Globalization;
using Quillo.Engine;
using Quillo.Engine.Hosting;
using Quillo.Engine.Input;
using Quillo.Gameplay;
using Quillo.Scenes;
using Quillo.Settings;
using Quillo.Wire.Replays;

namespace Quillo.Replays;

/// <summary>What playing a replay gave: the run it reached and whether that is the run the file claims.</summary>
public sealed record ReplayOutcome(ReplayHeader Header, RunClaims Reached, int FramesPlayed, bool Verified, string? Why)
{
    public ReplayFailure Failure { get; init; }
}

/// <summary>Why a replay did not verify.</summary>
public enum ReplayFailure
{
    None,
    /// <summary>The run ended (a fall, its scene left) before its last recorded frame.</summary>
    Fell,
    /// <summary>The body holds more frames than the header says.</summary>
    TooLong,
    /// <summary>The run played through but reached something else than the file claims.</summary>
    Differs,
    /// <summary>The caller stopped the playing (a CPU limit).</summary>
    Stopped,
}

/// <summary>
/// Plays a replay file's run again through the game scene, without a window: a fresh engine seeded and
/// clocked as the run began, the recorded frame times and input in place of a host's, nobody steering.
/// </summary>
public static class ReplayRun
{
    /// <summary>Exit codes of <c>--replay FILE --headless</c>.</summary>
    public const int Reproduced = 0, NotReproduced = 1, Unreadable = 2;

    /// <summary>The file's replay checked and opened for playing; throws <see cref="ReplayFormatException"/> when it is not one of this simulation.</summary>
    public static (ReplayFile File, ReplayBodyReader Body) Open(byte[] bytes)
    {
        ReplayFile file = ReplayFile.Read(bytes);
        if (file.Header.SimulationVersion != Simulation.Version)
        {
            throw new ReplayFormatException($"the replay is of simulation version {file.Header.SimulationVersion}; this game plays version {Simulation.Version}");
        }
        return (file, new ReplayBodyReader(file.Payload()));
    }

    /// <summary>Plays the replay and compares the run it reaches with the file's claims.</summary>
    /// <exception cref="ReplayFormatException">The bytes are not a readable replay of this simulation.</exception>
    public static ReplayOutcome Verify(byte[] bytes, Action<HeadlessHost, RunStart, ReplayedRunEnd, int>? afterRun = null)
    {
        (ReplayFile file, ReplayBodyReader body) = Open(bytes);
        using TestDrive drive = TestDrive.Scratch();
        var host = new HeadlessHost(QuilloApp.RunOptions(body.Start.Seed, drive.DataFolder, verbose: false, writeLogFile: false), frameTime: 1f / 60f);
        try
        {
            ReplayOutcome outcome = Play(host, file.Header, body, out ReplayedRunEnd end, out int peak);
            afterRun?.Invoke(host, body.Start, end, peak);
            return outcome;
        }
        finally
        {
            host.Engine.Shutdown();
        }
    }

    /// <summary>Sets up <paramref name="engine"/> to play the run: the run's pause keys, its clock, the tape. Load the game scene next.</summary>
    public static InputPlayer Prepare(GameEngine engine, ReplayHeader header, ReplayBodyReader body)
    {
        GameSettings settings = TestDrive.Settings(engine.Paths, serviceIfNamed: false);
        settings.Keys.Pause = [.. body.Start.PauseKeys.Select(k => ((Key)k).ToString())];
        QuilloApp.Install(engine, settings, autopilot: null);
        engine.Time.StartAt(body.Start.Time, body.Start.UnscaledTime, body.Start.FrameCount, body.Start.TimeScale);
        engine.Services.Set(new ReplayPlaying());
        var player = new InputPlayer(body, header.Frames);
        engine.Tape = player;
        return player;
    }

    private static ReplayOutcome Play(HeadlessHost host, ReplayHeader header, ReplayBodyReader body, out ReplayedRunEnd end, out int peak)
    {
        InputPlayer player = Prepare(host.Engine, header, body);
        host.LoadScene(SceneNames.Game);
        ReplayedRunEnd runEnd = end = ReplayedRunEnd.Of(host.Scene)!;
        int highest = 0;
        ReplayOutcome outcome = PlayLoaded(host, header, body, player, _ =>
        {
            highest = Math.Max(highest, runEnd.LiveObjects());
            return false;
        });
        peak = highest;
        return outcome;
    }

    /// <summary>
    /// Plays the prepared, loaded run to its last recorded frame and compares what the run reached with the
    /// file's claims. The run's own scene is watched, never the class-wide camera nor whatever scene comes
    /// after the run's: a run may end by leaving its scene, and another engine's fall is not this run's.
    /// <paramref name="afterFrame"/> hears each frame and may stop the playing (a CPU limit).
    /// </summary>
    public static ReplayOutcome PlayLoaded(HeadlessHost host, ReplayHeader header, ReplayBodyReader body, InputPlayer player, Func<InputPlayer, bool>? afterFrame = null)
    {
        Scene run = host.Scene;
        ReplayedRunEnd end = ReplayedRunEnd.Of(run) ?? throw new InvalidOperationException("The game scene keeps no run end; prepare the engine first.");
        Sc_Game_Camera? camera = run.FindComponent<Sc_Game_Camera>();
        ReplayFailure failure = ReplayFailure.None;
        string? why = null;
        while (!player.IsFinished && !host.Engine.QuitRequested)
        {
            host.Step();
            if (afterFrame?.Invoke(player) == true)
            {
                failure = ReplayFailure.Stopped;
                why = $"stopped after frame {player.Played} of {header.Frames}";
                break;
            }
            if (!player.IsFinished && (end.HasEnded || camera is { IsGameOver: true }))
            {
                failure = ReplayFailure.Fell;
                why = end.HasEnded
                    ? $"the run left its scene after frame {player.Played} of {header.Frames}"
                    : $"the run fell after frame {player.Played} of {header.Frames}";
                break;
            }
        }
        RunClaims reached = end.Reached();
        if (failure == ReplayFailure.None && !body.AtEnd)
        {
            failure = ReplayFailure.TooLong;
            why = "the replay's body holds more frames than its header says";
        }
        var claimed = new RunClaims(header.ClaimedScore, header.GameSeconds, header.Level, header.Height, header.GameOver);
        if (failure == ReplayFailure.None && !reached.SameAs(claimed))
        {
            failure = ReplayFailure.Differs;
            why = $"the replay reaches {reached}; the file claims {claimed}";
        }
        return new ReplayOutcome(header, reached, player.Played, failure == ReplayFailure.None, why) { Failure = failure };
    }

    /// <summary>The command line's <c>--replay FILE --headless</c>: the summary lines, the verdict and its exit code.</summary>
    public static int RunFile(string path, TextWriter output, TextWriter error)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"{path}: {e.Message}");
            return Unreadable;
        }
        ReplayOutcome outcome;
        try
        {
            outcome = Verify(bytes, (host, start, end, peak) => Summarise(host, start, end, peak, output));
        }
        catch (ReplayFormatException e)
        {
            error.WriteLine($"{path}: {e.Message}");
            return Unreadable;
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"replay_recorded_score: {outcome.Header.ClaimedScore}"));
        output.WriteLine($"replay_verified: {(outcome.Verified ? "true" : "false")}");
        if (outcome.Why is string why)
        {
            error.WriteLine($"{path}: not reproduced: {why}");
        }
        return outcome.Verified ? Reproduced : NotReproduced;
    }

    private static void Summarise(HeadlessHost host, RunStart start, ReplayedRunEnd end, int peak, TextWriter output)
    {
        // The run's own scene, as it ended if the run left it: not the menu that may have followed.
        RunClaims reached = end.Reached();
        GameTimeLines(output, reached.GameSeconds, host.Engine.Time.FrameCount - start.FrameCount);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"live_objects: {end.LiveObjects()}"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"peak_live_objects: {peak}"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"component_faults: {host.Engine.Faults.Count}"));
        foreach (KeyValuePair<string, string> line in end.Summary())
        {
            output.WriteLine($"{line.Key}: {line.Value}");
        }
    }

    private static void GameTimeLines(TextWriter output, double seconds, long frames)
    {
        output.WriteLine("scene: " + SceneNames.Game);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"game_seconds: {seconds:0.00}"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frames: {frames}"));
    }
}
