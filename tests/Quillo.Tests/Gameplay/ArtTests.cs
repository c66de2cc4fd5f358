/*
 * Checks the sprites by drawing them onto a canvas that records instead of painting. BoundsCanvas
 * reduces each shape to a box and a colour, and the tests compare the collected extent with the
 * sprite's nominal size and the collected colours with the tint. The extent only ever grows, so
 * each drawing that is to be measured needs a new canvas.
 */
using System.Numerics;
using Quillo.Assets.Art;
using Quillo.Engine.Drawing;

namespace Quillo.Tests.Gameplay;

public sealed class ArtTests
{
    /// <summary>Keeps the extent and the colours of everything drawn.</summary>
    private sealed class BoundsCanvas : ICanvas
    {
        /// <summary>
        /// Min starts at the largest value and Max at the smallest, so the first shape sets both.
        /// If nothing is drawn they stay inverted and Shapes stays 0.
        /// </summary>
        public Vector2 Min { get; private set; } = new(float.MaxValue);

        public Vector2 Max { get; private set; } = new(float.MinValue);

        /// <summary>
        /// Counts boxes added, not drawing calls: a triangle adds three and a line two.
        /// </summary>
        public int Shapes { get; private set; }

        public HashSet<Color> Colors { get; } = [];

        private void Add(Vector2 centre, Vector2 half, Color c)
        {
            Min = Vector2.Min(Min, centre - half);
            Max = Vector2.Max(Max, centre + half);
            Shapes++;
            Colors.Add(c);
        }

        public void FillRect(Vector2 center, Vector2 size, Color color) => Add(center, size / 2, color);

        /// <summary>
        /// Rounding the corners does not change the outer box, so the radius is not used.
        /// </summary>
        public void FillRoundedRect(Vector2 center, Vector2 size, float radius, Color color) => Add(center, size / 2, color);

        public void FillCircle(Vector2 center, float radius, Color color) => Add(center, new Vector2(radius), color);

        public void FillEllipse(Vector2 center, Vector2 radii, Color color) => Add(center, radii, color);

        public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
        {
            // Corners are added as points of no size; together they span the triangle's box.
            Add(a, Vector2.Zero, color);
            Add(b, Vector2.Zero, color);
            Add(c, Vector2.Zero, color);
        }

        public void FillPolygon(ReadOnlySpan<Vector2> points, Color color)
        {
            foreach (Vector2 p in points)
            {
                Add(p, Vector2.Zero, color);
            }
        }

        public void Line(Vector2 from, Vector2 to, float thickness, Color color)
        {
            // Each end is widened by half the thickness on both axes. A line from (0, 0) to (1, 0)
            // with thickness 0.2 therefore covers x from -0.1 to 1.1.
            Add(from, new Vector2(thickness / 2), color);
            Add(to, new Vector2(thickness / 2), color);
        }

        public void Ring(Vector2 center, float innerRadius, float outerRadius, Color color) => Add(center, new Vector2(outerRadius), color);

        public void Text(string text, Vector2 position, float size, Color color, TextAlign align = TextAlign.Left) => throw new InvalidOperationException("World sprites draw no text.");

        public Vector2 MeasureText(string text, float size) => Vector2.Zero;

        /// <summary>
        /// Add does not track transforms, so a pushed one would make the recorded extent wrong.
        /// Throwing makes such a sprite fail its test instead.
        /// </summary>
        public void PushTransform(Vector2 translation, float rotationDegrees = 0, float scale = 1) => throw new InvalidOperationException("Sprites draw in their own units.");

        public void PopTransform() => throw new InvalidOperationException();

        public void PushClip(Vector2 topLeft, Vector2 size) => throw new InvalidOperationException();

        public void PopClip() => throw new InvalidOperationException();
    }

    /// <summary>
    /// The cases carry names, and the test looks the sprite up again by name.
    /// </summary>
    public static TheoryData<string> Sprites => new(AllSprites().Select(s => s.Name));

    /// <summary>
    /// A sprite has to be in this list to be tested, and its name must be unique, because the
    /// lookup uses Single.
    /// </summary>
    private static IEnumerable<Sprite> AllSprites() =>
    [
        TarkoArt.Normal(), TarkoArt.Jump(), TarkoArt.WithChatr(), ParachuteArt.Open(), ParachuteArt.Dropped(), ParachuteArt.Pack(),
        GadgetArt.SpringClosed(), GadgetArt.SpringOpen(), GadgetArt.JumperUp(), GadgetArt.JumperDown(), GadgetArt.Rock(),
        FlyerArt.Hat(), FlyerArt.RotorStop(), FlyerArt.RotorFrame(right: true), FlyerArt.RotorFrame(right: false),
        FlyerArt.Rocket(), FlyerArt.Flame(longFlame: true), FlyerArt.Flame(longFlame: false),
    ];

    [Theory]
    [MemberData(nameof(Sprites))]
    public void Every_picture_fills_its_nominal_size_about_its_centre_and_takes_the_tint(string name)
    {
        Sprite sprite = AllSprites().Single(s => s.Name == name);
        foreach (float time in new[] { 0f, 1.3f, 3.1f })
        {
            var canvas = new BoundsCanvas();
            sprite.Draw(canvas, Color.White, time);

            Assert.True(canvas.Shapes >= 1);
            // Allows a tenth beyond the nominal size: a sprite 2 units wide may reach from -1.1 to
            // 1.1.
            Vector2 half = sprite.Size / 2 * 1.1f;
            Assert.True(canvas.Min.X >= -half.X && canvas.Min.Y >= -half.Y && canvas.Max.X <= half.X && canvas.Max.Y <= half.Y,
                $"{name} at {time}: drawn over {canvas.Min}..{canvas.Max}, nominal {sprite.Size}");
            Vector2 extent = canvas.Max - canvas.Min;
            Assert.True(extent.X >= sprite.Size.X * 0.4f && extent.Y >= sprite.Size.Y * 0.4f, $"{name}: only {extent} of {sprite.Size}");

            var tinted = new BoundsCanvas();
            sprite.Draw(tinted, new Color(0, 0, 0, 255), time);
            // Under a black tint, a shape drawn in a fixed colour that ignores the tint shows up
            // as a non-zero channel. Alpha is not compared.
            Assert.All(tinted.Colors, c => Assert.Equal((0, 0, 0), (c.R, c.G, c.B)));
        }
    }

    [Fact]
    public void The_squash_flattens_the_tarko_about_its_feet()
    {
        var squash = new SquashState();
        Sprite sprite = TarkoArt.Normal(squash);
        var rest = new BoundsCanvas();
        sprite.Draw(rest, Color.White, 0);

        // The sprite was built with this state object, so changing the scale here affects its next
        // drawing without building it again.
        squash.Scale = new Vector2(1.25f, 0.75f);
        var squashed = new BoundsCanvas();
        sprite.Draw(squashed, Color.White, 0);

        // Y points up, so Min.Y is the feet. They stay put while the top comes down, which a
        // squash about the centre would not do.
        Assert.Equal(rest.Min.Y, squashed.Min.Y, 2);
        Assert.True(squashed.Max.Y < rest.Max.Y - 0.1f);
        Assert.True(squashed.Max.X - squashed.Min.X > (rest.Max.X - rest.Min.X) * 1.2f);
    }
}
