using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Quillo.Engine.Drawing;

/// <summary>
/// Draws into the host's render target with Raylib. Every shape is transformed on the CPU into the
/// target's pixels (y down) so world passes (y up, camera), nested transforms and mirroring all go
/// through one matrix; the target is the logical screen times <see cref="RenderScale"/>.
/// </summary>
public sealed partial class RaylibCanvas : IFrameCanvas, ITextMeasurer
{
    private const int CircleSegments = 40;
    private const int CornerSegments = 6;

    private readonly RaylibFontCache _fonts;
    private readonly Stack<Matrix3x2> _transforms = new();
    private readonly Stack<Rectangle> _clips = new();
    private Vector2[] _points = new Vector2[64];
    private Matrix3x2 _current = Matrix3x2.Identity;
    private Matrix3x2 _pass = Matrix3x2.Identity;

    // A clear waits for the first thing drawn: when that is an opaque sky over the whole frame, the clear
    // would only be painted over, and on a software rasteriser a full clear is not free.
    private RlColor? _pendingClear;

    public RaylibCanvas(RaylibFontCache fonts, Vector2 screenSize)
    {
        _fonts = fonts;
        ScreenSize = screenSize;
    }

    public Vector2 ScreenSize { get; }

    /// <summary>Target pixels per logical pixel (above 1 on large or high-density windows, for sharp text).</summary>
    public float RenderScale { get; set; } = 1f;

    /// <summary>
    /// Framebuffer pixels per unit the canvas draws in (above 1 where the desktop scales windows up): text
    /// is drawn from atlases made at that many more pixels, so it stays sharp.
    /// </summary>
    public float PixelDensity { get; set; } = 1f;

    /// <summary>Where the logical screen's top-left corner lies in the target, in target pixels.</summary>
    public Vector2 Origin { get; set; }

    /// <summary>The logical screen in the target: nothing is drawn outside it (the bars beside it), also past every clip.</summary>
    public Rectangle? Frame { get; set; }

    public void Clear(Color color) => _pendingClear = ToRaylib(color);

    public void BeginWorld(WorldView view)
    {
        float ppu = ScreenSize.Y / (2f * view.HalfHeight);
        _pass = Matrix3x2.CreateScale(ppu, -ppu)
            * Matrix3x2.CreateTranslation(ScreenSize.X / 2f - view.Center.X * ppu, ScreenSize.Y / 2f + view.Center.Y * ppu)
            * Matrix3x2.CreateScale(RenderScale)
            * Matrix3x2.CreateTranslation(Origin);
        ResetPass();
    }

    public void EndWorld() => ResetPass();

    public void BeginScreen()
    {
        _pass = Matrix3x2.CreateScale(RenderScale) * Matrix3x2.CreateTranslation(Origin);
        ResetPass();
    }

    public void EndScreen()
    {
        while (_clips.Count > 0)
        {
            PopClip();
        }
        ResetPass();
    }

    public void PushTransform(Vector2 translation, float rotationDegrees = 0f, float scale = 1f) =>
        PushTransform(translation, rotationDegrees, new Vector2(scale));

    public void PushTransform(Vector2 translation, float rotationDegrees, Vector2 scale)
    {
        _transforms.Push(_current);
        _current = Matrix3x2.CreateScale(scale)
            * Matrix3x2.CreateRotation(rotationDegrees * MathF.PI / 180f)
            * Matrix3x2.CreateTranslation(translation)
            * _current;
    }

    public void PopTransform()
    {
        if (_transforms.Count > 0)
        {
            _current = _transforms.Pop();
        }
    }

    public void FillRect(Vector2 center, Vector2 size, Color color)
    {
        Vector2 h = size / 2f;
        Span<Vector2> p = stackalloc Vector2[4];
        p[0] = center + new Vector2(-h.X, -h.Y);
        p[1] = center + new Vector2(h.X, -h.Y);
        p[2] = center + new Vector2(h.X, h.Y);
        p[3] = center + new Vector2(-h.X, h.Y);
        FillPolygon(p, color);
    }

