/*
 * Checks a real window host end to end by drawing a small known scene and reading pixels back from
 * its screenshots. ProbeEngine builds the scene, WindowAppDriver runs it on a background thread of
 * this process, and the tests send keys or resizes and then probe colours. Expected positions are
 * written in logical pixels of a 480×800 screen and pass through the letterbox of the screenshot
 * at hand, so AssertScene works at different window sizes. The scene's numbers and the probed
 * points depend on each other: moving a shape means moving its probes.
 */
using System.Numerics;
using Quillo.Engine;
using Quillo.Engine.Drawing;
using Quillo.Engine.Input;

namespace Quillo.WindowTests;

public sealed partial class WindowHostTests
{
    /// <summary>
    /// Must equal the camera's BackgroundColor in ProbeEngine, 0x1E3C5AFF: 0x1E is 30, 0x3C is 60,
    /// 0x5A is 90, and the last byte is alpha.
    /// </summary>
    private static readonly (byte, byte, byte) Sky = (30, 60, 90);
    private static readonly (byte, byte, byte) Red = (220, 20, 20);
    private static readonly (byte, byte, byte) Green = (20, 200, 60);
    private static readonly (byte, byte, byte) Yellow = (230, 210, 20);
    private static readonly (byte, byte, byte) Magenta = (200, 30, 200);
    private static readonly (byte, byte, byte) Cyan = (20, 210, 220);

    /// <summary>Quits when the back key is released, as the start menu does.</summary>
    private sealed partial class QuitOnBack : Component
    {
        protected override void FrameTick()
        {
            if (Engine.Input.BackKeyReleased)
            {
                // Quitting ends the host's run loop, which the tests see as exit code 0 and as
                // QuitRequested on the engine.
                Engine.Quit();
            }
        }
    }

    /// <summary>A green block and a white word in the screen pass.</summary>
    private sealed partial class Overlay : Component, IScreenDrawable
    {
        public int ScreenLayer => 0;

        /// <summary>
        /// Set on the window's thread by each draw and zero until the first one, so a test reads it
        /// only after a screenshot has come back.
        /// </summary>
        public Vector2 MeasuredWord { get; private set; }

        public void DrawOnScreen(ICanvas canvas)
        {
            // FillRect takes the centre and the size, not a corner: this block covers 20..100 ×
            // 700..760.
            canvas.FillRect(new Vector2(60, 730), new Vector2(80, 60), new Color(Green.Item1, Green.Item2, Green.Item3));
            canvas.FillRect(new Vector2(420, 760), new Vector2(60, 40), new Color(255, 255, 255, 128));
            // A big square clipped to a 40×40 window at (350, 680), as a scroll list clips its rows.
            canvas.PushClip(new Vector2(350, 680), new Vector2(40, 40));
            // Unclipped, the square would cover 270..470 × 600..800, so the sky probes just
            // outside the window fail if the clip is ignored.
            canvas.FillRect(new Vector2(370, 700), new Vector2(200, 200), new Color(Cyan.Item1, Cyan.Item2, Cyan.Item3));
            // Without this the word below would be cut away, since it lies outside the clip
            // window.
            canvas.PopClip();
            canvas.Text("Play", new Vector2(240, 640), 48, Color.White, TextAlign.Center);
            MeasuredWord = canvas.MeasureText("Play", 48);
        }
    }

    private static GameEngine ProbeEngine(out Overlay overlay)
    {
        var engine = new GameEngine();
        // Also runs the keep-awake path (an X11 call of the host's own) in every window of these tests.
        engine.Screen.SleepTimeout = SleepTimeout.NeverSleep;
        // A lambda cannot capture an out parameter, so the overlay lives in a local that both the
        // scene callback and the caller's out value refer to.
        var made = new Overlay();
        engine.RegisterScene("probe", s =>
        {
            var cam = new SceneObject("cam");
            Camera camera = cam.AddComponent<Camera>();
            // Half the visible height in world units: 10 units over 800 logical pixels give the 80
            // px per unit used below, with the world origin at pixel (240, 400).
            camera.OrthographicSize = 5;
            camera.BackgroundColor = 0x1E3C5AFF;
            s.Add(cam);
            // 2×2 units at (1, 2): 80 px per unit, so logical pixels 240..400 × 160..320.
            var block = new SceneObject("block") { LocalPosition = new Vector2(1, 2) };
            block.AddComponent<SpriteRenderer>().Sprite = new Sprite("block", new Vector2(2), (c, tint, _) =>
                c.FillRect(Vector2.Zero, new Vector2(2), new Color(Red.Item1, Red.Item2, Red.Item3).Tinted(tint)));
            s.Add(block);
            // A 1×1 square one unit to the right of its object: mirrored it lands on the left, turned 90° above.
            var mirrored = new SceneObject("mirrored") { LocalPosition = new Vector2(-1, -1) };
            SpriteRenderer m = mirrored.AddComponent<SpriteRenderer>();
            m.Sprite = OffsetSquare(Yellow);
            // The square's centre moves from x = 0 to x = -2, which is logical pixel 240 - 2 × 80
            // = 80, at y = 400 + 80 = 480.
            m.FlipX = true;
            s.Add(mirrored);
            var turned = new SceneObject("turned") { LocalPosition = new Vector2(1, -3), Rotation = 90 };
            // The quarter turn takes the offset (1, 0) to (0, 1), so the square's centre is at (1,
            // -2), logical pixel (320, 560), instead of (400, 640).
            turned.AddComponent<SpriteRenderer>().Sprite = OffsetSquare(Magenta);
            s.Add(turned);
            var ui = new SceneObject("ui");
            ui.AddComponent(made);
            ui.AddComponent<QuitOnBack>();
            s.Add(ui);
        });
        engine.LoadScene("probe");
        overlay = made;
        return engine;
    }

