namespace Quillo.Engine.Time;

/// <summary>Delayed actions counted in game time; they stand still while the time scale is 0.</summary>
public sealed class TimerQueue
{
    private readonly List<DelayedAction> _pending = [];
    private readonly List<DelayedAction> _due = [];
    private static readonly Comparison<DelayedAction> ByDueThenOrder = static (x, y) =>
    {
        int c = x.DueTime.CompareTo(y.DueTime);
        return c != 0 ? c : x.Sequence.CompareTo(y.Sequence);
    };

    private readonly GameTime _time;
    private readonly ComponentFaults _faults;
    private long _sequence;

    internal TimerQueue(GameTime time, ComponentFaults faults)
    {
        _time = time;
        _faults = faults;
    }

    public int PendingCount => _pending.Count;

    internal DelayedAction Schedule(Component owner, float seconds, Action action, bool singleFlight)
    {
        ArgumentNullException.ThrowIfNull(action);
        var entry = new DelayedAction(owner, _time.Time + Math.Max(0, seconds), action, singleFlight, _sequence++);
        _pending.Add(entry);
        return entry;
    }

    /// <summary>Runs every action whose time has come, in the order they fall due (ties: order scheduled).</summary>
    internal void RunDue()
    {
        double now = _time.Time;
        _due.Clear();
        for (int i = 0; i < _pending.Count; i++)
        {
            DelayedAction a = _pending[i];
            if (a.IsPending && a.DueTime <= now)
            {
                _due.Add(a);
            }
        }
        if (_due.Count == 0)
        {
            Compact();
            return;
        }
        // List.Sort is not stable: ties fall back to the order they were scheduled.
        if (_due.Count > 1)
        {
            _due.Sort(ByDueThenOrder);
        }
        foreach (DelayedAction a in _due)
        {
            if (!a.IsPending)
            {
                continue;
            }
            // Scheduled on an owner already hidden or leaving: dropped, and the single-flight flag with it.
            SceneObject owner = a.Owner.Owner;
            if (!owner.Exists || owner.IsRemovePending || !owner.IsShown)
            {
                a.Cancel();
                continue;
            }
            a.IsPending = false;
            try
            {
                a.Action();
            }
            catch (Exception e) when (_faults.Contain(a.Owner, "a delayed action", e))
            {
            }
            finally
            {
                // The flag clears once the action has run: a request made by the action itself is dropped.
                if (a.SingleFlight)
                {
                    a.Owner.IsSingleActionPending = false;
                }
            }
        }
        _due.Clear();
        Compact();
    }

    internal void DropOwnedBy(Component owner)
    {
        foreach (DelayedAction a in _pending)
        {
            if (a.Owner == owner)
            {
                a.Cancel();
            }
        }
    }

    internal void Clear()
    {
        foreach (DelayedAction a in _pending)
        {
            a.Cancel();
        }
        _pending.Clear();
    }

    private void Compact()
    {
        for (int i = _pending.Count - 1; i >= 0; i--)
        {
            if (!_pending[i].IsPending)
            {
                _pending.RemoveAt(i);
            }
        }
    }
}