    public void FillVerticalGradient(Vector2 center, Vector2 size, Color lower, Color upper)
    {
        if (_current.M12 != 0f || _current.M21 != 0f)
        {
            // Turned: the bands of the plain way.
            ICanvas.GradientBands(this, center, size, lower, upper);
            return;
        }
        // One quad whose corners carry the colours: a sky is a few of these rather than many bands.
        Vector2 a = Map(center - size / 2f);
        Vector2 b = Map(center + size / 2f);
        float left = MathF.Floor(MathF.Min(a.X, b.X)), right = MathF.Ceiling(MathF.Max(a.X, b.X));
        float top = MathF.Floor(MathF.Min(a.Y, b.Y)), bottom = MathF.Ceiling(MathF.Max(a.Y, b.Y));
        // The lower edge maps to the bottom of the screen unless the pass flips y.
        bool lowerAtBottom = a.Y > b.Y;
        var area = new Rectangle(left, top, right - left, bottom - top);
        bool opaque = lower.A == 255 && upper.A == 255;
        if (opaque && !_baking && _clips.Count == 0 && Frame is Rectangle frame && Covers(area, frame))
        {
            // Nothing under it shows: no clear first, and no blending with what is there.
            _pendingClear = null;
            Ready();
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            DrawGradient(area, lowerAtBottom ? upper : lower, lowerAtBottom ? lower : upper);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            return;
        }
        Ready();
        DrawGradient(area, lowerAtBottom ? upper : lower, lowerAtBottom ? lower : upper);
    }

    private static void DrawGradient(Rectangle area, Color top, Color bottom) =>
        Raylib.DrawRectangleGradientV((int)area.X, (int)area.Y, (int)area.Width, (int)area.Height, ToRaylib(top), ToRaylib(bottom));

    private static bool Covers(Rectangle outer, Rectangle inner) =>
        outer.X <= inner.X && outer.Y <= inner.Y && outer.X + outer.Width >= inner.X + inner.Width && outer.Y + outer.Height >= inner.Y + inner.Height;

    public void FillRoundedRect(Vector2 center, Vector2 size, float radius, Color color)
    {
        Vector2 h = Vector2.Abs(size) / 2f;
        float r = Math.Clamp(radius, 0f, Math.Min(h.X, h.Y));
        if (r <= 0f)
        {
            FillRect(center, size, color);
            return;
        }
        Span<Vector2> p = stackalloc Vector2[4 * (CornerSegments + 1)];
        Span<Vector2> corners = [new(h.X - r, h.Y - r), new(-h.X + r, h.Y - r), new(-h.X + r, -h.Y + r), new(h.X - r, -h.Y + r)];
        int n = 0;
        for (int c = 0; c < 4; c++)
        {
            for (int i = 0; i <= CornerSegments; i++)
            {
                float a = (c + (float)i / CornerSegments) * MathF.PI / 2f;
                p[n++] = center + corners[c] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            }
        }
        FillPolygon(p, color);
    }

    public void FillCircle(Vector2 center, float radius, Color color)
    {
        if (IsSimilarity())
        {
            Ready();
            Raylib.DrawCircleV(Map(center), radius * ScaleFactor(), ToRaylib(color));
            return;
        }
        FillEllipse(center, new Vector2(radius), color);
    }

    public void FillEllipse(Vector2 center, Vector2 radii, Color color)
    {
        Span<Vector2> p = stackalloc Vector2[CircleSegments];
        for (int i = 0; i < CircleSegments; i++)
        {
            float a = i * MathF.Tau / CircleSegments;
            p[i] = center + new Vector2(MathF.Cos(a) * radii.X, MathF.Sin(a) * radii.Y);
        }
        FillPolygon(p, color);
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) =>
        Triangle(Map(a), Map(b), Map(c), ToRaylib(color));

    public void FillPolygon(ReadOnlySpan<Vector2> points, Color color)
    {
        if (points.Length < 3)
        {
            return;
        }
        if (_points.Length < points.Length)
        {
            _points = new Vector2[points.Length * 2];
        }
        for (int i = 0; i < points.Length; i++)
        {
            _points[i] = Map(points[i]);
        }
        RlColor rl = ToRaylib(color);
        for (int i = 1; i + 1 < points.Length; i++)
        {
            Triangle(_points[0], _points[i], _points[i + 1], rl);
        }
    }

    public void Line(Vector2 from, Vector2 to, float thickness, Color color)
    {
        Ready();
        Raylib.DrawLineEx(Map(from), Map(to), Math.Max(1f, thickness * ScaleFactor()), ToRaylib(color));
    }

    public void Ring(Vector2 center, float innerRadius, float outerRadius, Color color)
    {
        Ready();
        float s = ScaleFactor();
        Raylib.DrawRing(Map(center), innerRadius * s, outerRadius * s, 0f, 360f, CircleSegments, ToRaylib(color));
    }

