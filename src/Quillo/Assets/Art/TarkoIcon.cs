using Quillo.Engine.Drawing;

namespace Quillo.Assets.Art;

/// <summary>The game's icon: the Tarko's face drawn by its own art code into a square picture.</summary>
public static class TarkoIcon
{
    public const int Size = 256;

    // Units across the picture: the Tarko (0.6 with its horns) and a small margin.
    private const float UnitsAcross = 0.76f;

    public static RasterCanvas Draw(int size = Size)
    {
        var canvas = new RasterCanvas(size, size, size / UnitsAcross);
        // The body sits a little below the sprite's centre, the horns above it: lift it to the middle.
        canvas.PushTransform(new System.Numerics.Vector2(0f, 0.015f));
        TarkoArt.Normal().Draw(canvas, Color.White, 0f);
        canvas.PopTransform();
        return canvas;
    }

    public static void WritePng(string path, int size = Size) => PngFile.Write(path, size, size, Draw(size).ToRgba());

    /// <summary>The icon file the path's extension names: a 256-pixel PNG, or a macOS icns or Windows ico of every size.</summary>
    public static void Write(string path)
    {
        if (path.EndsWith(".icns", StringComparison.OrdinalIgnoreCase))
        {
            IcnsFile.Write(path, Render);
        }
        else if (path.EndsWith(".ico", StringComparison.OrdinalIgnoreCase))
        {
            IcoFile.Write(path, Render);
        }
        else
        {
            WritePng(path);
        }
    }

    /// <summary>The icon as the window and taskbar show it.</summary>
    public static IconImage Render(int size) => new(size, size, Draw(size).ToRgba());
}
