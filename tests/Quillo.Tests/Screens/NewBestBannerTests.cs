/*
 * Exercises the banner that announces a new best score, first through a simulated run and then by
 * calling it directly. The run test lifts the player height by height and compares the banner's
 * count with the frame that should bring it. The confetti test draws one frame into ShapeLog, a
 * canvas that keeps bounds instead of pixels, and judges overlap from boxes and draw order. The
 * last test reads the slide curve as a plain function of age.
 */
using System.Numerics;
using Quillo.Engine;
using Quillo.Engine.Drawing;
using Quillo.Gameplay;
using Quillo.Records;
using Quillo.Screens;
using Quillo.Tests.Gameplay;

namespace Quillo.Tests.Screens;

/// <summary>The "New best!" moment comes the first frame a run beats the stored best, once per run.</summary>
public sealed class NewBestBannerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for every theory case, so each gets an empty folder and a best
    /// stored by one case cannot reach the next.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("quillo-newbest-").FullName;


    public void Dispose()
    {
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// The cases fit ten points per unit of height, cut down to a whole number: 15.09 gives 150 and
    /// only ties a best of 150, while 15.1 gives 151 and beats it. The placement is a zero-based
    /// index into the heights.
    /// </summary>
    public static TheoryData<string, int?, float[], int?> Runs => new()
    {
        // case, stored best (null: nothing stored), heights the player reaches in turn, placement that brings the banner
        { "first run", null, [0.5f, 3f, 12f], null },
        { "equal to best", 150, [14f, 15f, 15.09f], null },
        { "beats best", 150, [15.09f, 15.1f, 15.5f], 1 },
        { "beats it twice in one run", 150, [15.2f, 14f, 16f, 25f], 0 },
        { "beats a best of 1", 1, [0.1f, 0.2f], 1 },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void One_banner_comes_in_the_frame_the_score_first_passes_the_stored_best(string run, int? best, float[] heights, int? bannerAt)
    {
        NewBestBanner banner = null!;
        using var rig = new PlayerRig(followCamera: true, dataFolder: _folder, extra: scene =>
        {
            scene.Add(new SceneObject("GameController")).AddComponent<GameController>();
            banner = scene.Add(new SceneObject("NewBestBanner")).AddComponent<NewBestBanner>();
            // Links the camera to the banner so that the height climbed reaches it; the confetti
            // test leaves this out and calls ScoreRose itself.
            scene.FindComponent<Sc_Game_Camera>()!.NewBest = banner;
        });
        if (best is int stored)
        {
            GameController.instance!.AddScore(stored);
        }

        for (int i = 0; i < heights.Length; i++)
        {
            rig.Tarko.Owner.Position = new Vector2(0, heights[i]);
            rig.Host.Step();
            // Stays true from the expected frame onwards, so a second banner fails too: with 15.2,
            // 14, 16, 25 and index 0 the count must be 1 after all four steps.
            bool due = bannerAt != null && i >= bannerAt;
            Assert.True(due == (banner.Shown == 1), $"{run}: after reaching {heights[i]} the banner count is {banner.Shown}");
            if (i == bannerAt)
            {
                Assert.True(banner.IsOnScreen, run);
            }
        }
        Assert.Equal(banner.Shown, rig.Audio.CountOf("NewBest"));

        // It leaves again by itself; the gold score stays as the camera's rules make it.
        rig.Host.RunSeconds(3.5f);
        // By 3.5 seconds the slide is over, since the offset is back at 0 by an age of 2.85.
        Assert.False(banner.IsOnScreen);
        Assert.True(banner.Shown <= 1);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.4f)]
    [InlineData(1.0f)]
    public void Nothing_of_the_confetti_is_drawn_over_the_banner_card_or_the_labels_above_it(float seconds)
    {
        NewBestBanner banner = null!;
        using var rig = new PlayerRig(followCamera: true, dataFolder: _folder, extra: scene =>
        {
            scene.Add(new SceneObject("GameController")).AddComponent<GameController>();
            banner = scene.Add(new SceneObject("NewBestBanner")).AddComponent<NewBestBanner>();
        });
        banner.ScoreRose(200, 150);
        rig.Host.RunSeconds(seconds);

        var canvas = new ShapeLog();
        banner.DrawOnScreen(canvas);

        // The fill colour tells the card from other rounded shapes. The last match is the one
        // drawn on top, and -1 means there was none.
        int card = canvas.Shapes.FindLastIndex(s => s.Kind == "rounded" && s.Color == Color.FromHex("#FFF6D6"));
        Assert.True(card >= 0, "no banner card drawn");
        // Without this check, a frame with no confetti would pass the overlap tests below for want
        // of anything to compare.
        Assert.True(canvas.Shapes.Count(s => s.Kind != "rounded") > 20, "no confetti drawn");
        (Vector2 min, Vector2 max) = (canvas.Shapes[card].Min, canvas.Shapes[card].Max);
        // Shapes after the card in the list are painted over it. Two boxes overlap when each
        // starts before the other ends on both axes; edges that only touch do not count.
        List<ShapeLog.Shape> over = [.. canvas.Shapes.Skip(card + 1).Where(s => s.Kind != "text" && s.Min.X < max.X && s.Max.X > min.X && s.Min.Y < max.Y && s.Max.Y > min.Y)];
        Assert.Empty(over);
        Assert.Equal("text", canvas.Shapes[^1].Kind);
        // Nor over the score and level labels above the banner.
        Assert.All(canvas.Shapes.Where(s => s.Kind is not ("rounded" or "text")), s => Assert.True(s.Min.Y > min.Y, $"confetti at y {s.Min.Y}, above the card's top {min.Y}"));
    }

    /// <summary>Every shape drawn, in order, with its bounds.</summary>
    private sealed class ShapeLog : ICanvas
    {
        public sealed record Shape(string Kind, Vector2 Min, Vector2 Max, Color Color);

        public List<Shape> Shapes { get; } = [];

        /// <summary>
        /// Takes half the size, so a centre of (10, 10) with half (4, 2) gives a box from (6, 8) to
        /// (14, 12).
        /// </summary>
        private void Add(string kind, Vector2 centre, Vector2 half, Color c) => Shapes.Add(new Shape(kind, centre - half, centre + half, c));

        public void FillRect(Vector2 center, Vector2 size, Color color) => Add("rect", center, size / 2, color);

        public void FillRoundedRect(Vector2 center, Vector2 size, float radius, Color color) => Add("rounded", center, size / 2, color);

        public void FillCircle(Vector2 center, float radius, Color color) => Add("circle", center, new Vector2(radius), color);

        public void FillEllipse(Vector2 center, Vector2 radii, Color color) => Add("ellipse", center, radii, color);

        public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Shapes.Add(new Shape("triangle", Vector2.Min(a, Vector2.Min(b, c)), Vector2.Max(a, Vector2.Max(b, c)), color));

        public void FillPolygon(ReadOnlySpan<Vector2> points, Color color)
        {
            // Starts inside out so that the first point replaces both corners. With no points the
            // box stays that way and overlaps nothing.
            Vector2 min = new(float.MaxValue), max = new(float.MinValue);
            foreach (Vector2 p in points)
            {
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
            Shapes.Add(new Shape("polygon", min, max, color));
        }

        public void Line(Vector2 from, Vector2 to, float thickness, Color color) =>
            Shapes.Add(new Shape("line", Vector2.Min(from, to) - new Vector2(thickness / 2), Vector2.Max(from, to) + new Vector2(thickness / 2), color));

        public void Ring(Vector2 center, float innerRadius, float outerRadius, Color color) => Add("ring", center, new Vector2(outerRadius), color);

        public void Text(string text, Vector2 position, float size, Color color, TextAlign align = TextAlign.Left) => Add("text", position, Vector2.Zero, color);

        public Vector2 MeasureText(string text, float size) => new(text.Length * size / 2f, size);

        /// <summary>
        /// Transforms are ignored: bounds are kept in the coordinates passed in, so only shapes
        /// drawn under the same transform can be compared.
        /// </summary>
        public void PushTransform(Vector2 translation, float rotationDegrees = 0f, float scale = 1f)
        {
        }

        public void PopTransform()
        {
        }

        public void PushClip(Vector2 topLeft, Vector2 size)
        {
        }

        public void PopClip()
        {
        }
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.35f, 1f)]
    [InlineData(1.5f, 1f)]
    [InlineData(2.85f, 0f)]
    public void The_banner_slides_in_holds_and_slides_out(float age, float offset)
    {
        // Compared to three decimals; 0 is fully out and 1 fully in place.
        Assert.Equal(offset, NewBestBanner.Offset(age), 3);
    }
}
