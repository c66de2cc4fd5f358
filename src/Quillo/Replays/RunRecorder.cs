using Quillo.Engine;
using Quillo.Engine.Diagnostics;
using Quillo.Engine.Input;
using Quillo.Gameplay;
using Quillo.Wire;
using Quillo.Wire.Replays;

namespace Quillo.Replays;

/// <summary>
/// Records the run of its game scene: from the scene's first frame it keeps each frame's time and input
/// (through the engine's tape), and at the run's end — the frame after the fall, the scene's end, the
/// app closing — it writes the replay with what the run reached. A score stored later (the game-over
/// panel) writes it again under that score's id.
/// </summary>
public sealed partial class RunRecorder : Component, IInputTape
{
    private InputRecorder? _tape;
    private byte[]? _payload;
    private RunClaims _claims;
    private ObjectId? _scoreId;
    private string _playerId = "";
    private string? _keptAs;
    private int _frames;

    /// <summary>Where the run started; set by the scene's builder before anything draws from the random source.</summary>
    public RunStart RunStart { get; init; } = null!;

    public ReplayChoices Choices { get; init; } = new(null, false);

    /// <summary>The day of the daily climb this run is (yyyy-MM-dd), empty for an ordinary run.</summary>
    public string Daily { get; init; } = "";

    /// <summary>The finished replay's bytes, once the run has ended.</summary>
    public byte[]? Written { get; private set; }

    /// <summary>The recorder of the scene's run, if it records.</summary>
    public static RunRecorder? Of(Scene? scene) => scene?.FindComponent<RunRecorder>();

    protected override void OnCreate()
    {
        _tape = new InputRecorder(RunStart);
        Engine.Tape = this;
    }

    public float Frame(InputState input, float deltaTime)
    {
        if (_tape != null && Sc_Game_Camera.instance is { IsGameOver: true } follow && follow.Owner.Scene == Owner.Scene)
        {
            // The frame that saw the fall is over: the run ends with it.
            Finish();
            return deltaTime;
        }
        return _tape?.Frame(input, deltaTime) ?? deltaTime;
    }

    public void Step(InputState input, int step) => _tape?.Step(input, step);

    public void Stepped(InputState input, int step) => _tape?.Stepped(input, step);

    /// <summary>A score of this run was stored: the replay is that score's.</summary>
    public void ScoreStored(ObjectId id, string playerId)
    {
        _scoreId = id;
        _playerId = playerId;
        if (_payload != null)
        {
            Write();
        }
    }

    /// <summary>Ends the recording now (the headless run's last frame) and writes the replay.</summary>
    public void Finish()
    {
        if (_tape == null || Owner.Scene == null)
        {
            return;
        }
        _claims = RunClaims.Of(Owner.Scene, RunStart.Time);
        _payload = _tape.Finish();
        _frames = _tape.Frames;
        _tape = null;
        if (ReferenceEquals(Engine.Tape, this))
        {
            Engine.Tape = null;
        }
        Write();
    }

    protected override void OnEnd() => Finish();

    protected override void OnAppClosing() => Finish();

    private void Write()
    {
        var header = new ReplayHeader(Simulation.Version, _scoreId?.ToString() ?? "", _playerId, _claims.Score, _claims.GameSeconds,
            _claims.Level, _claims.Height, _claims.GameOver, Frames: _frames, Daily: Daily);
        Written = ReplayFile.Write(header, _payload);
        if (Choices.RecordFile is string file)
        {
            TryWrite(file, Written);
        }
        if (Choices.KeepInDataFolder && _scoreId is ObjectId id)
        {
            _keptAs = ReplayFolder.Keep(Engine.Paths, id, _claims.Score, Written, _keptAs);
        }
    }

    private static void TryWrite(string path, byte[] bytes)
    {
        try
        {
            string temp = path + ".part";
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugLog.Error($"The replay could not be written to {path}: {e.Message}");
        }
    }
}
