/*
 * Checks text drawing in a real window in two ways: the headless width estimate must stay near
 * what the loaded font measures, and names in other scripts must be drawn with real letters. Both
 * tests put a Words component into a small scene, load it before the window starts, and take a
 * screenshot so that a frame has been drawn. Words records the size of each line under that line's
 * index, and the tests read those sizes once the window is closed.
 */
using System.Numerics;
using Quillo.Engine;
using Quillo.Engine.Drawing;
using Quillo.Engine.Input;

namespace Quillo.WindowTests;

public sealed partial class TextMeasureTests
{
    private sealed partial class Words(string[] lines, float size) : Component, IScreenDrawable
    {
        private readonly string[] _lines = lines;
        private readonly float _size = size;

        public int ScreenLayer => 0;

        public List<Vector2> Real { get; } = [];

        public void DrawOnScreen(ICanvas canvas)
        {
            // Cleared on every draw, so however many frames run, Real holds one size per line and
            // Real[i] belongs to _lines[i].
            Real.Clear();
            for (int i = 0; i < _lines.Length; i++)
            {
                canvas.Text(_lines[i], new Vector2(20, 20 + i * _size * 1.5f), _size, Color.White);
                Real.Add(canvas.MeasureText(_lines[i], _size));
            }
        }
    }

    [WindowFact]
    public void Approximate_widths_stay_close_to_the_font()
    {
        string[] lines = ["Play", "Best score: 12345", "Game Over", "Copied to clipboard", "ali_reza 99", "سلام دنیا", "Tarko نام", "two\nlines"];
        var engine = new GameEngine();
        var words = new Words(lines, 28);
        engine.RegisterScene("t", s =>
        {
            var o = new SceneObject("t");
            o.AddComponent(words);
            s.Add(o);
        });
        engine.LoadScene("t");
        using (WindowAppDriver app = WindowAppDriver.StartInProcess(engine, "Measure " + Guid.NewGuid().ToString("N")[..8],
            Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", "DejaVuSans.ttf")))
        {
            app.Screenshot(); // at least one frame has been drawn and measured
        }

        for (int i = 0; i < lines.Length; i++)
        {
            Vector2 approx = ApproximateTextMeasurer.Instance.Measure(lines[i], 28);
            Vector2 real = words.Real[i];
            // Heights must match exactly, also for the two-line string; only the width has leeway,
            // so a real width of 100 accepts 90 to 115.
            Assert.Equal(real.Y, approx.Y);
            // Headless layout may run a little wide (safe) but not far off either way.
            Assert.InRange(approx.X / real.X, 0.9f, 1.15f);
        }
    }

    [WindowFact]
    public void Names_in_other_scripts_are_drawn_with_their_own_letters_not_the_missing_glyph()
    {
        string[] names = ["Дмитрий", "Ελένη", "Łukasz Żółw", "Nguyễn Thị", "שרה כהן"];
        // The same names with every letter the common atlas lacks written as the missing-glyph mark.
        string[] missing = [.. names.Select(n => string.Concat(n.EnumerateRunes().Select(r => RaylibFontCache.NeedsWide(r.ToString()) ? "?" : r.ToString())))];
        string[] lines = [.. names, .. missing];
        const float Size = 28;
        var engine = new GameEngine();
        var words = new Words(lines, Size);
        engine.RegisterScene("t", s => s.Add(new SceneObject("t")).AddComponent(words));
        engine.LoadScene("t");
        Screenshot shot;
        Letterbox box;
        using (WindowAppDriver app = WindowAppDriver.StartInProcess(engine, "Scripts " + Guid.NewGuid().ToString("N")[..8],
            Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", "DejaVuSans.ttf")))
        {
            shot = app.Screenshot();
            box = app.LetterboxOf(shot);
        }

        for (int i = 0; i < names.Length; i++)
        {
            // Drawn from the common atlas alone, the name would look exactly like its twin of marks.
            float width = Math.Max(words.Real[i].X, words.Real[names.Length + i].X);
            int differ = 0, inked = 0;
            for (float y = 0; y < Size; y++)
            {
                for (float x = 0; x < width; x++)
                {
                    Vector2 a = box.ToWindow(new Vector2(20 + x, 20 + (i * Size * 1.5f) + y));
                    Vector2 b = box.ToWindow(new Vector2(20 + x, 20 + ((names.Length + i) * Size * 1.5f) + y));
                    (byte R, byte G, byte B) pa = shot.At((int)a.X, (int)a.Y), pb = shot.At((int)b.X, (int)b.Y);
                    // Text is white, so a bright red channel in either picture counts as ink.
                    inked += pa.R > 128 || pb.R > 128 ? 1 : 0;
                    differ += Math.Abs(pa.R - pb.R) > 64 ? 1 : 0;
                }
            }
            // With 400 inked pixels, 101 must differ. If nothing was drawn at all, 0 > 0 is false
            // and the test fails too.
            Assert.True(differ > inked / 4, $"'{names[i]}' looks like '{missing[i]}': {differ} of {inked} inked pixels differ");
        }
    }
}
