using System.Numerics;

namespace Quillo.Engine.Physics;

internal enum PhysicsEventKind : byte
{
    ContactBegin,
    TriggerEnter,
    TriggerExit,
}

/// <summary>An event found during a step, raised only after every body has moved.</summary>
internal struct PhysicsEvent
{
    public PhysicsEventKind Kind;
    public PhysicsShape First;
    public PhysicsShape Second;
    public uint FirstId;
    public uint SecondId;
    public Vector2 RelativeVelocity;

    /// <summary>For trigger enters, the pair's index in the tracker's set of the step.</summary>
    public int Pair;
}

/// <summary>Events of one step, kept in a reused array.</summary>
internal sealed class PhysicsEventQueue
{
    private PhysicsEvent[] _items = new PhysicsEvent[64];

    public int Count { get; private set; }

    public ref readonly PhysicsEvent this[int index] => ref _items[index];

    public void Add(PhysicsEventKind kind, PhysicsShape first, PhysicsShape second, Vector2 relativeVelocity, int pair = -1)
    {
        if (Count == _items.Length)
        {
            Array.Resize(ref _items, Count * 2);
        }

        ref PhysicsEvent item = ref _items[Count++];
        item.Kind = kind;
        item.First = first;
        item.Second = second;
        item.FirstId = first.Id;
        item.SecondId = second.Id;
        item.RelativeVelocity = relativeVelocity;
        item.Pair = pair;
    }

    /// <summary>Drops the shape references too, so removed bodies are not kept alive.</summary>
    public void Clear()
    {
        Array.Clear(_items, 0, Count);
        Count = 0;
    }
}
