/*
 * Builds one-shape bodies in a PhysicsWorld, steps the world at a fixed rate and turns its
 * callbacks into text that tests can compare whole. A test assigns a RecordingListener to the
 * world, adds bodies with Box or Circle, then calls Run or steps by itself. The listener's text is
 * made from each shape's UserData, so a body built without a name leaves a blank in its events.
 */
using System.Numerics;
using Quillo.Engine.Physics;

namespace Quillo.Engine.Tests.Physics;

/// <summary>Small builders for physics scenes, at the 50 Hz step the game uses.</summary>
internal static class PhysicsTestKit
{
    public const float Dt = 0.02f;

    public static PhysicsBody Box(PhysicsWorld world, BodyType type, Vector2 position, Vector2 size, bool trigger = false, string? name = null)
    {
        // The name goes on the body and on its shape, because callbacks hand over shapes and the
        // recorder reads the name from there.
        var body = new PhysicsBody { Type = type, Position = position, UserData = name };
        body.AddShape(new BoxShape(size) { IsTrigger = trigger, UserData = name });
        world.Add(body);
        return body;
    }

    public static PhysicsBody Circle(PhysicsWorld world, BodyType type, Vector2 position, float radius, bool trigger = false, string? name = null)
    {
        var body = new PhysicsBody { Type = type, Position = position, UserData = name };
        body.AddShape(new CircleShape(radius) { IsTrigger = trigger, UserData = name });
        world.Add(body);
        return body;
    }

    public static void Run(PhysicsWorld world, int steps)
    {
        for (int i = 0; i < steps; i++)
        {
            world.Step(Dt);
        }
    }
}

/// <summary>Records every event as text ("contact A B", "enter A B", "exit A B"), with the contacts' velocities.</summary>
internal sealed class RecordingListener : IPhysicsListener
{
    public List<string> Events { get; } = [];

    public List<Vector2> ContactVelocities { get; } = [];

    /// <summary>Runs inside the callback, after the event is recorded.</summary>
    public Action<string, PhysicsShape, PhysicsShape>? OnEvent { get; set; }

    public int Count(string prefix) => Events.Count(e => e.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>
    /// Velocities grow only on contacts, so an index here matches the nth contact and not the nth
    /// entry of Events.
    /// </summary>
    public void OnContactBegin(PhysicsShape self, PhysicsShape other, Vector2 relativeVelocity)
    {
        ContactVelocities.Add(relativeVelocity);
        Record("contact", self, other);
    }

    public void OnTriggerEnter(PhysicsShape self, PhysicsShape other) => Record("enter", self, other);

    public void OnTriggerExit(PhysicsShape self, PhysicsShape other) => Record("exit", self, other);

    private void Record(string kind, PhysicsShape self, PhysicsShape other)
    {
        Events.Add($"{kind} {self.UserData} {other.UserData}");
        OnEvent?.Invoke(kind, self, other);
    }
}
