using Quillo.Engine;
using Quillo.Engine.Input;
using Quillo.Settings;
using Quillo.Wire.Replays;

namespace Quillo.Replays;

/// <summary>
/// A replay being watched in the player's own engine: which run, and where Back leads. While it is on the
/// engine, game scenes play the replay instead of the player's input and store nothing. The engine's clock,
/// random source and pause keys are set as the run began, and the clock and keys are put back on leaving.
/// </summary>
public sealed class WatchSession
{
    private readonly byte[] _bytes;
    private readonly Action<GameEngine> _leave;
    private (double Time, double Unscaled, long Frames, float Scale)? _clock;
    private List<string>? _playerPauseKeys;

    private WatchSession(byte[] bytes, ReplayHeader header, Action<GameEngine> leave)
    {
        _bytes = bytes;
        Header = header;
        _leave = leave;
    }

    public ReplayHeader Header { get; }

    /// <summary>The session of the engine, while one is watching.</summary>
    public static WatchSession? Of(GameEngine engine) => engine.Services.Get<WatchSession>();

    /// <summary>Whether the engine is watching a replay: nothing it plays is the player's run.</summary>
    public static bool IsWatching(GameEngine engine) => Of(engine) != null;

    /// <summary>Opens the game scene on the replay; <paramref name="backTo"/> is the scene Back leads to.</summary>
    /// <exception cref="ReplayFormatException">The bytes are not a replay this game can play.</exception>
    public static WatchSession Start(GameEngine engine, byte[] bytes, string backTo) =>
        Start(engine, bytes, e => e.LoadScene(backTo));

    /// <summary>The same, with what leaving does (the window opened on a replay closes).</summary>
    public static WatchSession Start(GameEngine engine, byte[] bytes, Action<GameEngine> leave)
    {
        (ReplayFile file, _) = ReplayRun.Open(bytes);
        var session = new WatchSession(bytes, file.Header, leave);
        engine.Services.Set(session);
        engine.LoadScene(SceneNames.Game);
        return session;
    }

    /// <summary>
    /// Called by the game scene's builder before anything draws from the random source: the engine as the
    /// run began, and the tape that plays it from its first frame.
    /// </summary>
    internal InputPlayer Begin(GameEngine engine, out double totalSeconds)
    {
        (_, ReplayBodyReader body) = ReplayRun.Open(_bytes);
        _clock ??= (engine.Time.Time, engine.Time.UnscaledTime, engine.Time.FrameCount, engine.Time.TimeScale);
        if (engine.Services.Get<GameSettings>() is GameSettings settings)
        {
            _playerPauseKeys ??= settings.Keys.Pause;
            settings.Keys.Pause = [.. body.Start.PauseKeys.Select(k => ((Key)k).ToString())];
        }
        engine.Random.Reseed(body.Start.Seed);
        engine.Time.StartAt(body.Start.Time, body.Start.UnscaledTime, body.Start.FrameCount, body.Start.TimeScale);
        totalSeconds = RealSeconds(_bytes);
        return new InputPlayer(body, Header.Frames);
    }

    /// <summary>Back: the player's clock and keys again, and on to where the replay was opened from.</summary>
    public void Leave(GameEngine engine)
    {
        engine.Services.Remove<WatchSession>();
        engine.Tape = null;
        if (_clock is var (time, unscaled, frames, scale))
        {
            engine.Time.StartAt(time, unscaled, frames, scale);
        }
        if (_playerPauseKeys != null && engine.Services.Get<GameSettings>() is GameSettings settings)
        {
            settings.Keys.Pause = _playerPauseKeys;
        }
        _leave(engine);
    }

    /// <summary>The real seconds the run's frames took (pauses included): the length the watch bar shows.</summary>
    public static double RealSeconds(byte[] bytes)
    {
        (ReplayFile file, ReplayBodyReader body) = ReplayRun.Open(bytes);
        var frame = new InputFrame();
        double seconds = 0;
        for (int i = 0; i < file.Header.Frames; i++)
        {
            body.Next(frame);
            seconds += frame.DeltaTime;
        }
        return seconds;
    }
}
