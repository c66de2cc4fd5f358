/*
 * Lays out sprites in a three-column grid inside one engine scene, draws it in a real window, and
 * judges the art from a single screenshot. One cell list drives everything: it places the scene
 * objects, the text labels and the pixel crops, so the three stay aligned. Each cell's crop must
 * first show enough non-sky pixels, then is compared with the others of its family. World
 * positions pass through Logical and then the letterbox to reach window pixels, both when labels
 * are placed and when crops are cut.
 */
using System.Numerics;
using Quillo.Assets.Art;
using Quillo.Engine;
using Quillo.Engine.Drawing;
using Quillo.Engine.Input;

namespace Quillo.WindowTests;

/// <summary>
/// Every platform kind, item and Tarko look side by side in a real window, as the player sees them:
/// the picture is kept in the test output ("screens/art-gallery.png") and no two of a family look alike.
/// </summary>
public sealed partial class ArtGalleryTests
{
    private const float PixelsPerUnit = 80; // camera size 5 on an 800 px tall logical screen
    /// <summary>
    /// Must equal the first three bytes of the camera's background colour; otherwise bare
    /// background would count as ink and an empty cell would pass.
    /// </summary>
    private static readonly (byte, byte, byte) Sky = (0xCF, 0xEF, 0xFF);

    /// <summary>
    /// Label is both the drawn text and the key of the crops, so it must be unique across families;
    /// Family decides which cells are compared. At is the cell's centre in world units.
    /// </summary>
    private sealed record Cell(string Family, string Label, Sprite[] Parts, Vector2 At);

    private static Cell[] Cells()
    {
        // Columns are 1.9 units apart and rows 1.75, wider than the 1.5 × 1.1 crop, so
        // neighbouring crops don't overlap. Row 4, column 0 lands at (-1.9, -3.4).
        Cell At(int row, int column, string family, string label, params Sprite[] parts) =>
            new(family, label, parts, new Vector2(-1.9f + (1.9f * column), 3.6f - (1.75f * row)));
        return
        [
            At(0, 0, "platform", "Simple", PlatformArt.Simple),
            At(0, 1, "platform", "Moving", PlatformArt.Moving),
            At(0, 2, "platform", "OneUse", PlatformArt.OneUse),
            At(1, 0, "platform", "Brack", PlatformArt.BrackLeft, PlatformArt.BrackRight),
            At(1, 1, "platform", "MovingFier", PlatformArt.MovingFier),
            At(1, 2, "platform", "FixedFier", PlatformArt.FixedFier),
            At(2, 0, "item", "Coil", GadgetArt.SpringClosed()),
            At(2, 1, "item", "Jumper", GadgetArt.JumperUp()),
            At(2, 2, "item", "CopterHeat", FlyerArt.Hat()),
            At(3, 0, "item", "Rocket", FlyerArt.Rocket()),
            At(3, 1, "item", "ChatreNejat", ParachuteArt.Pack()),
            At(3, 2, "item", "Rock", GadgetArt.Rock()),
            At(4, 0, "tarko", "Normal", TarkoArt.Normal()),
            At(4, 1, "tarko", "Jump", TarkoArt.Jump()),
            At(4, 2, "tarko", "WithChatr", TarkoArt.WithChatr()),
        ];
    }

    private sealed partial class Labels(Cell[] cells) : Component, IScreenDrawable
    {
        private readonly Cell[] _cells = cells;

        public int ScreenLayer => 0;

        public void DrawOnScreen(ICanvas canvas)
        {
            foreach (Cell cell in _cells)
            {
                // The anchor lies 46 logical pixels below the centre, while the crop ends at 44;
                // moving it up could bring label text into the compared pixels.
                canvas.Text(cell.Label, Logical(cell.At) + new Vector2(0, 46), 16, Color.FromHex("#3B2314"), TextAlign.Center);
            }
        }
    }

    /// <summary>
    /// World y grows upwards and screen y downwards, hence the minus. The world origin maps to
    /// (240, 400), and (-1.9, 3.6) to (88, 112).
    /// </summary>
    private static Vector2 Logical(Vector2 world) => new(240 + (world.X * PixelsPerUnit), 400 - (world.Y * PixelsPerUnit));

