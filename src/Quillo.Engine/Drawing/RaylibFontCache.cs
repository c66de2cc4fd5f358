using System.Numerics;
using System.Text;
using Quillo.Engine.Diagnostics;
using Raylib_cs;

namespace Quillo.Engine.Drawing;

/// <summary>
/// The game's font, one atlas per pixel size, each made the first time that size is drawn. The common
/// atlas covers ASCII, Latin-1, and the Arabic block with its presentation forms (Persian names); a
/// line with other letters the font has (Greek, Cyrillic, Hebrew, more Latin: names on the global
/// list) is drawn from a wide atlas of that size, made only when such a line first turns up. A line of
/// plain Latin letters only (nearly every line of the menus) is drawn from a small Latin atlas, which is
/// made several times faster, so the first screen comes up sooner; its glyphs measure as in the others.
/// Without a usable font file it falls back to Raylib's small built-in font (ASCII only).
/// The glyphs of atlases the first screen will ask for can be rasterised on another thread while the
/// window opens (<see cref="Rasterise"/>); only their texture is then made on the window's thread.
/// </summary>
public sealed unsafe class RaylibFontCache : ITextMeasurer, IDisposable
{
    // As the window library's own font loader pads each glyph.
    private const int GlyphPadding = 4;

    private readonly string? _path;
    private static readonly (int From, int To)[] CommonRanges =
    [
        (0x20, 0x7E), (0xA0, 0xFF), (0x0600, 0x06FF), (0xFB50, 0xFDFF), (0xFE70, 0xFEFF),
        // Punctuation that turns up in names and messages.
        (0x2013, 0x2014), (0x2018, 0x2019), (0x201C, 0x201D), (0x2022, 0x2022), (0x2026, 0x2026), (0x20AC, 0x20AC),
    ];

    private static readonly (int From, int To)[] WideRanges =
    [
        (0x20, 0x7E), (0xA0, 0x024F), (0x0370, 0x03FF), (0x0400, 0x052F), (0x0590, 0x05FF), (0x0600, 0x06FF),
        (0x1E00, 0x1EFF), (0x2000, 0x206F), (0x20A0, 0x20CF), (0xFB1D, 0xFB4F), (0xFB50, 0xFDFF), (0xFE70, 0xFEFF),
    ];

    private static readonly (int From, int To)[] LatinRanges = [(0x20, 0x7E), (0xA0, 0xFF)];

    private readonly Dictionary<int, Font> _latinFonts = [];
    private readonly Dictionary<int, Font> _fonts = [];
    private readonly Dictionary<int, Font> _wideFonts = [];
    private readonly Lock _preparedGate = new();
    private readonly Dictionary<(int[] Codepoints, int PixelSize), Rasterised> _prepared = [];
    private readonly TextPreparer _prepare = new();
    private readonly int[] _latinCodepoints = Codepoints(LatinRanges);
    private readonly int[] _codepoints = Codepoints(CommonRanges);
    private readonly int[] _wideCodepoints = Codepoints(WideRanges);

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

    /// <summary>Wide atlases made so far (one per size that drew a line outside the common letters).</summary>
    public int LoadedWideSizeCount => _wideFonts.Count;

    /// <summary>The atlas to draw one prepared line with: the common one unless the line needs the wide one.</summary>
    public Font For(string preparedLine, int pixelSize)
    {
        if (_path == null)
        {
            return Get(pixelSize);
        }
        (Dictionary<int, Font> atlases, int[] codepoints) = KindFor(preparedLine);
        return Atlas(atlases, codepoints, pixelSize);
    }

    private (Dictionary<int, Font> Atlases, int[] Codepoints) KindFor(string preparedLine) =>
        IsLatin(preparedLine) ? (_latinFonts, _latinCodepoints)
        : NeedsWide(preparedLine) ? (_wideFonts, _wideCodepoints) : (_fonts, _codepoints);

    /// <summary>
    /// Rasterises, on the calling thread, the glyphs of the atlases these prepared lines would be drawn
    /// from at these pixel sizes, so that drawing them first needs only the texture made. Needs no window;
    /// atlases already made or prepared are skipped.
    /// </summary>
    public void Rasterise(IEnumerable<(string PreparedLine, int PixelSize)> lines)
    {
        ArgumentNullException.ThrowIfNull(lines);
        if (_path == null)
        {
            return;
        }
        var wanted = new HashSet<(int[] Codepoints, int PixelSize)>();
        foreach ((string line, int size) in lines)
        {
            int pixelSize = Math.Clamp(size, 4, 512);
            if (line.Length == 0)
            {
                continue;
            }
            (Dictionary<int, Font> atlases, int[] codepoints) = KindFor(line);
            lock (_preparedGate)
            {
                if (!atlases.ContainsKey(pixelSize) && !_prepared.ContainsKey((codepoints, pixelSize)))
                {
                    wanted.Add((codepoints, pixelSize));
                }
            }
        }
        if (wanted.Count == 0)
        {
            return;
        }
        byte[] file = File.ReadAllBytes(_path);
        // Each atlas on a core of its own: the first frame waits for the slowest, not for their sum.
        Parallel.ForEach(wanted, atlas =>
        {
            Rasterised? made = Rasterised.Make(file, atlas.Codepoints, atlas.PixelSize);
            if (made == null)
            {
                return;
            }
            lock (_preparedGate)
            {
                if (!_prepared.TryAdd(atlas, made))
                {
                    made.Free();
                }
            }
        });
    }

