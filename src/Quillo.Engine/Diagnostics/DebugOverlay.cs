using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Quillo.Engine.Drawing;
using Quillo.Engine.Physics;

namespace Quillo.Engine.Diagnostics;

/// <summary>
/// A look inside the running game, drawn over the frame when it is on (F3 in the window): frames per
/// second, the engine's work per frame and per physics step, live objects and bodies, what the game adds (its
/// <see cref="Sources"/>), the last few debug lines and, if asked, the outlines of the bodies' shapes.
/// Off by default. While off it measures nothing and listens to nothing: the engine only checks
/// <see cref="IsOn"/> once a frame and once per physics step.
/// </summary>
public sealed class DebugOverlay
{
    /// <summary>How many of the latest debug lines it shows.</summary>
    public const int LogLines = 6;

    private const float TextSize = 14f;
    private const float LineHeight = 17f;
    private static readonly Color Ink = new(255, 255, 255, 255);
    private static readonly Color Veil = new(0, 0, 0, 150);
    private static readonly Color Outline = new(255, 40, 160, 255);
    private static readonly Color TriggerOutline = new(40, 220, 255, 255);

    private readonly GameEngine _engine;
    private readonly List<Action<Scene, List<string>>> _sources = [];
    private readonly Queue<string> _log = new();
    private readonly Lock _logGate = new();
    private readonly List<string> _lines = [];
    private IDisposable? _listening;
    private long _frameStart;
    private long _stepStart;
    private double _frameMs;
    private double _stepMs;
    private double _frameSeconds;

    internal DebugOverlay(GameEngine engine) => _engine = engine;

    public bool IsOn { get; private set; }

    /// <summary>Draws the outlines of every shape too (pink solid, cyan triggers).</summary>
    public bool ShowShapes { get; set; }

    /// <summary>What the game adds, one call per drawn frame with the current scene: lines to show.</summary>
    public IReadOnlyList<Action<Scene, List<string>>> Sources => _sources;

    public void AddSource(Action<Scene, List<string>> source) => _sources.Add(source);

    public void Toggle() => SetOn(!IsOn);

    public void SetOn(bool on)
    {
        if (on == IsOn)
        {
            return;
        }
        IsOn = on;
        if (on)
        {
            _listening = _engine.Log.Listen(Remember);
        }
        else
        {
            _listening?.Dispose();
            _listening = null;
            lock (_logGate)
            {
                _log.Clear();
            }
            _frameSeconds = _frameMs = _stepMs = 0;
        }
    }

    internal void FrameStarted() => _frameStart = Stopwatch.GetTimestamp();

    internal void FrameEnded(float unscaledDeltaTime)
    {
        _frameMs = Smooth(_frameMs, Stopwatch.GetElapsedTime(_frameStart).TotalMilliseconds);
        _frameSeconds = Smooth(_frameSeconds, unscaledDeltaTime);
    }

    internal void StepStarted() => _stepStart = Stopwatch.GetTimestamp();

    internal void StepEnded() => _stepMs = Smooth(_stepMs, Stopwatch.GetElapsedTime(_stepStart).TotalMilliseconds);

    /// <summary>The lines it shows for this scene, top to bottom.</summary>
    public IReadOnlyList<string> Describe(Scene scene)
    {
        _lines.Clear();
        double fps = _frameSeconds > 0 ? 1 / _frameSeconds : 0;
        _lines.Add(string.Create(CultureInfo.InvariantCulture, $"fps {fps:0} ({_frameSeconds * 1000:0.0} ms)  update {_frameMs:0.00} ms  physics step {_stepMs:0.000} ms"));
        _lines.Add(string.Create(CultureInfo.InvariantCulture,
            $"objects {scene.LiveObjectCount}  bodies {_engine.Physics.BodyCount}  shapes {_engine.Physics.Shapes.Count}  scene {scene.Name}"));
        foreach (Action<Scene, List<string>> source in _sources)
        {
            source(scene, _lines);
        }
        lock (_logGate)
        {
            foreach (string line in _log)
            {
                _lines.Add("> " + line);
            }
        }
        return _lines;
    }

    /// <summary>Draws the overlay over a finished frame (the host calls it only while it is on).</summary>
    public void Draw(Scene scene, IFrameCanvas canvas)
    {
        if (ShowShapes && scene.MainCamera is Camera camera)
        {
            canvas.BeginWorld(new WorldView(camera.DrawCenter, camera.OrthographicSize));
            try
            {
                DrawShapes(canvas, camera.OrthographicSize * 2f / canvas.ScreenSize.Y);
            }
            finally
            {
                canvas.EndWorld();
            }
        }
        IReadOnlyList<string> lines = Describe(scene);
        canvas.BeginScreen();
        try
        {
            float height = lines.Count * LineHeight + 8f;
            canvas.FillRect(new Vector2(canvas.ScreenSize.X / 2f, height / 2f), new Vector2(canvas.ScreenSize.X, height), Veil);
            for (int i = 0; i < lines.Count; i++)
            {
                canvas.Text(lines[i], new Vector2(6f, 4f + i * LineHeight), TextSize, Ink);
            }
        }
        finally
        {
            canvas.EndScreen();
        }
    }

    private void DrawShapes(ICanvas canvas, float pixel)
    {
        foreach (Shape shape in _engine.Physics.Shapes)
        {
            if (shape.Physics is not PhysicsShape physics || physics.Body == null || !shape.Owner.IsShown)
            {
                continue;
            }
            Vector2 centre = ShapeGeometry.Centre(physics);
            Vector2 half = physics.HalfExtents;
            Color color = physics.IsTrigger ? TriggerOutline : Outline;
            Vector2 a = centre - half, b = centre + half;
            float thick = 1.5f * pixel;
            canvas.Line(a, new Vector2(b.X, a.Y), thick, color);
            canvas.Line(new Vector2(b.X, a.Y), b, thick, color);
            canvas.Line(b, new Vector2(a.X, b.Y), thick, color);
            canvas.Line(new Vector2(a.X, b.Y), a, thick, color);
        }
    }

    private void Remember(string line)
    {
        lock (_logGate)
        {
            _log.Enqueue(line.Length > 80 ? line[..80] + "…" : line);
            while (_log.Count > LogLines)
            {
                _log.Dequeue();
            }
        }
    }

    /// <summary>A steady figure to read: each new measurement moves it a tenth of the way.</summary>
    private static double Smooth(double current, double sample) => current == 0 ? sample : current + (sample - current) * 0.1;
}
