namespace Quillo.Engine.Time;

/// <summary>Delayed actions counted in game time; they stand still while the time scale is 0.</summary>
public sealed class TimerQueue
{
    private readonly List<TimerEntry> _pending = [];
    private readonly List<TimerEntry> _due = [];
    private readonly Stack<ActionEntry> _spareActions = new();
    private readonly Dictionary<Type, Stack<TimerEntry>> _spareStates = [];
    private static readonly Comparison<TimerEntry> ByDueThenOrder = static (x, y) =>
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
        ActionEntry entry = _spareActions.Count > 0 ? _spareActions.Pop() : new ActionEntry();
        entry.Action = action;
        return Arm(entry, owner, seconds, singleFlight);
    }

    internal DelayedAction Schedule<TState>(Component owner, float seconds, Action<TState> action, TState state)
    {
        ArgumentNullException.ThrowIfNull(action);
        StateEntry<TState> entry = _spareStates.TryGetValue(typeof(StateEntry<TState>), out Stack<TimerEntry>? spares) && spares.Count > 0
            ? (StateEntry<TState>)spares.Pop()
            : new StateEntry<TState>();
        entry.Action = action;
        entry.State = state;
        return Arm(entry, owner, seconds, singleFlight: false);
    }

    private DelayedAction Arm(TimerEntry entry, Component owner, float seconds, bool singleFlight)
    {
        entry.Arm(owner, _time.Time + Math.Max(0, seconds), singleFlight, _sequence++);
        _pending.Add(entry);
        return new DelayedAction(entry);
    }

    /// <summary>Runs every action whose time has come, in the order they fall due (ties: order scheduled).</summary>
    internal void RunDue()
    {
        double now = _time.Time;
        _due.Clear();
        for (int i = 0; i < _pending.Count; i++)
        {
            TimerEntry a = _pending[i];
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
        foreach (TimerEntry a in _due)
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
                a.Invoke();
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
        foreach (TimerEntry a in _pending)
        {
            if (a.Owner == owner)
            {
                a.Cancel();
            }
        }
    }

    internal void Clear()
    {
        foreach (TimerEntry a in _pending)
        {
            a.Cancel();
            Release(a);
        }
        _pending.Clear();
    }

    private void Compact()
    {
        for (int i = _pending.Count - 1; i >= 0; i--)
        {
            TimerEntry a = _pending[i];
            if (!a.IsPending)
            {
                _pending.RemoveAt(i);
                Release(a);
            }
        }
    }

    private void Release(TimerEntry entry)
    {
        entry.Forget();
        if (entry is ActionEntry action)
        {
            _spareActions.Push(action);
            return;
        }
        Type type = entry.GetType();
        if (!_spareStates.TryGetValue(type, out Stack<TimerEntry>? spares))
        {
            spares = new Stack<TimerEntry>();
            _spareStates[type] = spares;
        }
        spares.Push(entry);
    }
}
