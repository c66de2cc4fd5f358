/*
 * Draws small scenes in an in-process window and reads screenshots to show that drawing from kept
 * textures changes nothing on screen. Each test registers a scene with a camera of size 5, starts
 * the window, and waits for Host.KeptPictures to reach a count before it judges the kept look. The
 * sprite test compares twins within one frame and the label test compares two frames, while the
 * other two look for known colours. World points become logical pixels at 80 a unit around (240,
 * 400) with y turned over, then window pixels through the letterbox's scale and offset.
 */
using System.Numerics;
using Quillo.Engine;
using Quillo.Engine.Drawing;
using Quillo.Engine.Input;
using Quillo.Engine.UI;

namespace Quillo.WindowTests;

/// <summary>
/// A sprite that holds still is drawn from a texture the window keeps; in the window it must look as the
/// same picture drawn shape by shape, mirrored and tinted too, and a picture that changes must show the change.
/// </summary>
public sealed class KeptPictureTests
{
    private const float PixelsPerUnit = 80; // camera size 5 on an 800 px tall logical screen
    /// <summary>
    /// Half the size, in world units, of the box compared around each picture: 1.6 by 1 units, or
    /// 128 by 80 logical pixels. The cells stand far enough apart that these boxes do not overlap.
    /// </summary>
    private static readonly Vector2 Half = new(0.8f, 0.5f);

    /// <summary>
    /// Opaque and see-through parts laid over each other, not symmetric, so a flipped, shifted or
    /// wrongly blended copy shows. The second picture draws the same and also an empty shape that moves
    /// with time: it never holds still, so it is always drawn shape by shape.
    /// </summary>
    private static void Art(ICanvas c, Color tint)
    {
        c.FillRoundedRect(new Vector2(-0.1f, 0), new Vector2(1.1f, 0.5f), 0.12f, Color.FromHex("#3B2314").Tinted(tint));
        c.FillRoundedRect(new Vector2(-0.1f, 0.05f), new Vector2(1.0f, 0.36f), 0.1f, Color.FromHex("#6CC644").Tinted(tint));
        c.FillCircle(new Vector2(0.35f, 0.15f), 0.3f, new Color(255, 255, 255, 150).Tinted(tint));
        c.FillCircle(new Vector2(0.55f, 0.05f), 0.22f, new Color(40, 80, 255, 120).Tinted(tint));
        c.FillTriangle(new Vector2(-0.6f, -0.2f), new Vector2(-0.3f, 0.35f), new Vector2(-0.45f, -0.35f), Color.FromHex("#F2892B").Tinted(tint));
    }

    private static readonly Sprite Still = new("still", new Vector2(1.2f, 0.6f), (c, tint, _) => Art(c, tint));

    /// <summary>
    /// The extra rectangle has no size, so it leaves no mark, but its position follows the time and
    /// makes the drawing differ from frame to frame.
    /// </summary>
    private static readonly Sprite Restless = new("restless", new Vector2(1.2f, 0.6f), (c, tint, time) =>
    {
        Art(c, tint);
        c.FillRect(new Vector2(time, 0), Vector2.Zero, tint);
    });

    /// <summary>
    /// Kept and Drawn are the world centres of the two twins, which share the flip and the tint, so
    /// the way of drawing is the only intended difference.
    /// </summary>
    private sealed record Cell(string Name, bool Flip, Color Tint, Vector2 Kept, Vector2 Drawn);

    private static readonly Cell[] Cells =
    [
        new("plain", false, Color.White, new(-1.5f, 3f), new(-1.5f, 1.5f)),
        new("mirrored", true, Color.White, new(0.5f, 3f), new(0.5f, 1.5f)),
        new("tinted see-through", false, new Color(255, 140, 140, 170), new(-1.5f, -1f), new(-1.5f, -2.5f)),
        new("mirrored and tinted", true, new Color(120, 200, 255, 255), new(0.5f, -1f), new(0.5f, -2.5f)),
    ];

