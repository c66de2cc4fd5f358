using System.Numerics;
using Quillo.Engine.Diagnostics;
using Raylib_cs;

namespace Quillo.Engine.Drawing;

/// <summary>
/// The game's font, one atlas per pixel size, each made the first time that size is drawn. Covers
/// ASCII, Latin-1, and the Arabic block with its presentation forms (Persian names).
/// Without a usable font file it falls back to Raylib's small built-in font (ASCII only).
/// </summary>
public sealed class RaylibFontCache : ITextMeasurer, IDisposable
{
    private readonly string? _path;
    private readonly Dictionary<int, Font> _fonts = [];
    private readonly TextPreparer _prepare = new();
    private readonly int[] _codepoints = BuildCodepoints();

    public RaylibFontCache(string? fontPath)
    {
        if (fontPath != null && !File.Exists(fontPath))
        {
            DebugLog.Error($"Font file '{fontPath}' not found; using the built-in font.");
            fontPath = null;
        }
        _path = fontPath;
    }

    /// <summary>Pixel gap between glyphs; the font's own advances already space them.</summary>
    public const float Spacing = 0f;

    public int LoadedSizeCount => _fonts.Count;

    public Font Get(int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 4, 512);
        if (_fonts.TryGetValue(pixelSize, out Font font))
        {
            return font;
        }
        if (_path == null)
        {
            font = Raylib.GetFontDefault();
        }
        else
        {
            font = Raylib.LoadFontEx(_path, pixelSize, _codepoints, _codepoints.Length);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        }
        _fonts[pixelSize] = font;
        return font;
    }

    /// <summary>Text ready for drawing: shaped, in display order, without invisible format marks.</summary>
    public string Prepare(string line) => _prepare.Prepare(line);

    /// <summary>Width in pixels of one prepared line drawn at <paramref name="pixelSize"/>.</summary>
    public float LineWidth(string preparedLine, int pixelSize) =>
        preparedLine.Length == 0 ? 0 : Raylib.MeasureTextEx(Get(pixelSize), preparedLine, pixelSize, Spacing).X;

    public Vector2 Measure(string text, float size)
    {
        ArgumentNullException.ThrowIfNull(text);
        int px = Math.Max(1, (int)MathF.Round(size));
        return TextLayout.Measure(text, size, (line, _) => LineWidth(Prepare(line), px) * size / px);
    }

    public void Dispose()
    {
        if (_path != null)
        {
            foreach (Font f in _fonts.Values)
            {
                Raylib.UnloadFont(f);
            }
        }
        _fonts.Clear();
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        void Range(int from, int to)
        {
            for (int c = from; c <= to; c++)
            {
                list.Add(c);
            }
        }
        Range(0x20, 0x7E);
        Range(0xA0, 0xFF);
        Range(0x0600, 0x06FF);
        Range(0xFB50, 0xFDFF);
        Range(0xFE70, 0xFEFF);
        // Punctuation that turns up in names and messages.
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC]);
        return [.. list];
    }
}
