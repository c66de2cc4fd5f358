using Quillo.Engine;

namespace Quillo.Level;

/// <summary>The view's size in world units, from the main camera and the screen's pixel size.</summary>
public sealed class ScreenManager : Component
{
    private static readonly EngineLocal<ScreenManager> Current = new();

    /// <summary>The screen manager last made in the current engine.</summary>
    public static ScreenManager? SM
    {
        get => Current.Value;
        set => Current.Value = value;
    }

    /// <summary>Twice the main camera's orthographic size; 0 when the scene has no camera.</summary>
    public static float getScreenHeight(GameEngine engine)
    {
        Camera? camera = engine.CurrentScene?.MainCamera;
        return camera == null ? 0f : 2f * camera.OrthographicSize;
    }

    public static float getScreenWidth(GameEngine engine)
    {
        ScreenInfo screen = engine.Screen;
        return getScreenHeight(engine) * screen.Width / screen.Height;
    }

    protected override void OnCreate()
    {
        Current.Set(Engine, this);
    }
}
