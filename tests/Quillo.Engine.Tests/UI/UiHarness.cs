using System.Numerics;
using Quillo.Engine.Drawing;
using Quillo.Engine.Hosting;
using Quillo.Engine.Input;
using Quillo.Engine.UI;

namespace Quillo.Engine.Tests.UI;

/// <summary>A headless engine with the UI system, one scene built by the test, and scripted pointer input.</summary>
internal sealed class UiHarness
{
    public UiHarness(Action<Scene> build)
    {
        Host = new HeadlessHost(new EngineOptions { Seed = 1 });
        Ui = UiSystem.Install(Host.Engine);
        Host.Register("ui", build).LoadScene("ui");
        // One frame runs before the constructor returns, so tests start from a scene that has
        // already been stepped.
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public UiSystem Ui { get; }

    public Scene Scene => Host.Scene;

    private InputState Input => Host.Engine.Input;

    /// <summary>
    /// Leaves PointerDown set, so a MoveTo before Release acts as a drag.
    /// </summary>
    public void Press(Vector2 at)
    {
        Input.PointerPosition = at;
        Input.PointerPressed = true;
        Input.PointerDown = true;
        Host.Step();
    }

    public void MoveTo(Vector2 at)
    {
        Input.PointerPosition = at;
        Host.Step();
    }

    public void Release(Vector2 at)
    {
        Input.PointerPosition = at;
        Input.PointerDown = false;
        Input.PointerReleased = true;
        Host.Step();
    }

    /// <summary>
    /// Takes two frames, one for the press and one for the release, unlike Tap.
    /// </summary>
    public void Click(Vector2 at)
    {
        Press(at);
        Release(at);
    }

    /// <summary>Press and release inside one frame, as a fast synthetic click arrives.</summary>
    public void Tap(Vector2 at)
    {
        Input.PointerPosition = at;
        Input.PointerPressed = true;
        Input.PointerReleased = true;
        Input.PointerDown = false;
        Host.Step();
    }

    public void Wheel(Vector2 at, float notches)
    {
        Input.PointerPosition = at;
        Input.Wheel = notches;
        Host.Step();
    }

    public void Key(Key key)
    {
        Host.PressKey(key);
        // Runs two frames for each key, so tests see the state after both.
        Host.Step(2);
    }

    /// <summary>A key pressed while <paramref name="modifier"/> is held (Ctrl+A), then the modifier let go.</summary>
    public void Chord(Key modifier, Key key)
    {
        Input.SetKey(modifier, true);
        Host.PressKey(key);
        Host.Step(2);
        Input.SetKey(modifier, false);
        Host.Step();
    }

    public void Type(string text)
    {
        Host.Type(text);
        Host.Step();
    }

    /// <summary>Runs the screen pass as a host does: every screen drawable by layer, then scene order.</summary>
    public RecordingCanvas Draw()
    {
        var canvas = new RecordingCanvas();
        IEnumerable<IScreenDrawable> drawables = Scene.Components
            .Where(c => c.Owner.IsShown)
            .OfType<IScreenDrawable>()
            .Select((d, i) => (d, i))
            .OrderBy(x => x.d.ScreenLayer)
            .ThenBy(x => x.i)
            .Select(x => x.d);
        foreach (IScreenDrawable d in drawables)
        {
            d.DrawOnScreen(canvas);
        }
        // A drawable that pushes a clip without popping it fails every test that draws it.
        Assert.Equal(0, canvas.ClipDepth);
        return canvas;
    }

    /// <summary>
    /// Throws the same error whether the object or its component is missing, so a test stops here
    /// and not at a later null.
    /// </summary>
    public T Get<T>(string name) where T : class =>
        Scene.Find(name)?.GetComponent<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} on '{name}'.");
}
