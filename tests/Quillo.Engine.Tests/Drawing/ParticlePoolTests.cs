/*
 * Takes ParticlePool through its cycle of emitting, updating and drawing: the limit set by its
 * capacity, which particle gives way in a full pool, the end of life, and motion with fading.
 * Counts are read from AliveCount, while positions and alpha are read by drawing the pool into a
 * canvas that records them. Time advances only by the steps passed to Update, so the results do
 * not depend on the clock.
 */
using System.Numerics;
using Quillo.Engine.Drawing;

namespace Quillo.Engine.Tests.Drawing;

public sealed class ParticlePoolTests
{
    private static Particle Dot(float life, float x = 0f) => new() { Position = new Vector2(x, 0), Life = life, Size = 0.1f, Color = Color.White };

    [Theory]
    [InlineData(4, 3, 3)]
    [InlineData(4, 4, 4)]
    [InlineData(4, 50, 4)]
    public void Emitting_never_grows_the_pool_past_its_size(int capacity, int emitted, int alive)
    {
        var pool = new ParticlePool(capacity);
        for (int i = 0; i < emitted; i++)
        {
            pool.Emit(Dot(1f));
        }
        Assert.Equal(alive, pool.AliveCount);
        Assert.Equal(capacity, pool.Capacity);
    }

    [Fact]
    public void A_full_pool_gives_the_oldest_slot_to_a_new_particle()
    {
        var pool = new ParticlePool(2);
        pool.Emit(Dot(1f, x: 1));
        // Ages the first particle to half its life, which makes it the oldest when the next two
        // arrive at age zero.
        pool.Update(0.5f);
        pool.Emit(Dot(1f, x: 2));
        pool.Emit(Dot(1f, x: 3));
        var canvas = new RecordingCanvas();
        pool.Draw(canvas);
        // The one at x 1 was half-way through its life: it went, the newer two stay.
        Assert.Equal(2, canvas.Calls.Count);
        // Both survivors are now 0.6 through a life of 1, whereas the particle at x 1 would have
        // reached 1.1 and ended. The next 0.5 brings the survivors to 1.1 as well, and the pool
        // empties.
        pool.Update(0.6f);
        Assert.Equal(2, pool.AliveCount);
        pool.Update(0.5f);
        Assert.Equal(0, pool.AliveCount);
    }

    [Fact]
    public void Particles_end_with_their_life_and_their_slots_are_used_again()
    {
        var pool = new ParticlePool(8);
        for (int round = 0; round < 100; round++)
        {
            for (int i = 0; i < 8; i++)
            {
                // Lives run from 0.1 to 0.17, so the one update of 0.25 outlasts all eight and
                // frees every slot for the next round.
                pool.Emit(Dot(0.1f + i * 0.01f));
            }
            Assert.Equal(8, pool.AliveCount);
            pool.Update(0.25f);
            Assert.Equal(0, pool.AliveCount);
        }
        // A particle without any life must not count as alive, even before an update.
        pool.Emit(Dot(0f));
        Assert.Equal(0, pool.AliveCount);
    }

    [Fact]
    public void Particles_move_by_their_speed_and_acceleration_and_fade_out()
    {
        var pool = new ParticlePool(1);
        pool.Emit(new Particle { Velocity = new Vector2(1, 0), Acceleration = new Vector2(0, -2), Life = 1f, Size = 0.1f, Color = Color.White });
        var seen = new List<string>();
        var canvas = new FadeCanvas(seen);
        pool.Update(0.1f);
        pool.Draw(canvas);
        pool.Update(0.8f);
        pool.Draw(canvas);
        // After 0.1 the speed is -0.2 downwards and y is -0.02, so the speed changes before the
        // position does; the other order would leave y at 0. Alpha is still full at a tenth of the
        // life.
        Assert.Equal(2, seen.Count);
        Assert.StartsWith("0.1,-0.02 a255", seen[0], StringComparison.Ordinal);
        // Nine tenths through its life a particle is a fifth as opaque as it started.
        int alpha = int.Parse(seen[1][(seen[1].IndexOf(" a", StringComparison.Ordinal) + 2)..], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(alpha, 48, 53);
    }

    /// <summary>
    /// Notes circles only, as "x,y aALPHA" with a decimal point in any culture, which the parsing
    /// in the test relies on.
    /// </summary>
    private sealed class FadeCanvas(List<string> seen) : ICanvas
    {
        public void FillCircle(Vector2 center, float radius, Color color) =>
            seen.Add(FormattableString.Invariant($"{MathF.Round(center.X, 3)},{MathF.Round(center.Y, 3)} a{color.A}"));

        public void FillRect(Vector2 center, Vector2 size, Color color) { }

        public void FillRoundedRect(Vector2 center, Vector2 size, float radius, Color color) { }

        public void FillEllipse(Vector2 center, Vector2 radii, Color color) { }

        public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) { }

        public void FillPolygon(ReadOnlySpan<Vector2> points, Color color) { }

        public void Line(Vector2 from, Vector2 to, float thickness, Color color) { }

        public void Ring(Vector2 center, float innerRadius, float outerRadius, Color color) { }

        public void Text(string text, Vector2 position, float size, Color color, TextAlign align = TextAlign.Left) { }

        public Vector2 MeasureText(string text, float size) => Vector2.Zero;

        public void PushTransform(Vector2 translation, float rotationDegrees = 0, float scale = 1) { }

        public void PopTransform() { }

        public void PushClip(Vector2 topLeft, Vector2 size) { }

        public void PopClip() { }
    }
}
