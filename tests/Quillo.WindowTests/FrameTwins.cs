namespace Quillo.WindowTests;

/// <summary>
/// Holds a frame against its twin drawn shape by shape. A kept picture is laid where its shapes would
/// be, so the two differ only by rounding: a colour by the blending's rounding, and, now and then, a
/// pixel whose centre lies on a shape's edge, which the two ways put on either side of it. Such a pixel
/// mostly finds its colour a pixel away in the other frame (not always: where the edges of see-through
/// shapes cross, its mix of them may be its own), and there are only a few of them. Anything more (a
/// missing, black, shifted or wrongly blended picture) differs beyond that.
/// </summary>
internal static class FrameTwins
{
    /// <summary>Per channel: the blending's rounding over a few see-through layers.</summary>
    public const int Tolerance = 4;

    /// <summary>Pixels on an edge that may fall either way in a frame; a picture one pixel off has its whole outline differ.</summary>
    public const int MostEdgePixels = 48;

    /// <summary>Edge pixels whose colour the other frame has nowhere beside them: a few where see-through edges cross.</summary>
    public const int MostUnmatched = 4;

    public readonly record struct Difference(int Differing, int Unmatched, (int Left, int Top, int Right, int Bottom)? Box)
    {
        public bool WithinRounding => Unmatched <= MostUnmatched && Differing <= MostEdgePixels;

        public override string ToString() => Box is var (l, t, r, b)
            ? $"{Differing} pixels differ, {Unmatched} of them with no match a pixel away, within ({l},{t})–({r},{b})"
            : "no pixel differs";
    }

    /// <summary>The pixels that differ between two frames, those of them that the other frame has nowhere within a pixel, and where they lie.</summary>
    public static Difference Compare(Screenshot a, Screenshot b)
    {
        if (a.Width != b.Width || a.Height != b.Height)
        {
            throw new ArgumentException($"The frames differ in size: {a.Width}×{a.Height} and {b.Width}×{b.Height}.");
        }
        int differing = 0, unmatched = 0, left = int.MaxValue, top = int.MaxValue, right = -1, bottom = -1;
        for (int y = 0; y < a.Height; y++)
        {
            for (int x = 0; x < a.Width; x++)
            {
                if (b.Is(x, y, a.At(x, y), Tolerance))
                {
                    continue;
                }
                differing++;
                unmatched += NearBy(a, b, x, y) && NearBy(b, a, x, y) ? 0 : 1;
                left = Math.Min(left, x);
                top = Math.Min(top, y);
                right = Math.Max(right, x);
                bottom = Math.Max(bottom, y);
            }
        }
        return new Difference(differing, unmatched, right < 0 ? null : (left, top, right, bottom));
    }

    /// <summary>Whether <paramref name="other"/> has the colour of <paramref name="frame"/>'s pixel a pixel away from it.</summary>
    private static bool NearBy(Screenshot frame, Screenshot other, int x, int y)
    {
        (byte, byte, byte) colour = frame.At(x, y);
        for (int dy = -1; dy <= 1; dy++)
        {
            for (int dx = -1; dx <= 1; dx++)
            {
                int nx = x + dx, ny = y + dy;
                if (nx >= 0 && ny >= 0 && nx < other.Width && ny < other.Height && other.Is(nx, ny, colour, Tolerance))
                {
                    return true;
                }
            }
        }
        return false;
    }
}