    [WindowFact]
    public void Every_platform_kind_item_and_look_is_drawn_and_none_looks_like_another_of_its_family()
    {
        Cell[] cells = Cells();
        var engine = new GameEngine();
        engine.RegisterScene("gallery", scene =>
        {
            var cam = new SceneObject("cam");
            Camera camera = cam.AddComponent<Camera>();
            // Half the visible height: 10 units over 800 pixels gives PixelsPerUnit, so the two
            // must change together.
            camera.OrthographicSize = 5;
            camera.BackgroundColor = 0xCFEFFFFF;
            scene.Add(cam);
            foreach (Cell cell in cells)
            {
                for (int i = 0; i < cell.Parts.Length; i++)
                {
                    // Split pictures (the breaking platform's halves) sit side by side, as in the game.
                    float offset = cell.Parts.Length == 1 ? 0 : (i - 0.5f) * cell.Parts[i].Size.X;
                    // With two parts the offsets are -0.5 and +0.5 of a part's width, so the
                    // halves meet at the cell's centre.
                    var part = new SceneObject(cell.Label) { LocalPosition = cell.At + new Vector2(offset, 0) };
                    part.AddComponent<SpriteRenderer>().Sprite = cell.Parts[i];
                    scene.Add(part);
                }
            }
            scene.Add(new SceneObject("labels")).AddComponent(new Labels(cells));
        });
        engine.LoadScene("gallery");
        string font = Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", "DejaVuSans.ttf");
        using WindowAppDriver app = WindowAppDriver.StartInProcess(engine, "Art gallery " + Guid.NewGuid().ToString("N")[..8], font);

        Screenshot shot = app.Screenshot();
        string folder = Path.Combine(AppContext.BaseDirectory, "screens");
        Directory.CreateDirectory(folder);
        // Copied before the assertions, so a failing run still leaves its picture to look at.
        File.Copy(Path.Combine(app.Folder, "shot1.png"), Path.Combine(folder, "art-gallery.png"), overwrite: true);

        Letterbox box = app.LetterboxOf(shot);
        // ToDictionary throws on a repeated label.
        var crops = cells.ToDictionary(c => c.Label, c => Crop(shot, box, c.At));
        foreach (Cell cell in cells)
        {
            double ink = crops[cell.Label].Count(p => !Near(p, Sky)) / (double)crops[cell.Label].Length;
            Assert.True(ink > 0.01, $"{cell.Label}: only {ink:P1} of its cell is drawn");
        }
        foreach (IGrouping<string, Cell> family in cells.GroupBy(c => c.Family))
        {
            Cell[] members = [.. family];
            for (int i = 0; i < members.Length; i++)
            {
                // Starting at i + 1 takes each pair once and never a cell with itself: six members
                // give 15 comparisons.
                for (int j = i + 1; j < members.Length; j++)
                {
                    (byte, byte, byte)[] a = crops[members[i].Label], b = crops[members[j].Label];
                    // Zip pairs pixels by index, which works because Crop lists them row by row
                    // from the same corner.
                    double differ = a.Zip(b).Count(p => !Near(p.First, p.Second)) / (double)a.Length;
                    Assert.True(differ > 0.02, $"{members[i].Label} and {members[j].Label} differ in only {differ:P1} of their cells");
                }
            }
        }
    }

    /// <summary>The pixels of a cell 1.5 × 1.1 units about its centre, in window pixels.</summary>
    private static (byte, byte, byte)[] Crop(Screenshot shot, Letterbox box, Vector2 centre)
    {
        // Upper left corner, since +0.55 is up in the world. A centre of (0, 3.6) gives logical
        // (180, 68) to (300, 156).
        Vector2 from = box.ToWindow(Logical(centre + new Vector2(-0.75f, 0.55f)));
        Vector2 to = box.ToWindow(Logical(centre + new Vector2(0.75f, -0.55f)));
        var pixels = new List<(byte, byte, byte)>();
        for (int y = (int)from.Y; y < (int)to.Y; y++)
        {
            for (int x = (int)from.X; x < (int)to.X; x++)
            {
                pixels.Add(shot.At(x, y));
            }
        }
        return [.. pixels];
    }

    /// <summary>
    /// The tolerance is per channel and inclusive: reds of 207 and 231 are near, 207 and 232 are
    /// not.
    /// </summary>
    private static bool Near((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) =>
        Math.Abs(a.R - b.R) <= 24 && Math.Abs(a.G - b.G) <= 24 && Math.Abs(a.B - b.B) <= 24;
}