    /// <summary>
    /// Drawn off its own origin on purpose: a square centred there would look the same after a flip
    /// or a quarter turn, and neither could be checked.
    /// </summary>
    private static Sprite OffsetSquare((byte R, byte G, byte B) c) =>
        new("square", Vector2.One, (canvas, tint, _) => canvas.FillRect(new Vector2(1, 0), Vector2.One, new Color(c.R, c.G, c.B).Tinted(tint)));

    /// <summary>
    /// Turns a logical point into a pixel of this very screenshot. In a 900×600 shot the scale is
    /// 0.75 and the left bar 270 px wide, so logical (100, 100) becomes (345, 75).
    /// </summary>
    private static (int X, int Y) InShot(WindowAppDriver app, Screenshot shot, float x, float y)
    {
        Vector2 p = app.LetterboxOf(shot).ToWindow(new Vector2(x, y));
        return ((int)p.X, (int)p.Y);
    }

    private static void AssertColor(WindowAppDriver app, Screenshot shot, float x, float y, (byte, byte, byte) expected, string what)
    {
        (int px, int py) = InShot(app, shot, x, y);
        Assert.True(shot.Is(px, py, expected), $"{what} expected at logical {x},{y} (window {px},{py}), got {shot.At(px, py)}");
    }

    private static void AssertScene(WindowAppDriver app, Screenshot shot)
    {
        (int X, int Y)[] sky = [InShot(app, shot, 100, 100), InShot(app, shot, 400, 500)];
        foreach ((int x, int y) in sky)
        {
            Assert.True(shot.Is(x, y, Sky), $"sky expected at {x},{y}, got {shot.At(x, y)}");
        }
        (int rx, int ry) = InShot(app, shot, 320, 240);
        Assert.True(shot.Is(rx, ry, Red), $"world block expected at {rx},{ry}, got {shot.At(rx, ry)}");
        (int ix, int iy) = InShot(app, shot, 395, 165);
        // Five pixels inside the block's top right corner (400, 160). With the sky probes six
        // pixels beyond the right and bottom edges, this pins the block's size as well as its
        // place.
        Assert.True(shot.Is(ix, iy, Red), $"block corner expected at {ix},{iy}, got {shot.At(ix, iy)}");
        (int ex, int ey) = InShot(app, shot, 406, 240);
        Assert.True(shot.Is(ex, ey, Sky), $"block must end at x=400, got {shot.At(ex, ey)} at {ex},{ey}");
        (int fx, int fy) = InShot(app, shot, 320, 326);
        Assert.True(shot.Is(fx, fy, Sky), $"block must end at y=320 (y up), got {shot.At(fx, fy)} at {fx},{fy}");
        AssertColor(app, shot, 80, 480, Yellow, "mirrored square");
        AssertColor(app, shot, 240, 480, Sky, "where the square would be unmirrored");
        AssertColor(app, shot, 320, 560, Magenta, "turned square (counter-clockwise, y up)");
        AssertColor(app, shot, 400, 640, Sky, "where the square would be unturned");
        // Half-transparent white over the sky: the blend itself, not darkened when the frame reaches the window.
        AssertColor(app, shot, 420, 760, (142, 157, 172), "half-transparent veil");
        AssertColor(app, shot, 355, 715, Cyan, "inside the clip");
        AssertColor(app, shot, 395, 700, Sky, "right of the clip");
        AssertColor(app, shot, 345, 700, Sky, "left of the clip");
        AssertColor(app, shot, 370, 675, Sky, "above the clip");
        AssertColor(app, shot, 370, 725, Sky, "below the clip");
        (int gx, int gy) = InShot(app, shot, 60, 730);
        Assert.True(shot.Is(gx, gy, Green), $"screen block expected at {gx},{gy}, got {shot.At(gx, gy)}");
    }

