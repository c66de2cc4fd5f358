namespace Quillo.Engine.Time;

/// <summary>A pending delayed action; it runs once unless cancelled or its owner goes first.</summary>
public sealed class DelayedAction
{
    internal DelayedAction(Component owner, double dueTime, Action action, bool singleFlight, long sequence)
    {
        Sequence = sequence;
        Owner = owner;
        DueTime = dueTime;
        Action = action;
        SingleFlight = singleFlight;
    }

    public Component Owner { get; }

    internal double DueTime { get; }

    internal long Sequence { get; }

    internal Action Action { get; }

    internal bool SingleFlight { get; }

    public bool IsPending { get; internal set; } = true;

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
}
