using System.Numerics;
using Quillo.Engine;
using Quillo.Engine.Hosting;
using Quillo.Engine.Input;
using Quillo.Scenes;

namespace Quillo.Replays;

/// <summary>
/// A scripted player at the keys, for tests and benches of recording: it holds Left or Right (or
/// neither) for a while as a person does, the tilt following through the keys' ramp, throws a rock now
/// and then, and may pause and resume once. Its choices come from a seed of its own.
/// </summary>
internal sealed class KeyboardDrill(int seed, bool pauseOnce = true)
{
    private readonly Random _random = new(seed);
    private readonly TiltRamp _ramp = new();
    private int _holdFrames;
    private int _direction;
    private int _frame;

    /// <summary>
    /// Records a run of at most <paramref name="frames"/> frames (it ends sooner at a fall) in a fresh engine and
    /// returns its replay. Frames are 1/60 s, or as a window's clock gives them with <paramref name="windowClock"/>:
    /// whole microseconds around 16,667 with a few hundred either way.
    /// </summary>
    public static byte[] Record(int runSeed, int drillSeed, int frames, string dataFolder, bool pauseOnce = true, bool windowClock = false)
    {
        var host = new HeadlessHost(QuilloApp.RunOptions(runSeed, dataFolder, verbose: false, writeLogFile: false), frameTime: 1f / 60f);
        QuilloApp.Install(host.Engine, TestDrive.Settings(host.Engine.Paths, serviceIfNamed: false));
        host.Engine.Services.Set(new ReplayChoices(RecordFile: null, KeepInDataFolder: false));
        host.LoadScene(SceneNames.Game);
        RunRecorder recorder = RunRecorder.Of(host.Scene) ?? throw new InvalidOperationException("The game scene records nothing.");
        var drill = new KeyboardDrill(drillSeed, pauseOnce);
        var clock = new Random(drillSeed + 1);
        for (int i = 0; i < frames && recorder.Written == null; i++)
        {
            if (windowClock)
            {
                host.FrameTime = (16_667 + clock.Next(-300, 301)) / 1_000_000f;
            }
            drill.Before(host);
            host.Step();
            drill.After(host);
        }
        recorder.Finish();
        byte[] written = recorder.Written!;
        host.Engine.Shutdown();
        return written;
    }

    public void Before(HeadlessHost host)
    {
        InputState input = host.Engine.Input;
        if (--_holdFrames <= 0)
        {
            _direction = _random.Next(-1, 2);
            _holdFrames = _random.Next(6, 50);
        }
        input.SetKey(Key.Left, _direction < 0);
        input.SetKey(Key.Right, _direction > 0);
        host.Tilt(_ramp.Update(_direction, host.FrameTime));
        if (_frame % 97 == 40)
        {
            host.Touch(new Vector2(_random.Next(40, 440), _random.Next(300, 780)));
        }
        if (pauseOnce && (_frame == 300 || _frame == 420))
        {
            input.SetKey(Key.P, true);
        }
        _frame++;
    }

    public void After(HeadlessHost host)
    {
        if (host.Engine.Input.TouchCount > 0)
        {
            host.Release();
        }
        host.Engine.Input.SetKey(Key.P, false);
    }
}
