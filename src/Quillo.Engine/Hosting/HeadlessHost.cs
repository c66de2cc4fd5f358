using System.Numerics;
using Quillo.Engine.Input;

namespace Quillo.Engine.Hosting;

/// <summary>
/// Runs scenes with a fixed frame step, scripted input, a virtual screen, and no window, GPU or audio:
/// whole scenes can be stepped frame by frame in tests and benches.
/// </summary>
public sealed class HeadlessHost
{
    private readonly Queue<Action<InputState>> _scripted = new();

    private readonly GameEngine _engine;

    public HeadlessHost(EngineOptions? options = null, float frameTime = 1f / 60f, int screenWidth = 480, int screenHeight = 800)
    {
        _engine = new GameEngine(options);
        FrameTime = frameTime;
        _engine.Screen.Resize(screenWidth, screenHeight);
    }

    /// <summary>
    /// The engine, made <see cref="GameEngine.Current"/> on the caller's thread or task: what a test or bench
    /// reaches through its host belongs to this host's engine, whichever task set the host up.
    /// </summary>
    public GameEngine Engine
    {
        get
        {
            _engine.MakeCurrent();
            return _engine;
        }
    }

    /// <summary>Real seconds each frame stands for.</summary>
    public float FrameTime { get; set; }

    public Scene Scene => Engine.CurrentScene ?? throw new InvalidOperationException("No scene is loaded.");

    public HeadlessHost Register(string name, Action<Scene> build)
    {
        Engine.RegisterScene(name, build);
        return this;
    }

    public HeadlessHost LoadScene(string name)
    {
        Engine.LoadScene(name);
        return this;
    }

    /// <summary>Runs <paramref name="frames"/> frames; stops early if the game asked to quit.</summary>
    public void Step(int frames = 1)
    {
        // The frame makes its engine current itself.
        for (int i = 0; i < frames && !_engine.QuitRequested; i++)
        {
            if (_scripted.Count > 0)
            {
                _scripted.Dequeue()(_engine.Input);
            }
            _engine.Frame(FrameTime);
            _engine.Input.EndFrame();
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void RunSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    /// <summary>Runs frames until the condition holds or the frame budget is spent; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }
            Step();
        }
        return condition();
    }

    /// <summary>Sets the accelerometer x reading in g (held until changed).</summary>
    public void Tilt(float g) => Engine.Input.AccelerationX = g;

    /// <summary>Holds a touch at a screen point in pixels (origin bottom-left) until <see cref="Release"/>.</summary>
    public void Touch(Vector2 screenPoint, int count = 1)
    {
        InputState input = Engine.Input;
        input.TouchCount = count;
        input.TouchPosition = screenPoint;
        input.PointerPosition = new Vector2(screenPoint.X, Engine.Screen.Height - screenPoint.Y);
        input.PointerPressed = !input.PointerDown;
        input.PointerDown = true;
    }

    public void Release()
    {
        InputState input = Engine.Input;
        input.TouchCount = 0;
        input.PointerReleased = input.PointerDown;
        input.PointerDown = false;
    }

    /// <summary>The back key is released in the next frame.</summary>
    public void PressBack() => _scripted.Enqueue(static i => i.BackKeyReleased = true);

    /// <summary>Presses and releases a key over the next frames; Escape's release is the back key, as in a window.</summary>
    public void PressKey(Key key)
    {
        _scripted.Enqueue(i => i.SetKey(key, true));
        _scripted.Enqueue(i =>
        {
            i.SetKey(key, false);
            i.BackKeyReleased |= key == Key.Escape;
        });
    }

    /// <summary>Types text in the next frame.</summary>
    public void Type(string text) => _scripted.Enqueue(i =>
    {
        foreach (char c in text)
        {
            i.Type(c);
        }
    });

    /// <summary>Clicks the first shown, clickable object of that name (a button) as a user would.</summary>
    public void Click(string objectName)
    {
        IClickable target = FindClickable(objectName)
            ?? throw new InvalidOperationException($"No shown clickable object named '{objectName}'.");
        target.Click();
    }

    public bool CanClick(string objectName) => FindClickable(objectName) != null;

    private IClickable? FindClickable(string objectName)
    {
        foreach (SceneObject o in Scene.Objects)
        {
            if (o.Name == objectName && o.IsShown && !o.IsRemovePending && o.GetComponent<IClickable>() is IClickable c && c.IsInteractable)
            {
                return c;
            }
        }
        return null;
    }
}
