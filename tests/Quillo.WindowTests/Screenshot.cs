using Raylib_cs;

namespace Quillo.WindowTests;

/// <summary>A PNG screenshot read into memory (Raylib's image loader needs no window).</summary>
public sealed class Screenshot
{
    /// <summary>
    /// Row by row from the top: pixel (x, y) sits at y * Width + x.
    /// </summary>
    private readonly Raylib_cs.Color[] _pixels;

    private Screenshot(int width, int height, Raylib_cs.Color[] pixels)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    public static Screenshot Load(string path)
    {
        Image image = Raylib.LoadImage(path);
        if (image.Width == 0)
        {
            throw new InvalidDataException($"'{path}' is not a readable image.");
        }
        try
        {
            // In one call, not a call per pixel: a full-screen window is over a million of them.
            var pixels = new Raylib_cs.Color[image.Width * image.Height];
            unsafe
            {
                Raylib_cs.Color* colors = Raylib.LoadImageColors(image);
                try
                {
                    new ReadOnlySpan<Raylib_cs.Color>(colors, pixels.Length).CopyTo(pixels);
                }
                finally
                {
                    Raylib.UnloadImageColors(colors);
                }
            }
            return new Screenshot(image.Width, image.Height, pixels);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public (byte R, byte G, byte B) At(int x, int y)
    {
        // Only the array's ends are checked: with Width 480, At(480, 0) returns pixel (0, 1)
        // instead of throwing.
        Raylib_cs.Color c = _pixels[y * Width + x];
        return (c.R, c.G, c.B);
    }

    /// <summary>Whether the pixel is within <paramref name="tolerance"/> of the colour on every channel.</summary>
    public bool Is(int x, int y, (byte R, byte G, byte B) expected, int tolerance = 8)
    {
        (byte r, byte g, byte b) = At(x, y);
        return Math.Abs(r - expected.R) <= tolerance && Math.Abs(g - expected.G) <= tolerance && Math.Abs(b - expected.B) <= tolerance;
    }

    /// <summary>The bounding box (left, top, right, bottom, inclusive) of pixels differing from a background colour inside a region.</summary>
    public (int Left, int Top, int Right, int Bottom)? InkBounds(int x0, int y0, int x1, int y1, (byte R, byte G, byte B) background, int tolerance = 24)
    {
        int left = int.MaxValue, top = int.MaxValue, right = -1, bottom = -1;
        // The region is clipped to the image; x1 and y1 are exclusive, although the returned right
        // and bottom are inclusive.
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
        {
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
            {
                if (!Is(x, y, background, tolerance))
                {
                    left = Math.Min(left, x);
                    right = Math.Max(right, x);
                    top = Math.Min(top, y);
                    bottom = Math.Max(bottom, y);
                }
            }
        }
        // A right still at -1 means no pixel differed. A single differing pixel at (5, 7) gives
        // (5, 7, 5, 7), so a width is right - left + 1.
        return right < 0 ? null : (left, top, right, bottom);
    }
}
