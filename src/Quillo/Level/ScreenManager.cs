using Quillo.Engine;

namespace Quillo.Level;

/// <summary>The view's size in world units, from the main camera and the screen's pixel size.</summary>
public sealed class ScreenManager : Component
{
    public static ScreenManager? SM;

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
        SM = this;
    }
}