    [WindowFact]
    public void Renders_world_and_screen_passes_letterboxed_and_Escape_quits_with_code_0()
    {
        GameEngine engine = ProbeEngine(out Overlay overlay);
        string title = "Window probe " + Guid.NewGuid().ToString("N")[..8];
        using WindowAppDriver app = WindowAppDriver.StartInProcess(engine, title, FontPath());

        Screenshot shot = app.Screenshot();
        AssertScene(app, shot);

        // A wide window: bars left and right, the picture keeps its proportions.
        XDoTool.Resize(app.Window, 900, 600);
        Screenshot wide = app.WaitForScreen(s => (s.Width, s.Height) == (900, 600));
        // WaitForScreen returns its last shot when time runs out instead of throwing, so this
        // check is what reports a resize that never took effect.
        Assert.Equal((900, 600), (wide.Width, wide.Height));
        Assert.True(wide.Is(20, 300, (0, 0, 0)), $"left bar expected black, got {wide.At(20, 300)}");
        AssertScene(app, wide);

        app.Key("Escape");
        // The wait gives null if the window thread is still running after ten seconds, so a hang
        // fails here just as a wrong code does.
        Assert.Equal(0, app.WaitForExit(TimeSpan.FromSeconds(10)));
        Assert.True(engine.QuitRequested);
    }

    [WindowFact]
    public void F11_fills_the_screen_and_toggles_back()
    {
        GameEngine engine = ProbeEngine(out _);
        using WindowAppDriver app = WindowAppDriver.StartInProcess(engine, "Full screen probe " + Guid.NewGuid().ToString("N")[..8]);
        Screenshot before = app.Screenshot();

        app.Key("F11");
        // The size change may take some frames to arrive. The second F11 is sent only once a
        // different size was seen or the wait ran out.
        Screenshot full = app.WaitForScreen(s => (s.Width, s.Height) != (before.Width, before.Height));
        app.Key("F11");
        Screenshot after = app.WaitForScreen(s => (s.Width, s.Height) == (before.Width, before.Height));

        Assert.Equal((1280, 1024), (full.Width, full.Height)); // the virtual display's size
        AssertScene(app, full);
        Assert.Equal((before.Width, before.Height), (after.Width, after.Height));
    }

    [WindowFact]
    public void Text_is_drawn_with_the_font_inside_its_measured_box()
    {
        GameEngine engine = ProbeEngine(out Overlay overlay);
        // The driver finds the window by its title, so the random suffix keeps it from picking up
        // another test's window.
        string title = "Text probe " + Guid.NewGuid().ToString("N")[..8];
        using WindowAppDriver app = WindowAppDriver.StartInProcess(engine, title, FontPath());

        Screenshot shot = app.Screenshot();
        Letterbox box = app.LetterboxOf(shot);
        Vector2 measured = overlay.MeasuredWord;
        Assert.InRange(measured.X, 60, 160); // "Play" at 48 px in DejaVu Sans is about 100 px wide

        // The search area is twice as wide as the measured word, so ink that spills out is found
        // rather than cropped. For a 100 px word it spans x 140..340, clear of the green block and
        // the clipped square.
        Vector2 from = box.ToWindow(new Vector2(240 - measured.X, 630));
        Vector2 to = box.ToWindow(new Vector2(240 + measured.X, 640 + measured.Y + 10));
        var ink = shot.InkBounds((int)from.X, (int)from.Y, (int)to.X, (int)to.Y, Sky);
        Assert.NotNull(ink);
        (int left, int top, int right, int bottom) = ink.Value;
        // Both bounds are inclusive pixels, hence the + 1; dividing by the scale brings the width
        // back to logical pixels, the unit of the measurement.
        float inkWidth = (right - left + 1) / box.Scale;
        // The glyphs fill most of the measured advance and never spill out of it.
        Assert.InRange(inkWidth, measured.X * 0.8f, measured.X + 2);
        // The word is centred on x = 240, so its box starts at half its width to the left. For 100
        // px that is 190, and the ink may start between 188 and 198.
        Assert.InRange((left - box.Offset.X) / box.Scale, 240 - measured.X / 2 - 2, 240 - measured.X / 2 + 8);
        Assert.True((bottom - box.Offset.Y) / box.Scale <= 640 + measured.Y + 1);

        app.Key("Escape");
        Assert.Equal(0, app.WaitForExit(TimeSpan.FromSeconds(10)));
    }

    private static string FontPath()
    {
        // The font is looked up beside the test binaries, so it has to be copied to the build
        // output; the assertion names the path if it was not.
        string path = Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", "DejaVuSans.ttf");
        Assert.True(File.Exists(path), $"font expected at {path}");
        return path;
    }
}
