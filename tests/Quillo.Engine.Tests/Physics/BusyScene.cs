/*
 * Fills a physics world with a seeded crowd of bodies and steps it, counting events and hashing
 * the outcome so that runs can be compared. The constructor draws the random values from one
 * generator in a fixed order. Step turns the movers and raises the death line, then steps the
 * world, which calls back into this class to bounce or wrap bodies. Fingerprint condenses the
 * resulting body state into one number.
 */
using System.Numerics;
using Quillo.Engine.Physics;

namespace Quillo.Engine.Tests.Physics;

/// <summary>
/// A climb in miniature: platforms up a narrow field, sideways movers, bouncing fallers, kinematic fliers,
/// item zones on platforms, side zones and a rising death line that wraps what it reaches back to the top.
/// Its listener does not allocate, so the scene can measure the world's own allocations.
/// </summary>
internal sealed class BusyScene : IPhysicsListener
{
    private const float HalfWidth = 3;
    private readonly List<PhysicsBody> _movers = [];
    private readonly PhysicsBody _deathLine;
    private float _lineY = -5;

    public BusyScene(int seed)
    {
        // Adding, removing or reordering a draw shifts all later values, and with them the scene a
        // given seed stands for.
        var random = new Random(seed);
        World.Listener = this;
        for (int i = 0; i < 80; i++)
        {
            // Platforms stand 1.2 apart, from height 0 to 94.8.
            PhysicsBody platform = Add(BodyType.Static, new Vector2(Next(random, -2.5f, 2.5f), i * 1.2f), new BoxShape(new Vector2(1.2f, 0.2f)));
            if (i % 6 == 0)
            {
                // The platform's top is at 0.1 and the zone reaches from 0.1 to 0.5, so it rests
                // on the platform.
                platform.AddShape(new BoxShape(new Vector2(0.4f, 0.4f)) { Offset = new Vector2(0, 0.3f), IsTrigger = true });
            }
        }

        for (int i = 0; i < 20; i++)
        {
            PhysicsBody mover = Add(BodyType.Kinematic, new Vector2(Next(random, -2.5f, 2.5f), 0.6f + (i * 4.8f)), new BoxShape(new Vector2(1.2f, 0.2f)));
            mover.Velocity = new Vector2(random.Next(2) == 0 ? 2 : -2, 0);
            _movers.Add(mover);
        }

        for (int i = 0; i < 36; i++)
        {
            PhysicsShape shape = i % 3 == 0 ? new CircleShape(0.25f) : new BoxShape(new Vector2(0.5f, 0.5f));
            PhysicsBody faller = Add(BodyType.Dynamic, new Vector2(Next(random, -2.5f, 2.5f), Next(random, 2, 90)), shape);
            // Multiples of 4 are also even, so the fallers with gravity scale 3 are among those
            // with frozen rotation.
            faller.GravityScale = i % 4 == 0 ? 3 : 1.5f;
            faller.AngularVelocity = Next(random, -200, 200);
            faller.FreezeRotation = i % 2 == 0;
        }

        for (int i = 0; i < 10; i++)
        {
            PhysicsBody flier = Add(BodyType.Kinematic, new Vector2(Next(random, -2.5f, 2.5f), Next(random, 0, 90)), new BoxShape(new Vector2(0.5f, 0.5f)));
            flier.Velocity = new Vector2(Next(random, -4, 4), 10);
        }

        // The side zones begin exactly at the edge of the field: 3.5 minus half their width is 3.
        Add(BodyType.Static, new Vector2(HalfWidth + 0.5f, 40), new BoxShape(new Vector2(1, 200)) { IsTrigger = true });
        Add(BodyType.Static, new Vector2(-HalfWidth - 0.5f, 40), new BoxShape(new Vector2(1, 200)) { IsTrigger = true });
        _deathLine = Add(BodyType.Static, new Vector2(0, _lineY), new BoxShape(new Vector2(20, 1)) { IsTrigger = true });
    }

    public PhysicsWorld World { get; } = new();

    public int Contacts { get; private set; }

    public int Enters { get; private set; }

    public int Exits { get; private set; }

    public void Step(float dt)
    {
        for (int i = 0; i < _movers.Count; i++)
        {
            PhysicsBody mover = _movers[i];
            // Half a mover is 0.6 wide, so it turns at 2.4, when its edge reaches 3. The velocity
            // is set rather than negated, so a mover still past the limit in the next step keeps
            // heading inward.
            if (mover.Position.X > HalfWidth - 0.6f)
            {
                mover.Velocity = new Vector2(-2, 0);
            }
            else if (mover.Position.X < -HalfWidth + 0.6f)
            {
                mover.Velocity = new Vector2(2, 0);
            }
        }

        // Rises half a unit per second, so the way from -5 to 90 takes 190 seconds before it
        // starts again.
        _lineY += 0.5f * dt;
        if (_lineY > 90)
        {
            _lineY = -5;
        }

        // Moved before the world steps, so this step already tests overlaps at the new height.
        _deathLine.Position = new Vector2(0, _lineY);
        World.Step(dt);
    }

    public void OnContactBegin(PhysicsShape self, PhysicsShape other, Vector2 relativeVelocity)
    {
        Contacts++;
        if (relativeVelocity.Y > 0)
        {
            self.Body!.Velocity = new Vector2(self.Body.Velocity.X, 10);
        }
    }

    public void OnTriggerEnter(PhysicsShape self, PhysicsShape other)
    {
        Enters++;
        PhysicsBody body = self.Body!;
        // An enter is raised from both sides, so only the call whose other side is the line moves
        // a body. Static platforms stay where they are.
        if (other.Body == _deathLine && body.Type != BodyType.Static)
        {
            body.Position = new Vector2(body.Position.X, _lineY + 90);
        }
        else if (other.IsTrigger && other.Body!.Position.X is > HalfWidth or < -HalfWidth && body.Type != BodyType.Static)
        {
            // Puts the body one unit inside the opposite edge: touching the right zone at 3.5
            // gives x = -2. That is clear of the left zone, so it does not wrap straight back.
            body.Position = new Vector2(-MathF.Sign(other.Body.Position.X) * (HalfWidth - 1), body.Position.Y);
        }
    }

    public void OnTriggerExit(PhysicsShape self, PhysicsShape other) => Exits++;

    /// <summary>
    /// Depends on the order of the bodies in the world as well as on their state, so equal bodies
    /// in another order give another number.
    /// </summary>
    public ulong Fingerprint()
    {
        ulong hash = 14695981039346656037;
        for (int i = 0; i < World.BodyCount; i++)
        {
            PhysicsBody b = World.GetBody(i);
            Mix(ref hash, b.Position.X);
            Mix(ref hash, b.Position.Y);
            Mix(ref hash, b.Velocity.X);
            Mix(ref hash, b.Velocity.Y);
            Mix(ref hash, b.Rotation);
        }

        return hash;
    }

    private static void Mix(ref ulong hash, float value)
    {
        // Mixes the exact bits, so even the smallest rounding difference changes the result. These
        // are the FNV-1a constants, applied to whole 32-bit values instead of bytes.
        hash ^= BitConverter.SingleToUInt32Bits(value);
        hash *= 1099511628211;
    }

    private PhysicsBody Add(BodyType type, Vector2 position, PhysicsShape shape)
    {
        var body = new PhysicsBody { Type = type, Position = position };
        body.AddShape(shape);
        World.Add(body);
        return body;
    }

    private static float Next(Random random, float min, float max) => min + ((float)random.NextDouble() * (max - min));
}