    /// <summary>Atlases rasterised ahead and not asked for yet.</summary>
    public int PreparedCount
    {
        get
        {
            lock (_preparedGate)
            {
                return _prepared.Count;
            }
        }
    }

    private static bool IsLatin(string line)
    {
        foreach (char c in line)
        {
            if (c > 0xFF || (c < 0x20) || (c > 0x7E && c < 0xA0))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Whether a line has a letter outside the common atlas that the wide one covers.</summary>
    public static bool NeedsWide(string line)
    {
        foreach (Rune r in line.EnumerateRunes())
        {
            if (!In(CommonRanges, r.Value) && In(WideRanges, r.Value))
            {
                return true;
            }
        }
        return false;
    }

    public Font Get(int pixelSize) => Atlas(_fonts, _codepoints, pixelSize);

    private Font Atlas(Dictionary<int, Font> atlases, int[] codepoints, int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 4, 512);
        if (atlases.TryGetValue(pixelSize, out Font font))
        {
            return font;
        }
        if (_path == null)
        {
            font = Raylib.GetFontDefault();
        }
        else
        {
            Rasterised? prepared;
            lock (_preparedGate)
            {
                _prepared.Remove((codepoints, pixelSize), out prepared);
            }
            font = prepared?.Upload() ?? Raylib.LoadFontEx(_path, pixelSize, codepoints, codepoints.Length);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        }
        // Under the gate: a thread rasterising ahead looks here for what is made already.
        lock (_preparedGate)
        {
            atlases[pixelSize] = font;
        }
        return font;
    }

    /// <summary>Text ready for drawing: shaped, in display order, without invisible format marks.</summary>
    public string Prepare(string line) => _prepare.Prepare(line);

    /// <summary>Width in pixels of one prepared line drawn at <paramref name="pixelSize"/>.</summary>
    public float LineWidth(string preparedLine, int pixelSize) => LineWidth(For(preparedLine, pixelSize), preparedLine, pixelSize);

    /// <summary>Width in pixels of one prepared line drawn with <paramref name="font"/>, the atlas <see cref="For"/> chose.</summary>
    public static float LineWidth(Font font, string preparedLine, int pixelSize) =>
        preparedLine.Length == 0 ? 0 : Raylib.MeasureTextEx(font, preparedLine, pixelSize, Spacing).X;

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
            foreach (Font f in _fonts.Values.Concat(_wideFonts.Values).Concat(_latinFonts.Values))
            {
                Raylib.UnloadFont(f);
            }
        }
        _fonts.Clear();
        _wideFonts.Clear();
        _latinFonts.Clear();
        lock (_preparedGate)
        {
            foreach (Rasterised r in _prepared.Values)
            {
                r.Free();
            }
            _prepared.Clear();
        }
    }

    /// <summary>
    /// An atlas's glyphs and image as the window library's font loader makes them before it makes the
    /// texture: the same calls, in the same order, with the same padding.
    /// </summary>
    private sealed class Rasterised
    {
        private readonly int _pixelSize;
        private readonly int _glyphCount;
        private readonly GlyphInfo* _glyphs;
        private readonly Rectangle* _recs;
        private readonly Image _atlas;

        private Rasterised(int pixelSize, int glyphCount, GlyphInfo* glyphs, Rectangle* recs, Image atlas)
        {
            _pixelSize = pixelSize;
            _glyphCount = glyphCount;
            _glyphs = glyphs;
            _recs = recs;
            _atlas = atlas;
        }

        public static Rasterised? Make(byte[] file, int[] codepoints, int pixelSize)
        {
            fixed (byte* data = file)
            fixed (int* wanted = codepoints)
            {
                GlyphInfo* glyphs = Raylib.LoadFontData(data, file.Length, pixelSize, wanted, codepoints.Length, FontType.Default);
                if (glyphs == null)
                {
                    return null;
                }
                Rectangle* recs = null;
                Image atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, pixelSize, GlyphPadding, 0);
                // Each glyph keeps its own image cut from the atlas, as the loader leaves them.
                for (int i = 0; i < codepoints.Length; i++)
                {
                    Raylib.UnloadImage(glyphs[i].Image);
                    glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
                }
                return new Rasterised(pixelSize, codepoints.Length, glyphs, recs, atlas);
            }
        }

        /// <summary>The font with its texture made; on the window's thread. The glyphs and rectangles pass to the font.</summary>
        public Font Upload()
        {
            var font = new Font
            {
                BaseSize = _pixelSize,
                GlyphCount = _glyphCount,
                GlyphPadding = GlyphPadding,
                Texture = Raylib.LoadTextureFromImage(_atlas),
                Recs = _recs,
                Glyphs = _glyphs,
            };
            Raylib.UnloadImage(_atlas);
            return font;
        }

        public void Free()
        {
            Raylib.UnloadFontData(_glyphs, _glyphCount);
            Raylib.MemFree(_recs);
            Raylib.UnloadImage(_atlas);
        }
    }

    private static bool In((int From, int To)[] ranges, int codepoint)
    {
        foreach ((int from, int to) in ranges)
        {
            if (codepoint >= from && codepoint <= to)
            {
                return true;
            }
        }
        return false;
    }

    private static int[] Codepoints((int From, int To)[] ranges)
    {
        var list = new List<int>();
        foreach ((int from, int to) in ranges)
        {
            for (int c = from; c <= to; c++)
            {
                list.Add(c);
            }
        }
        return [.. list];
    }
}
