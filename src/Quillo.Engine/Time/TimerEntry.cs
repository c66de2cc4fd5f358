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
    public Action<TState> Action { get; set; } = null!;

    public TState State { get; set; } = default!;

    public override void Invoke() => Action(State);

    public override void Forget()
    {
        Action = null!;
        State = default!;
    }
}
