using System.Numerics;

namespace Quillo.Engine.Physics;

/// <summary>
/// Ties the physics world to the scene: bodies follow their objects before a step, objects follow
/// dynamic and kinematic bodies after it, and contact and trigger events reach the components.
/// </summary>
public sealed class PhysicsSystem : IPhysicsListener
{
    private readonly GameEngine _engine;
    private readonly List<Body> _bodies = [];
    private readonly List<Shape> _shapes = [];
    private readonly List<Component> _dispatch = [];
    private readonly List<Shape> _moving = [];
    private long _nextJoinOrder;
    private PhysicsWorld _world;

    internal PhysicsSystem(GameEngine engine, Vector2 gravity)
    {
        _engine = engine;
        _world = new PhysicsWorld { Gravity = gravity, Listener = this };
    }

    public Vector2 Gravity
    {
        get => _world.Gravity;
        set => _world.Gravity = value;
    }

    public int BodyCount => _bodies.Count;

    /// <summary>The shapes of the current scene (the debug overlay draws their outlines).</summary>
    internal IReadOnlyList<Shape> Shapes => _shapes;

    internal void OnComponentJoined(Component component)
    {
        switch (component)
        {
            case Body body:
                _bodies.Add(body);
                // A body may join in the middle of a step (made from a trigger callback): it must not
                // be copied back over its object from a stale pose after the step.
                body.Physics.Position = body.Owner.Position;
                body.Physics.Rotation = body.Owner.Rotation;
                body.Physics.Enabled = body.Owner.IsShown;
                _world.Add(body.Physics);
                // Shapes that joined before their body, or rode a parent's body, move over to it. Only
                // shapes on the body's object or below it can: a scene of many bodies builds in linear time.
                ReattachWithin(body.Owner);
                break;
            case Shape shape:
                shape.JoinOrder = _nextJoinOrder++;
                _shapes.Add(shape);
                Attach(shape);
                break;
        }
    }

    internal void OnComponentLeft(Component component)
    {
        switch (component)
        {
            case Body body:
                _bodies.Remove(body);
                _world.Remove(body.Physics);
                break;
            case Shape shape:
                _shapes.Remove(shape);
                Detach(shape);
                break;
        }
    }

    /// <summary>An object changed parent: its shapes, and those below it, move to the body now nearest.</summary>
    internal void OnReparented(SceneObject obj) => ReattachWithin(obj);

    /// <summary>Moves every joined shape at or below <paramref name="root"/> to the body now nearest, in the order they joined.</summary>
    private void ReattachWithin(SceneObject root)
    {
        _moving.Clear();
        CollectMoving(root);
        if (_moving.Count > 1)
        {
            _moving.Sort(static (a, b) => a.JoinOrder.CompareTo(b.JoinOrder));
        }
        foreach (Shape s in _moving)
        {
            Detach(s);
            Attach(s);
        }
        _moving.Clear();
    }

    private void CollectMoving(SceneObject obj)
    {
        foreach (Component c in obj.Components)
        {
            // A shape that has joined has its physics shape; one still waiting to join has none.
            if (c is Shape { Physics: not null } s && FindBody(s.Owner) != s.AttachedBody)
            {
                _moving.Add(s);
            }
        }
        foreach (SceneObject child in obj.Children)
        {
            CollectMoving(child);
        }
    }

    internal void OnShownChanged(Component component, bool shown)
    {
        switch (component)
        {
            case Body body:
                body.Physics.Enabled = shown;
                break;
            case Shape shape when shape.Physics != null:
                shape.Physics.Enabled = shown;
                if (shape.OwnStaticBody != null)
                {
                    shape.OwnStaticBody.Enabled = shown;
                }
                break;
        }
    }

    /// <summary>Room for this many more bodies, shapes and shapes' own static bodies, on top of those in the world now.</summary>
    internal void MakeRoom(int bodies, int shapes, int staticBodies)
    {
        _bodies.EnsureCapacity(_bodies.Count + bodies);
        _shapes.EnsureCapacity(_shapes.Count + shapes);
        _world.MakeRoom(bodies + staticBodies, _shapes.Count + shapes);
    }

    internal void Clear()
    {
        _bodies.Clear();
        _shapes.Clear();
        _world = new PhysicsWorld { Gravity = _world.Gravity, Listener = this };
    }

