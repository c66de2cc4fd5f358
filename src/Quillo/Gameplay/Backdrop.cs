using System.Numerics;
using Quillo.Engine;
using Quillo.Engine.Drawing;

namespace Quillo.Gameplay;

/// <summary>
/// The sky behind everything, drawn around the camera it sits on: a gradient that deepens the higher
/// the Tarko climbs, so height can be felt, and soft clouds drifting past at a slower pace than the
/// platforms (parallax).
/// </summary>
public sealed partial class Backdrop : Component, IWorldDrawable, ISkyBackdrop
{
    private const float CloudSpacing = 3.2f;
    private const float CloudParallax = 0.55f;

    private static readonly Color[] SkyStops =
    [
        Color.FromHex("#CFEFFF"),
        Color.FromHex("#A9DBFF"),
        Color.FromHex("#8FB8F2"),
        Color.FromHex("#A99BE0"),
        Color.FromHex("#3E3A78"),
    ];

    private static readonly Color CloudColor = new(255, 255, 255, 150);

    /// <summary>Heights (world units) at which the sky reaches each stop after the first.</summary>
    public float StopSpacing { get; set; } = 350f;

    public int Order => -1000;

    public void DrawInWorld(ICanvas canvas)
    {
        Camera? camera = Owner.GetComponent<Camera>();
        if (camera == null)
        {
            return;
        }
        Vector2 centre = camera.DrawCenter;
        float halfHeight = camera.OrthographicSize;
        float width = camera.ViewWidth + 2f;
        // The colour runs straight between stops: one gradient from the view's foot to its top, split
        // where a stop falls inside the view.
        float y = centre.Y - halfHeight, top = centre.Y + halfHeight;
        while (y < top)
        {
            float next = Math.Min(top, NextStopAbove(y));
            // A hair of overlap so no seam shows between parts.
            canvas.FillVerticalGradient(new Vector2(centre.X, (y + next) / 2f), new Vector2(width, next - y + 0.02f), SkyAt(y), SkyAt(next));
            y = next;
        }
        DrawClouds(canvas, centre, halfHeight, camera.ViewWidth * 0.5f);
    }

    public (Color Top, Color Bottom) SkyColors
    {
        get
        {
            Camera? camera = Owner.GetComponent<Camera>();
            if (camera == null)
            {
                return (SkyStops[0], SkyStops[0]);
            }
            float y = camera.DrawCenter.Y;
            return (SkyAt(y + camera.OrthographicSize), SkyAt(y - camera.OrthographicSize));
        }
    }

    /// <summary>The lowest height above <paramref name="y"/> where the sky's colour turns towards the next stop.</summary>
    private float NextStopAbove(float y)
    {
        for (int stop = 0; stop < SkyStops.Length; stop++)
        {
            float at = stop * StopSpacing;
            if (at > y)
            {
                return at;
            }
        }
        return float.PositiveInfinity;
    }

    /// <summary>The sky's colour at a height.</summary>
    public Color SkyAt(float height)
    {
        float t = Math.Max(0f, height) / StopSpacing;
        int stop = (int)t;
        if (stop >= SkyStops.Length - 1)
        {
            return SkyStops[^1];
        }
        return Color.Lerp(SkyStops[stop], SkyStops[stop + 1], t - stop);
    }

    private static void DrawClouds(ICanvas canvas, Vector2 centre, float halfHeight, float halfWidth)
    {
        // Clouds live in a layer that moves at a fraction of the camera's pace.
        float layerShift = centre.Y * (1f - CloudParallax);
        int first = (int)MathF.Floor((centre.Y - halfHeight - 1.5f - layerShift) / CloudSpacing);
        int last = (int)MathF.Ceiling((centre.Y + halfHeight + 1.5f - layerShift) / CloudSpacing);
        for (int k = first; k <= last; k++)
        {
            uint h = Hash(k);
            float x = (h % 1000 / 1000f * 2f - 1f) * (halfWidth + 0.5f);
            float y = k * CloudSpacing + layerShift + (h >> 10) % 100 / 100f;
            float size = 0.55f + (h >> 17) % 100 / 100f * 0.5f;
            DrawCloud(canvas, new Vector2(centre.X + x, y), size);
        }
    }

    // One picture scaled per cloud, so the window can keep each cloud it shows instead of drawing its parts every frame.
    private static readonly Sprite Cloud = new("cloud", new Vector2(2.2f, 1.3f), static (canvas, tint, _) =>
    {
        Color color = CloudColor.Tinted(tint);
        canvas.FillEllipse(Vector2.Zero, new Vector2(1.1f, 0.32f), color);
        canvas.FillCircle(new Vector2(-0.35f, 0.18f), 0.34f, color);
        canvas.FillCircle(new Vector2(0.25f, 0.24f), 0.42f, color);
    });

    private static void DrawCloud(ICanvas canvas, Vector2 at, float size) => canvas.DrawSprite(Cloud, at, 0f, size, Color.White, 0f);

    private static uint Hash(int k)
    {
        unchecked
        {
            uint h = (uint)k * 2654435761u;
            h ^= h >> 15;
            h *= 2246822519u;
            h ^= h >> 13;
            return h;
        }
    }
}
