namespace Quillo.Engine.Time;

/// <summary>
/// One scheduled delayed action. Entries are used again once they have run or been dropped, so that
/// scheduling allocates nothing in a long run; the sequence number tells a handle whether its entry is
/// still the action it was given for.
/// </summary>
internal abstract class TimerEntry
{
    public Component Owner { get; private set; } = null!;

    public double DueTime { get; private set; }

    public long Sequence { get; private set; }

    public bool SingleFlight { get; private set; }

    public bool IsPending { get; set; }

    /// <summary>The next spare entry of the same kind while this one is spare: the spares form a list of their own.</summary>
    public TimerEntry? NextSpare { get; set; }

    public void Arm(Component owner, double dueTime, bool singleFlight, long sequence)
    {
        Owner = owner;
        DueTime = dueTime;
        SingleFlight = singleFlight;
        Sequence = sequence;
        IsPending = true;
    }

    public void Cancel()
    {
        if (!IsPending)
        {
            return;
        }
        IsPending = false;
        if (SingleFlight)
        {
            Owner.IsSingleActionPending = false;
        }
    }

    public abstract void Invoke();

    /// <summary>The state type's number, for an entry with a state.</summary>
    public virtual int StateKind => -1;

    /// <summary>Lets go of the action and its state, so a spare entry keeps nothing of the scene alive.</summary>
    public abstract void Forget();
}

internal sealed class ActionEntry : TimerEntry
{
    public Action Action { get; set; } = null!;

    public override void Invoke() => Action();

    public override void Forget() => Action = null!;
}

internal sealed class StateEntry<TState> : TimerEntry
{
    /// <summary>A small number of its own for each state type, where the queue keeps spares of it.</summary>
    public static readonly int Kind = StateKinds.Next();

    public override int StateKind => Kind;

    public Action<TState> Action { get; set; } = null!;

    public TState State { get; set; } = default!;

    public override void Invoke() => Action(State);

    public override void Forget()
    {
        Action = null!;
        State = default!;
    }
}

internal static class StateKinds
{
    private static int _count;

    public static int Next() => Interlocked.Increment(ref _count) - 1;
}
