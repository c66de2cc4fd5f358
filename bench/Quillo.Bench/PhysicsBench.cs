/*
 * Steps one seeded scene without timing until a wall-clock warm-up has passed, then times a fixed
 * number of further steps and prints speed, allocated bytes and event rate. The scene doubles as
 * the world's listener: each step steers the movers and the death line, then steps the world,
 * whose callbacks count events and rewrite velocities and positions of the bodies involved.
 * Warm-up and measurement share the scene, so measuring starts from wherever the warm-up left the
 * bodies.
 */
using System.Diagnostics;
using System.Numerics;
using Quillo.Engine.Physics;

namespace Quillo.Bench;

/// <summary>
/// 150 bodies (80 platforms, 20 sideways movers, 40 bouncing fallers, 10 fliers) and 20 trigger zones
/// (17 items on platforms, two side zones, a rising death line), stepped at 50 Hz.
/// </summary>
public static class PhysicsBench
{
    private const float Dt = 0.02f;
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(1.5);
    private const int MeasuredSteps = 10_000;

    public static void Run(TextWriter output)
    {
        var scene = new ClimbScene(seed: 1);
        // Long enough for the runtime to finish recompiling the hot loop with full optimisation.
        long warmUpStart = Stopwatch.GetTimestamp();
        // Counted because the scene's event total also runs through the warm-up; the last figure
        // must divide by both phases' steps.
        long warmUpSteps = 0;
        while (Stopwatch.GetElapsedTime(warmUpStart) < WarmUp)
        {
            scene.Step(Dt);
            warmUpSteps++;
        }

        // Read before the clock starts, and again only after the elapsed time is taken, so neither
        // read falls inside the timed span. It counts this thread's allocations only.
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < MeasuredSteps; i++)
        {
            scene.Step(Dt);
        }

        TimeSpan elapsed = Stopwatch.GetElapsedTime(start);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;

