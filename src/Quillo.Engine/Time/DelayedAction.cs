namespace Quillo.Engine.Time;

/// <summary>A handle on a delayed action; it runs once unless cancelled or its owner goes first.</summary>
public readonly struct DelayedAction
{
    private readonly TimerEntry? _entry;
    private readonly long _sequence;

    internal DelayedAction(TimerEntry entry)
    {
        _entry = entry;
        _sequence = entry.Sequence;
        Owner = entry.Owner;
    }

    public Component Owner { get; }

    // The entry is used again for later actions once this one has run: the sequence tells them apart.
    public bool IsPending => _entry != null && _entry.Sequence == _sequence && _entry.IsPending;

    public void Cancel()
    {
        if (IsPending)
        {
            _entry!.Cancel();
        }
    }
}
