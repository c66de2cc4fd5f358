using System.Numerics;

namespace Quillo.Engine;

/// <summary>An orthographic camera centred on its object; the first one in a scene is the main camera.</summary>
public sealed partial class Camera : Component
{
    /// <summary>Half the view's height in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Colour the view is cleared to, as 0xRRGGBBAA.</summary>
    public uint BackgroundColor { get; set; } = 0x87CEEBFF;

    public float ViewHeight => OrthographicSize * 2f;

    /// <summary>
    /// Shifts the drawn view from the camera's place (the game keeps it on the drawn pose of what it
    /// follows); the camera's logic and its point conversions keep using the place itself.
    /// </summary>
    public Vector2 DrawOffset { get; set; }

    /// <summary>The centre of the drawn view.</summary>
    public Vector2 DrawCenter => Owner.Position + DrawOffset;

    /// <summary>View width for the engine's current screen aspect.</summary>
    public float ViewWidth => ViewHeight * Aspect;

    private float Aspect
    {
        get
        {
            ScreenInfo screen = Engine.Screen;
            return screen.Height == 0 ? 0 : (float)screen.Width / screen.Height;
        }
    }

    private float PixelsPerUnit => Engine.Screen.Height / ViewHeight;

    /// <summary>A screen point in pixels (origin bottom-left) to world units.</summary>
    public Vector2 ScreenToWorld(Vector2 screen)
    {
        ScreenInfo s = Engine.Screen;
        float ppu = PixelsPerUnit;
        Vector2 centre = Owner.Position;
        return new Vector2(
            centre.X + (screen.X - s.Width / 2f) / ppu,
            centre.Y + (screen.Y - s.Height / 2f) / ppu);
    }

    /// <summary>A world point to screen pixels (origin bottom-left).</summary>
    public Vector2 WorldToScreen(Vector2 world)
    {
        ScreenInfo s = Engine.Screen;
        float ppu = PixelsPerUnit;
        Vector2 centre = Owner.Position;
        return new Vector2(
            (world.X - centre.X) * ppu + s.Width / 2f,
            (world.Y - centre.Y) * ppu + s.Height / 2f);
    }
}
