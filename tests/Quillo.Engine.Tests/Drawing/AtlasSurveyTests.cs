/*
 * Checks the list of text lines and pixel sizes that AtlasSurvey gathers when a scene is rendered
 * into it in place of a window canvas. A component writes text in the world pass and the screen
 * pass, the scene is stepped once, and SceneRenderer then draws it into the survey at each render
 * scale. The noted pairs are compared sorted, so drawing order does not matter, but a missing,
 * extra or repeated pair fails.
 */
using System.Numerics;
using Quillo.Engine.Drawing;
using Quillo.Engine.Hosting;

namespace Quillo.Engine.Tests.Drawing;

public sealed class AtlasSurveyTests
{
    private sealed class Texts : Component, IScreenDrawable, IWorldDrawable
    {
        public int ScreenLayer => 0;

        public int Order => 0;

        public void DrawOnScreen(ICanvas canvas)
        {
            canvas.Text("Play", new Vector2(10, 10), 24, Color.White);
            canvas.PushTransform(new Vector2(40, 40), 30f, 1.5f);
            // Size 20 under the scale of 1.5 must be noted as 30; the turn by 30 degrees changes
            // nothing.
            canvas.Text("Big", Vector2.Zero, 20, Color.White);
            canvas.PopTransform();
            // The empty middle line must leave no entry: only "two" and "lines" are expected.
            canvas.Text("two\n\nlines", new Vector2(10, 90), 18, Color.White);
            canvas.Text("سلام", new Vector2(10, 120), 18, Color.White);
            _ = canvas.MeasureText("Measured", 16);
        }

        public void DrawInWorld(ICanvas canvas)
        {
            canvas.Text("W", Vector2.Zero, 0.25f, Color.White);
            ((IFrameCanvas)canvas).PushTransform(Vector2.One, 0f, new Vector2(-1f, 0.8f));
            canvas.Text("Flipped", Vector2.Zero, 0.25f, Color.White);
            canvas.PopTransform();
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void Each_line_is_noted_prepared_with_the_pixel_size_the_window_canvas_draws_or_measures_it_at(float renderScale)
    {
        var host = new HeadlessHost();
        host.Register("s", s =>
        {
            var cam = new SceneObject("cam");
            cam.AddComponent<Camera>().OrthographicSize = 4;
            s.Add(cam);
            var texts = new SceneObject("texts");
            texts.AddComponent<Texts>();
            s.Add(texts);
        }).LoadScene("s");
        host.Step();
        var survey = new AtlasSurvey(new Vector2(480, 800), renderScale);

        new SceneRenderer().Render(host.Scene, survey);

        // Rounding comes after the render scale: the flipped text is 22.36 pixels, so 22 at scale
        // 1 but 45, not 44, at scale 2.
        int Px(float size) => (int)MathF.Round(size * renderScale);
        // World text: 800 pixels over a view 8 units high is 100 pixels per unit; a transform scales text
        // by the square root of its area scale, as the window's canvas does (a mirror changes nothing).
        (string, int)[] expected =
        [
            ("W", Px(25)), ("Flipped", Px(25 * MathF.Sqrt(0.8f))),
            ("Play", Px(24)), ("Big", Px(30)), ("two", Px(18)), ("lines", Px(18)),
            (new TextPreparer().Prepare("سلام"), Px(18)), ("Measured", Px(16)),
        ];
        Assert.Equal(expected.Order(), survey.Lines.Order());
    }
}