    [WindowFact]
    public void A_kept_picture_looks_as_the_picture_drawn_shape_by_shape()
    {
        var engine = new GameEngine();
        engine.RegisterScene("kept", scene =>
        {
            AddCamera(scene);
            foreach (Cell cell in Cells)
            {
                Add(scene, cell.Name + " kept", Still, cell.Kept, cell.Flip, cell.Tint);
                Add(scene, cell.Name + " drawn", Restless, cell.Drawn, cell.Flip, cell.Tint);
            }
        });
        engine.LoadScene("kept");
        using WindowAppDriver app = WindowAppDriver.StartInProcess(engine, "Kept pictures " + Guid.NewGuid().ToString("N")[..8]);

        // Seen in two frames, the still one is kept from then on.
        Screenshot shot = app.WaitForScreen(_ => app.Host!.KeptPictures >= Cells.Length);
        // The shot that ended the wait may show the very frame in which the last picture was made,
        // so a fresh one is taken with the pictures already kept.
        shot = app.Screenshot();
        Assert.True(app.Host!.KeptPictures >= Cells.Length, $"only {app.Host.KeptPictures} pictures kept");
        Letterbox box = app.LetterboxOf(shot);
        foreach (Cell cell in Cells)
        {
            (byte, byte, byte)[] kept = Crop(shot, box, cell.Kept), drawn = Crop(shot, box, cell.Drawn);
            int differ = kept.Zip(drawn).Count(p => !Near(p.First, p.Second));
            // Integer division allows one pixel in a hundred, for edges that round differently: at
            // scale 1 the crop has 10240 pixels, so 102 may differ.
            Assert.True(differ <= kept.Length / 100, $"{cell.Name}: {differ} of {kept.Length} pixels differ from the picture drawn shape by shape");
            // Two empty crops would match each other perfectly. The plain background is a single
            // colour, so asking for more than five proves that something was drawn.
            Assert.True(kept.Distinct().Count() > 5, $"{cell.Name}: the picture is missing");
        }
    }

    [WindowFact]
    public void A_kept_picture_that_changes_shows_its_new_look()
    {
        // The sprite's lambda captures this variable, not its value, so assigning it later changes
        // what the same sprite draws while its size, tint and place stay as they were.
        Color paint = new(230, 30, 30, 255);
        var changing = new Sprite("changing", new Vector2(1f, 1f), (c, tint, _) => c.FillRect(Vector2.Zero, new Vector2(1f, 1f), paint.Tinted(tint)));
        var engine = new GameEngine();
        engine.RegisterScene("changing", scene =>
        {
            AddCamera(scene);
            Add(scene, "changing", changing, Vector2.Zero, flip: false, Color.White);
        });
        engine.LoadScene("changing");
        using WindowAppDriver app = WindowAppDriver.StartInProcess(engine, "Changing picture " + Guid.NewGuid().ToString("N")[..8]);

        Screenshot red = app.WaitForScreen(_ => app.Host!.KeptPictures >= 1);
        red = app.Screenshot();
        Assert.True(app.Host!.KeptPictures >= 1, "the still picture was not kept");
        paint = new Color(30, 30, 230, 255);
        Screenshot blue = app.Screenshot();
        // Only the second frame after the change is judged, which leaves the window one frame to
        // notice it.
        blue = app.Screenshot();

        Letterbox box = app.LetterboxOf(red);
        // The square sits at the world origin, which is logical (240, 400). The letterbox of the
        // first shot serves both, as the window keeps its size.
        Vector2 centre = box.Offset + (new Vector2(240, 400) * box.Scale);
        Assert.True(red.Is((int)centre.X, (int)centre.Y, (230, 30, 30)), $"the picture was {red.At((int)centre.X, (int)centre.Y)} before the change");
        Assert.True(blue.Is((int)centre.X, (int)centre.Y, (30, 30, 230)), $"the picture was {blue.At((int)centre.X, (int)centre.Y)} after the change");
    }