    internal void Step(Scene scene, float dt)
    {
        // Objects may have been moved by code or by their parents: bodies start from there.
        for (int i = 0; i < _bodies.Count; i++)
        {
            Body b = _bodies[i];
            if (b.Owner.IsRemovePending)
            {
                // Removed in an earlier step of this frame: both sides of that step's events were told,
                // but later steps must not touch it.
                b.Physics.Enabled = false;
            }
            b.Physics.Position = b.Owner.Position;
            b.Physics.Rotation = b.Owner.Rotation;
            b.StepStartPosition = b.Physics.Position;
            b.StepStartRotation = b.Physics.Rotation;
        }
        for (int i = 0; i < _shapes.Count; i++)
        {
            Shape s = _shapes[i];
            if (s.Physics == null)
            {
                continue;
            }
            if (s.Owner.IsRemovePending)
            {
                s.Physics.Enabled = false;
            }
            if (s.OwnStaticBody != null)
            {
                s.OwnStaticBody.Position = s.Owner.Position;
                s.Physics.Offset = s.Offset;
            }
            else if (s.AttachedBody != null)
            {
                s.Physics.Offset = s.Owner.Position - s.AttachedBody.Owner.Position + s.Offset;
            }
            SyncSize(s);
        }
        _world.Step(dt);
        for (int i = 0; i < _bodies.Count; i++)
        {
            Body b = _bodies[i];
            if (b.Type == BodyType.Static || !b.Physics.Enabled || b.Owner.IsRemovePending)
            {
                b.RecordStep(moved: false);
                continue;
            }
            // An object placed during the step (by an event handler, by its parent moving, or one that
            // joined mid-step) keeps that placement; the body follows it instead.
            if (b.Owner.Position != b.StepStartPosition)
            {
                b.Physics.Position = b.Owner.Position;
                b.RecordStep(moved: false);
                continue;
            }
            b.Owner.Position = b.Physics.Position;
            b.Owner.Rotation = b.Physics.Rotation;
            b.RecordStep(moved: true);
        }
    }

    private static void SyncSize(Shape s)
    {
        switch (s)
        {
            case Box box when s.Physics is BoxShape pb:
                pb.Size = box.Size;
                break;
            case Circle circle when s.Physics is CircleShape pc:
                pc.Radius = circle.Radius;
                break;
        }
    }

    private static Body? FindBody(SceneObject obj)
    {
        for (SceneObject? o = obj; o != null; o = o.Parent)
        {
            Body? b = o.GetComponent<Body>();
            if (b != null)
            {
                return b;
            }
        }
        return null;
    }

    private void Attach(Shape shape)
    {
        PhysicsShape ps = shape.TakePhysicsShape();
        shape.Physics = ps;
        Body? body = FindBody(shape.Owner);
        bool shown = shape.Owner.IsShown;
        ps.Enabled = shown;
        if (body != null)
        {
            shape.AttachedBody = body;
            ps.Offset = shape.Owner.Position - body.Owner.Position + shape.Offset;
            body.Physics.AddShape(ps);
        }
        else
        {
            PhysicsBody own = shape.TakeStaticBody();
            own.Type = BodyType.Static;
            own.Position = shape.Owner.Position;
            own.UserData = shape;
            own.Enabled = shown;
            ps.Offset = shape.Offset;
            own.AddShape(ps);
            shape.OwnStaticBody = own;
            _world.Add(own);
        }
    }

    private void Detach(Shape shape)
    {
        if (shape.Physics == null)
        {
            return;
        }
        // Kept for the next attach: a shape moving to another body, or a copy used again, needs no new ones.
        shape.KeepSpares();
        if (shape.OwnStaticBody != null)
        {
            _world.Remove(shape.OwnStaticBody);
        }
        else
        {
            shape.AttachedBody?.Physics.RemoveShape(shape.Physics);
        }
        shape.Physics = null;
        shape.AttachedBody = null;
        shape.OwnStaticBody = null;
    }

    void IPhysicsListener.OnContactBegin(PhysicsShape self, PhysicsShape other, Vector2 relativeVelocity)
    {
        if (self.UserData is not Shape selfShape || other.UserData is not Shape otherShape)
        {
            return;
        }
        SceneObject target = selfShape.AttachedBody?.Owner ?? selfShape.Owner;
        if (!target.Exists || target.IsRemovePending)
        {
            return;
        }
        var contact = new Contact(selfShape, otherShape, relativeVelocity);
        Dispatch(target, contact, null);
    }

    void IPhysicsListener.OnTriggerEnter(PhysicsShape self, PhysicsShape other)
    {
        if (self.UserData is not Shape selfShape || other.UserData is not Shape otherShape)
        {
            return;
        }
        SceneObject target = selfShape.AttachedBody?.Owner ?? selfShape.Owner;
        if (!target.Exists || target.IsRemovePending || !otherShape.Exists)
        {
            return;
        }
        Dispatch(target, default, otherShape);
    }

    void IPhysicsListener.OnTriggerExit(PhysicsShape self, PhysicsShape other)
    {
    }

    private void Dispatch(SceneObject target, Contact contact, Shape? triggerOther)
    {
        // Copy first: a handler may add components or remove the object.
        _dispatch.Clear();
        IReadOnlyList<Component> components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            _dispatch.Add(components[i]);
        }
        for (int i = 0; i < _dispatch.Count; i++)
        {
            Component c = _dispatch[i];
            if (!c.IsStarted || target.IsRemovePending)
            {
                continue;
            }
            // Thrown into the middle of a physics step, a fault would leave the world half stepped.
            try
            {
                if (triggerOther != null)
                {
                    c.OnTriggerEnter(triggerOther);
                }
                else
                {
                    c.OnContactBegin(contact);
                }
            }
            catch (Exception e) when (_engine.Faults.Contain(c, triggerOther != null ? nameof(Component.OnTriggerEnter) : nameof(Component.OnContactBegin), e))
            {
            }
        }
        _dispatch.Clear();
    }
}
