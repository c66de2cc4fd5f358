using System.Numerics;
using Quillo.Engine;
using Quillo.Engine.Diagnostics;
using Quillo.Engine.Drawing;

namespace Quillo.WindowTests;

public sealed class TextMeasureTests
{
    private sealed class Words(string[] lines, float size) : Component, IScreenDrawable
    {
        public int ScreenLayer => 0;

        public List<Vector2> Real { get; } = [];

        public void DrawOnScreen(ICanvas canvas)
        {
            Real.Clear();
            for (int i = 0; i < lines.Length; i++)
            {
                canvas.Text(lines[i], new Vector2(20, 20 + i * size * 1.5f), size, Color.White);
                Real.Add(canvas.MeasureText(lines[i], size));
            }
        }
    }

    [WindowFact]
    public void Approximate_widths_stay_close_to_the_font()
    {
        string[] lines = ["Play", "Best score: 12345", "Game Over", "Copied to clipboard", "ali_reza 99", "سلام دنیا", "Tarko نام", "two\nlines"];
        DebugLog.EchoToStandardError = false;
        DebugLog.WriteToFile = false;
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
            Assert.Equal(real.Y, approx.Y);
            // Headless layout may run a little wide (safe) but not far off either way.
            Assert.InRange(approx.X / real.X, 0.9f, 1.15f);
        }
    }
}