    [WindowFact]
    public void An_outlined_label_kept_as_a_picture_looks_as_when_drawn_letter_by_letter()
    {
        var engine = new GameEngine();
        engine.RegisterScene("label", scene =>
        {
            AddCamera(scene);
            SceneObject hud = Ui.Object("hud", UiRect.Fill());
            // Tall letters, descenders and a right-aligned line: the picture must hold every bit of them.
            Label label = Ui.Label("label", UiRect.TopLeft(new Vector2(40, 200), new Vector2(400, 120)), "Highest 1,234\nqypgj ÅÉ", hud, TextAlign.Right);
            label.FontSize = 34;
            label.Color = Color.FromHex("#3B2314");
            label.Outline = new Color(255, 255, 255, 230);
            scene.Add(hud);
        });
        engine.LoadScene("label");
        string font = Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", "DejaVuSans.ttf");
        using WindowAppDriver app = WindowAppDriver.StartInProcess(engine, "Kept label " + Guid.NewGuid().ToString("N")[..8], font);

        // Nothing moves: each screenshot draws one frame, the first few letter by letter.
        Screenshot drawn = app.Screenshot();
        // The comparison needs a frame in which the label is still drawn letter by letter, so this
        // shot has to come first, before anything is kept.
        Assert.Equal(0, app.Host!.KeptPictures);
        Screenshot kept = app.WaitForScreen(_ => app.Host.KeptPictures >= 1);
        kept = app.Screenshot();
        Assert.True(app.Host.KeptPictures >= 1, "the outlined label was not kept");

        Letterbox box = app.LetterboxOf(drawn);
        int differ = 0, inked = 0;
        // The label's box spans x 40 to 440 and y 200 to 320; the scan adds 10 logical pixels on
        // each side to catch an outline or letter that reaches past it. It takes one sample per
        // logical pixel, whatever the window's scale.
        for (int y = 190; y < 330; y++)
        {
            for (int x = 30; x < 450; x++)
            {
                var at = box.Offset + (new Vector2(x, y) * box.Scale);
                (byte, byte, byte) a = drawn.At((int)at.X, (int)at.Y), b = kept.At((int)at.X, (int)at.Y);
                differ += Near(a, b) ? 0 : 1;
                // Counts the samples that are not the camera's background colour, so that two
                // blank frames cannot pass as equal.
                inked += Near(a, (0xCF, 0xEF, 0xFF)) ? 0 : 1;
            }
        }
        Assert.True(inked > 1000, $"only {inked} pixels of the label are drawn");
        // Unlike the sprite twins, the label stands at the same place in both frames, so no edge
        // pixel is excused; only the channel tolerance of Near applies.
        Assert.True(differ == 0, $"{differ} pixels of the label differ once it is kept");
    }