    public void Text(string text, Vector2 position, float size, Color color, TextAlign align = TextAlign.Left)
    {
        ArgumentNullException.ThrowIfNull(text);
        Ready();
        float s = ScaleFactor();
        int px = Math.Max(1, (int)MathF.Round(size * s));
        Vector2 origin = Map(position);
        RlColor rl = ToRaylib(color);
        float advance = TextLayout.LineAdvance(px);
        int lineIndex = 0;
        foreach (string line in text.Split('\n'))
        {
            string shown = _fonts.Prepare(line);
            if (shown.Length > 0)
            {
                // One look at the letters per line: the same atlas measures and draws it.
                Font font = _fonts.For(shown, PixelDensity > 1f ? (int)MathF.Round(px * PixelDensity) : px);
                float width = RaylibFontCache.LineWidth(font, shown, px);
                var at = new Vector2(MathF.Round(TextLayout.LineLeft(origin.X, width, align)), MathF.Round(origin.Y + lineIndex * advance));
                Raylib.DrawTextEx(font, shown, at, px, RaylibFontCache.Spacing, rl);
            }
            lineIndex++;
        }
    }

    public Vector2 MeasureText(string text, float size)
    {
        // Measured at the pixel size actually drawn, then back in logical pixels.
        float scale = RenderScale;
        return _fonts.Measure(text, size * scale) / scale;
    }

    /// <summary>Layout measures at the pixel size text is drawn at, so it matches drawing exactly.</summary>
    Vector2 ITextMeasurer.Measure(string text, float size) => MeasureText(text, size);

    public void PushClip(Vector2 topLeft, Vector2 size)
    {
        var rect = new Rectangle(Origin.X + topLeft.X * RenderScale, Origin.Y + topLeft.Y * RenderScale, size.X * RenderScale, size.Y * RenderScale);
        if (_clips.Count > 0)
        {
            rect = Intersect(rect, _clips.Peek());
        }
        else if (Frame is Rectangle frame)
        {
            rect = Intersect(rect, frame);
        }
        Ready();
        _clips.Push(rect);
        ApplyClip(rect);
    }

    public void PopClip()
    {
        if (_clips.Count == 0)
        {
            return;
        }
        Ready();
        _clips.Pop();
        RestoreClip();
    }

    private void RestoreClip()
    {
        if (_clips.Count > 0)
        {
            ApplyClip(_clips.Peek());
        }
        else if (Frame is Rectangle frame)
        {
            ApplyClip(frame);
        }
        else
        {
            Raylib.EndScissorMode();
        }
    }

    public static RlColor ToRaylib(Color c) => new(c.R, c.G, c.B, c.A);

    /// <summary>Starts a frame's drawing inside <see cref="Frame"/>, when one is set.</summary>
    /// <param name="shapesOnly">
    /// Every sprite drawn shape by shape, none from a kept picture: the frame just drawn, drawn again as the
    /// plain way would, to hold the kept pictures against. It leaves the pictures' bookkeeping as it is.
    /// </param>
    public void BeginFrame(bool shapesOnly = false)
    {
        _shapesOnly = shapesOnly;
        if (!shapesOnly)
        {
            _frame++;
            _bakedThisFrame = 0;
        }
        if (Frame is Rectangle frame)
        {
            ApplyClip(frame);
        }
    }

    public void EndFrame()
    {
        Ready();
        _clips.Clear();
        Raylib.EndScissorMode();
        _shapesOnly = false;
    }

    private static void ApplyClip(Rectangle r) =>
        Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));

    private static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        float x = Math.Max(a.X, b.X), y = Math.Max(a.Y, b.Y);
        float right = Math.Min(a.X + a.Width, b.X + b.Width), bottom = Math.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x, y, Math.Max(0, right - x), Math.Max(0, bottom - y));
    }

    /// <summary>Does a clear still waiting, before anything is drawn over it.</summary>
    private void Settle()
    {
        if (_pendingClear is RlColor color)
        {
            _pendingClear = null;
            Raylib.ClearBackground(color);
        }
    }

    // Raylib fills only counter-clockwise triangles (as seen on screen).
    private void Triangle(Vector2 a, Vector2 b, Vector2 c, RlColor color)
    {
        Ready();
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross < 0)
        {
            Raylib.DrawTriangle(a, b, c, color);
        }
        else if (cross > 0)
        {
            Raylib.DrawTriangle(a, c, b, color);
        }
    }

    private void ResetPass()
    {
        _transforms.Clear();
        _current = _pass;
    }

    private Vector2 Map(Vector2 p) => Vector2.Transform(p, _current);

    private float ScaleFactor() => MathF.Sqrt(MathF.Abs(_current.GetDeterminant()));

    private bool IsSimilarity()
    {
        // Equal-length, perpendicular axes: circles stay circles.
        var x = new Vector2(_current.M11, _current.M12);
        var y = new Vector2(_current.M21, _current.M22);
        return MathF.Abs(x.LengthSquared() - y.LengthSquared()) < 1e-3f * x.LengthSquared() && MathF.Abs(Vector2.Dot(x, y)) < 1e-3f * x.LengthSquared();
    }
}
