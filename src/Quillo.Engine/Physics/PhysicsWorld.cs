/*
 * Advances bodies by fixed steps and turns what happened into listener calls. Step moves the
 * bodies, lets the broad phase collect candidate pairs, settles landings from those pairs, updates
 * the triggers and raises the queued events last. Each stage relies on what the one before left:
 * start and end positions on the bodies, then the pair list, then the corrected positions. The
 * resting fields on a body carry its landing over to the next step, and shape ids tell a live
 * shape from one removed or registered again.
 */
using System.Numerics;

namespace Quillo.Engine.Physics;

/// <summary>
/// The arcade world: dynamic bodies fall and land on top of the solid shapes of static and kinematic bodies
/// (one-way platforms); triggers report overlaps between any bodies. Events are raised at the end of each step,
/// in a fixed order, so callbacks can change, add and remove bodies safely.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly BroadPhase _broadPhase = new();
    private readonly TriggerTracker _triggers = new();
    private readonly PhysicsEventQueue _events = new();
    private PhysicsBody[] _bodies = new PhysicsBody[64];
    private int _bodyCount;
    /// <summary>
    /// Starts at 1 because 0 marks an unregistered shape and, in a body's resting fields, no
    /// landing.
    /// </summary>
    private uint _nextShapeId = 1;
    private bool _stepping;

    public Vector2 Gravity { get; set; } = new(0, -9.81f);

    public IPhysicsListener? Listener { get; set; }

    public int BodyCount => _bodyCount;

    /// <summary>Bodies in the order they were added.</summary>
    public PhysicsBody GetBody(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, _bodyCount);
        return _bodies[index];
    }

    /// <summary>Room for this many more bodies than the world holds now and for <paramref name="shapes"/> shapes in all, so their joining grows nothing.</summary>
    internal void MakeRoom(int bodies, int shapes)
    {
        int size = _bodies.Length;
        // Doubles until all fit: with 60 bodies held and 100 more wanted, 64 grows to 128 and then
        // to 256.
        while (size < _bodyCount + bodies)
        {
            size *= 2;
        }

        if (size != _bodies.Length)
        {
            Array.Resize(ref _bodies, size);
        }

        _broadPhase.MakeRoom(shapes);
    }

    public void Add(PhysicsBody body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (body.World == this)
        {
            return;
        }

        if (body.World is not null)
        {
            throw new InvalidOperationException("The body belongs to another world.");
        }

        if (_bodyCount == _bodies.Length)
        {
            Array.Resize(ref _bodies, _bodyCount * 2);
        }

        _bodies[_bodyCount++] = body;
        body.World = this;
        // Each world counts its ids from 1, so ids remembered from another world could match here
        // and a first landing would pass as one already reported.
        body.RestingSelfId = 0;
        body.RestingOtherId = 0;
        List<PhysicsShape> shapes = body.ShapeList;
        for (int i = 0; i < shapes.Count; i++)
        {
            Register(shapes[i]);
        }
    }

    /// <summary>Safe inside a callback: the body's pending events are dropped and its pairs forgotten, with no exit events.</summary>
    public void Remove(PhysicsBody body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (body.World != this)
        {
            return;
        }

        // The tail shifts down instead of the last body filling the gap, because GetBody promises
        // the order of adding.
        int index = Array.IndexOf(_bodies, body, 0, _bodyCount);
        Array.Copy(_bodies, index + 1, _bodies, index, _bodyCount - index - 1);
        _bodies[--_bodyCount] = null!;
        body.World = null;
        List<PhysicsShape> shapes = body.ShapeList;
        for (int i = 0; i < shapes.Count; i++)
        {
            // A zero id no longer equals the one copied into a queued event, so IsLive drops the
            // event.
            Unregister(shapes[i]);
        }
    }

    /// <summary>One fixed step: move, land, find trigger changes, then raise the events.</summary>
    public void Step(float dt)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(dt);
        if (_stepping)
        {
            throw new InvalidOperationException("Step was called from inside a physics callback.");
        }

        _stepping = true;
        try
        {
            Integrate(dt);
            // Must follow the move: each box spans StartPosition to Position, so a fast body still
            // pairs with a platform it crossed within the step.
            _broadPhase.Build(_bodies, _bodyCount);
            ResolveLandings();
            // Contacts are already queued here, so they are raised before this step's trigger
            // events.
            _triggers.Update(_broadPhase, _events);
            RaiseEvents();
        }
        finally
        {
            // Runs after a throwing callback too: the unraised events are dropped and the next
            // Step is not refused.
            _events.Clear();
            _stepping = false;
        }
    }

    internal void Register(PhysicsShape shape) => shape.Id = _nextShapeId++;

    internal void Unregister(PhysicsShape shape) => shape.Id = 0;

    private void Integrate(float dt)
    {
        for (int i = 0; i < _bodyCount; i++)
        {
            PhysicsBody body = _bodies[i];
            // Set for disabled and static bodies too, so one moved by code between steps has no
            // sweep from its old place.
            body.StartPosition = body.Position;
            if (!body.Enabled || body.Type == BodyType.Static)
            {
                continue;
            }

            if (body.Type == BodyType.Dynamic)
            {
                // Velocity changes before position, so gravity acts within the same step: from
                // rest, -9.81 over 0.1 s gives -0.981 and a move of -0.0981.
                body.Velocity += Gravity * (body.GravityScale * dt);
            }

            body.Position += body.Velocity * dt;
            if (!body.FreezeRotation)
            {
                body.Rotation += body.AngularVelocity * dt;
            }
        }
    }

    private void ResolveLandings()
    {
        for (int i = 0; i < _bodyCount; i++)
        {
            // Null means no landing found yet; ConsiderLanding treats anything else as a candidate
            // to beat.
            _bodies[i].LandingSelf = null;
        }

        for (int p = 0; p < _broadPhase.PairCount; p++)
        {
            PhysicsShape a = _broadPhase.FirstOf(p);
            PhysicsShape b = _broadPhase.SecondOf(p);
            if (a.IsTrigger || b.IsTrigger)
            {
                continue;
            }

            // Pairs are ordered by shape index, not by kind, so the dynamic side may be either one
            // and is passed first.
            if (a.Body!.Type == BodyType.Dynamic && b.Body!.Type != BodyType.Dynamic)
            {
                ConsiderLanding(a, b);
            }
            else if (b.Body!.Type == BodyType.Dynamic && a.Body.Type != BodyType.Dynamic)
            {
                ConsiderLanding(b, a);
            }
        }

        for (int i = 0; i < _bodyCount; i++)
        {
            PhysicsBody body = _bodies[i];
            PhysicsShape? self = body.LandingSelf;
            if (self is null)
            {
                // One step without a landing forgets the pair, so coming down on the same shape
                // again begins a new contact.
                body.RestingSelfId = 0;
                body.RestingOtherId = 0;
                continue;
            }

            PhysicsShape other = body.LandingOther!;
            Vector2 otherVelocity = other.Body!.EffectiveVelocity;
            // Taken before the velocity is overwritten: falling at -5 onto a platform rising at 1
            // gives a relative y of 6.
            Vector2 relative = otherVelocity - body.Velocity;
            // A bottom that ended 0.2 below the top is lifted by 0.2. Only y takes on the
            // platform's velocity; x is kept, so the body slides on without being carried
            // sideways.
            body.Position += new Vector2(0, body.LandingCorrection);
            body.Velocity = new Vector2(body.Velocity.X, otherVelocity.Y);
            // Compares both ids, so moving from one platform to the next begins a contact while
            // staying on the same one does not.
            if (body.RestingSelfId != self.Id || body.RestingOtherId != other.Id)
            {
                _events.Add(PhysicsEventKind.ContactBegin, self, other, relative);
            }

            body.RestingSelfId = self.Id;
            body.RestingOtherId = other.Id;
            body.LandingSelf = null;
            body.LandingOther = null;
        }
    }

    /// <summary>Keeps the earliest landing of each body; ties go to the shapes added first.</summary>
    private static void ConsiderLanding(PhysicsShape self, PhysicsShape other)
    {
        // Both directions must agree: category 1 with mask 2 against category 2 with mask 2 fails,
        // since 1 & 2 is 0.
        if ((self.Category & other.Mask) == 0 || (other.Category & self.Mask) == 0)
        {
            return;
        }

        PhysicsBody body = self.Body!;
        // For a pair that landed last step TryLand also accepts zero descent and a tiny gap, which
        // a new landing may not have.
        bool resting = body.RestingSelfId == self.Id && body.RestingOtherId == other.Id;
        if (!OneWayLanding.TryLand(self, other, resting, out float time, out float correction))
        {
            return;
        }

        if (body.LandingSelf is not null && !IsEarlier(time, self, other, body))
        {
            return;
        }

        body.LandingTime = time;
        body.LandingCorrection = correction;
        body.LandingSelf = self;
        body.LandingOther = other;
    }

    /// <summary>
    /// Time decides first, then the lower id of the shape landed on, then that of the body's own
    /// shape. Two level platforms with ids 7 and 9 met at time 0 give 7, whichever pair comes
    /// first.
    /// </summary>
    private static bool IsEarlier(float time, PhysicsShape self, PhysicsShape other, PhysicsBody body)
    {
        if (time != body.LandingTime)
        {
            return time < body.LandingTime;
        }

        if (other.Id != body.LandingOther!.Id)
        {
            return other.Id < body.LandingOther.Id;
        }

        return self.Id < body.LandingSelf!.Id;
    }

    private void RaiseEvents()
    {
        for (int i = 0; i < _events.Count; i++)
        {
            ref readonly PhysicsEvent e = ref _events[i];
            // Read again for each event because a callback may replace the listener; setting it to
            // null drops the rest of the queue.
            IPhysicsListener? listener = Listener;
            if (listener is null)
            {
                return;
            }

            switch (e.Kind)
            {
                case PhysicsEventKind.ContactBegin:
                    if (IsLive(in e, requireEnabled: true))
                    {
                        listener.OnContactBegin(e.First, e.Second, e.RelativeVelocity);
                    }

                    break;
                case PhysicsEventKind.TriggerEnter:
                    bool reached = false;
                    if (IsLive(in e, requireEnabled: true))
                    {
                        listener.OnTriggerEnter(e.First, e.Second);
                        reached = true;
                    }

                    // Checked again because the first call may have removed or disabled either
                    // side.
                    if (IsLive(in e, requireEnabled: true))
                    {
                        listener.OnTriggerEnter(e.Second, e.First);
                        reached = true;
                    }

                    // Neither side was told of this overlap, so the tracker is informed through
                    // the pair index stored with the event.
                    if (!reached)
                    {
                        _triggers.MarkUnreported(e.Pair);
                    }

                    break;
                case PhysicsEventKind.TriggerExit:
                    if (IsLive(in e, requireEnabled: false))
                    {
                        listener.OnTriggerExit(e.First, e.Second);
                    }

                    if (IsLive(in e, requireEnabled: false))
                    {
                        listener.OnTriggerExit(e.Second, e.First);
                    }

                    break;
            }
        }
    }

    /// <summary>
    /// False once a callback has removed either shape (or its body) from this world; for enters and contacts,
    /// also once a callback has disabled either side (a hidden object gets no new events). Exits still reach disabled shapes.
    /// </summary>
    private bool IsLive(in PhysicsEvent e, bool requireEnabled)
    {
        PhysicsShape first = e.First;
        PhysicsShape second = e.Second;
        // A shape with id 12 removed and added again by a callback may come back as 40, so its old
        // events no longer match. The world check also covers a shape now in another world, where
        // ids can coincide.
        if (first.Id != e.FirstId || second.Id != e.SecondId || first.Body?.World != this || second.Body?.World != this)
        {
            return false;
        }

        return !requireEnabled || (first.Enabled && second.Enabled && first.Body.Enabled && second.Body.Enabled);
    }
}