    [WindowFact]
    public void More_still_pictures_than_the_window_keeps_all_show_in_every_frame()
    {
        // More distinct pictures on screen than textures are kept: those past the store's room must be
        // drawn shape by shape, never made into a texture that is let go of while the frame draws it.
        const int Side = 11;
        // Filled by the scene's builder with each square's centre and colour, and read back when
        // the frames are checked.
        var cells = new List<(Vector2 At, Color Paint)>();
        var engine = new GameEngine();
        engine.RegisterScene("crowd", scene =>
        {
            AddCamera(scene);
            for (int i = 0; i < Side * Side; i++)
            {
                // No two squares pass for each other within the tolerance of 4. Indices up to 4
                // apart differ by at least 20 in blue, since i % 7 differs, and those further
                // apart differ by 5 or more in red. The last index, 120, gives (160, 110, 110), so
                // no byte overflows.
                var paint = new Color((byte)(40 + i), (byte)(230 - i), (byte)(90 + (i % 7 * 20)), 255);
                // Column i % 11 and row i / 11, half a unit apart: index 12 lands at (-2, -2). The
                // squares are 0.3 wide, so they never touch.
                var at = new Vector2(-2.5f + (i % Side * 0.5f), -2.5f + (i / Side * 0.5f));
                var square = new Sprite("square " + i, new Vector2(0.3f, 0.3f), (c, tint, _) => c.FillRoundedRect(Vector2.Zero, new Vector2(0.3f, 0.3f), 0.05f, paint.Tinted(tint)));
                Add(scene, "square " + i, square, at, flip: false, Color.White);
                cells.Add((at, paint));
            }
        });
        engine.LoadScene("crowd");
        using WindowAppDriver app = WindowAppDriver.StartInProcess(engine, "Crowded pictures " + Guid.NewGuid().ToString("N")[..8]);

        // The scene has 121 squares, so at 64 kept pictures there are still others competing for
        // room.
        app.WaitForScreen(_ => app.Host!.KeptPictures >= 64);
        Assert.True(app.Host!.KeptPictures >= 64, $"only {app.Host.KeptPictures} pictures kept");
        // Each screenshot is one more frame: long enough for every picture left out to be tried again.
        for (int frame = 0; frame < 24; frame++)
        {
            Screenshot shot = app.Screenshot();
            Letterbox box = app.LetterboxOf(shot);
            foreach ((Vector2 at, Color paint) in cells)
            {
                // World y points up and screen y down, hence the minus: the square at (-2.5, -2.5)
                // is looked for at logical (40, 600).
                Vector2 p = box.Offset + (new Vector2(240 + (at.X * PixelsPerUnit), 400 - (at.Y * PixelsPerUnit)) * box.Scale);
                Assert.True(
                    shot.Is((int)p.X, (int)p.Y, (paint.R, paint.G, paint.B), tolerance: 4),
                    $"frame {frame}, {app.Host.KeptPictures} kept: the square at {at} is {shot.At((int)p.X, (int)p.Y)}, not {(paint.R, paint.G, paint.B)}");
            }
        }
    }

    private static void AddCamera(Scene scene)
    {
        var cam = new SceneObject("cam");
        Camera camera = cam.AddComponent<Camera>();
        // PixelsPerUnit depends on this size: 5 units above and below the centre fill the 800
        // logical pixels, which makes 80 a unit. Change both together.
        camera.OrthographicSize = 5;
        // Red, green, blue, then alpha; the label test compares against the same colour as (0xCF,
        // 0xEF, 0xFF).
        camera.BackgroundColor = 0xCFEFFFFF;
        scene.Add(cam);
    }

    private static void Add(Scene scene, string name, Sprite sprite, Vector2 at, bool flip, Color tint)
    {
        var part = new SceneObject(name) { LocalPosition = at };
        SpriteRenderer display = part.AddComponent<SpriteRenderer>();
        display.Sprite = sprite;
        display.FlipX = flip;
        display.Color = tint;
        scene.Add(part);
    }

    /// <summary>The window pixels of the box <see cref="Half"/> about a world point.</summary>
    private static (byte, byte, byte)[] Crop(Screenshot shot, Letterbox box, Vector2 centre)
    {
        // A centre of (-1.5, 3) gives logical (120, 160), so at scale 1 with no offset the crop
        // starts at (56, 120).
        Vector2 logical = new(240 + (centre.X * PixelsPerUnit), 400 - (centre.Y * PixelsPerUnit));
        Vector2 from = box.Offset + ((logical - (Half * PixelsPerUnit)) * box.Scale);
        // The size depends on the scale alone, not on the centre, so twin crops have equal lengths
        // and pair up index by index, row after row.
        int width = (int)(Half.X * 2 * PixelsPerUnit * box.Scale), height = (int)(Half.Y * 2 * PixelsPerUnit * box.Scale);
        var pixels = new (byte, byte, byte)[width * height];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                pixels[(y * width) + x] = shot.At((int)from.X + x, (int)from.Y + y);
            }
        }
        return pixels;
    }

    /// <summary>
    /// Each channel may be off by 4, for the rounding of blended layers. Byte subtraction is done
    /// in int, so 10 - 12 is -2 and does not wrap.
    /// </summary>
    private static bool Near((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) =>
        Math.Abs(a.R - b.R) <= 4 && Math.Abs(a.G - b.G) <= 4 && Math.Abs(a.B - b.B) <= 4;
}