        output.WriteLine($"physics_steps_per_second: {MeasuredSteps / elapsed.TotalSeconds:F0} steps/s");
        output.WriteLine($"physics_bytes_per_step: {bytes / (double)MeasuredSteps:0.##} B");
        output.WriteLine($"physics_events_per_step: {scene.Events / (double)(warmUpSteps + MeasuredSteps):F2} events");
    }

    private sealed class ClimbScene : IPhysicsListener
    {
        private const float HalfWidth = 3;
        private readonly PhysicsWorld _world = new();
        private readonly PhysicsBody[] _movers = new PhysicsBody[20];
        private readonly PhysicsBody _deathLine;
        /// <summary>
        /// Height of the death line's centre, also the base from which caught bodies are sent back
        /// up.
        /// </summary>
        private float _lineY = -5;

        public ClimbScene(int seed)
        {
            // One generator feeds all placements in turn, so an added, removed or reordered draw
            // shifts every later body and makes figures incomparable with earlier ones.
            var random = new Random(seed);
            _world.Listener = this;
            for (int i = 0; i < 80; i++)
            {
                PhysicsBody platform = Add(BodyType.Static, new Vector2(Next(random, -2.5f, 2.5f), i * 1.2f), new BoxShape(new Vector2(1.2f, 0.2f)));
                if (i < 68 && i % 4 == 0)
                {
                    // The offset 0.3 is half the platform's height plus half the item's: 0.1 +
                    // 0.2.
                    platform.AddShape(new BoxShape(new Vector2(0.4f, 0.4f)) { Offset = new Vector2(0, 0.3f), IsTrigger = true });
                }
            }

            for (int i = 0; i < _movers.Length; i++)
            {
                // Rows are 1.2 apart and 4.8 is four rows, so starting at 0.6 puts each mover
                // midway between two platforms.
                _movers[i] = Add(BodyType.Kinematic, new Vector2(Next(random, -2.5f, 2.5f), 0.6f + (i * 4.8f)), new BoxShape(new Vector2(1.2f, 0.2f)));
                _movers[i].Velocity = new Vector2(random.Next(2) == 0 ? 2 : -2, 0);
            }

            for (int i = 0; i < 40; i++)
            {
                PhysicsShape shape = i % 3 == 0 ? new CircleShape(0.25f) : new BoxShape(new Vector2(0.5f, 0.5f));
                PhysicsBody faller = Add(BodyType.Dynamic, new Vector2(Next(random, -2.5f, 2.5f), Next(random, 2, 90)), shape);
                faller.GravityScale = i % 4 == 0 ? 3 : 1.5f;
                faller.AngularVelocity = Next(random, -200, 200);
            }

            for (int i = 0; i < 10; i++)
            {
                PhysicsBody flier = Add(BodyType.Kinematic, new Vector2(Next(random, -2.5f, 2.5f), Next(random, 0, 90)), new CircleShape(0.25f));
                flier.Velocity = new Vector2(Next(random, -4, 4), 10);
            }

            Add(BodyType.Static, new Vector2(HalfWidth + 0.5f, 40), new BoxShape(new Vector2(1, 200)) { IsTrigger = true });
            Add(BodyType.Static, new Vector2(-HalfWidth - 0.5f, 40), new BoxShape(new Vector2(1, 200)) { IsTrigger = true });
            _deathLine = Add(BodyType.Static, new Vector2(0, _lineY), new BoxShape(new Vector2(20, 1)) { IsTrigger = true });
        }

        public long Events { get; private set; }

        public void Step(float dt)
        {
            // The game turns movers at the field's edges and moves the death line with the camera between steps.
            for (int i = 0; i < _movers.Length; i++)
            {
                PhysicsBody mover = _movers[i];
                // The bound is 3 - 0.6 = 2.4, the 0.6 being half a mover's width. The direction is
                // set outright, not flipped, so a mover still past the bound on the next step
                // keeps heading inwards.
                if (mover.Position.X > HalfWidth - 0.6f)
                {
                    mover.Velocity = new Vector2(-2, 0);
                }
                else if (mover.Position.X < -HalfWidth + 0.6f)
                {
                    mover.Velocity = new Vector2(2, 0);
                }
            }

            // At 0.02 s a step the line rises 0.01, so the climb from -5 to 90 takes about 9,500
            // steps before it drops back.
            _lineY = _lineY > 90 ? -5 : _lineY + (0.5f * dt);
            _deathLine.Position = new Vector2(0, _lineY);
            _world.Step(dt);
        }

        public void OnContactBegin(PhysicsShape self, PhysicsShape other, Vector2 relativeVelocity)
        {
            Events++;
            if (relativeVelocity.Y > 0)
            {
                // The upward speed is replaced, not added to, so the rebound is 10 however hard
                // the hit; sideways speed is kept.
                self.Body!.Velocity = new Vector2(self.Body.Velocity.X, 10);
            }
        }

        public void OnTriggerEnter(PhysicsShape self, PhysicsShape other)
        {
            Events++;
            PhysicsBody body = self.Body!;
            if (body.Type == BodyType.Static)
            {
                // Platforms, zones and the line itself are static: their events count, but they
                // must stay put.
                return;
            }
            // Whatever the death line reaches goes back to the top; the side zones wrap movers across.
            if (other.Body == _deathLine)
            {
                body.Position = new Vector2(body.Position.X, _lineY + 90);
            }
            else if (other.IsTrigger && MathF.Abs(other.Body!.Position.X) > HalfWidth)
            {
                // Only the side zones are centred beyond 3 (at 3.5 either way); items sit at most
                // 2.5 out and fail the test. Entering the right zone gives x = -2, one unit inside
                // the left edge.
                body.Position = new Vector2(-MathF.Sign(other.Body.Position.X) * (HalfWidth - 1), body.Position.Y);
            }
        }

        public void OnTriggerExit(PhysicsShape self, PhysicsShape other) => Events++;

        private PhysicsBody Add(BodyType type, Vector2 position, PhysicsShape shape)
        {
            var body = new PhysicsBody { Type = type, Position = position };
            body.AddShape(shape);
            _world.Add(body);
            return body;
        }

        private static float Next(Random random, float min, float max) => min + ((float)random.NextDouble() * (max - min));
    }
}
