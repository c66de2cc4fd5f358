namespace Quillo.Engine.Time;

/// <summary>Delayed actions counted in game time; they stand still while the time scale is 0.</summary>
public sealed class TimerQueue
{
    private readonly List<TimerEntry> _pending = [];
    private readonly List<TimerEntry> _due = [];
    // Spares are linked through the entries themselves, so putting one aside never grows a container.
    private TimerEntry? _spareActions;
    private int _spareActionCount;
    private TimerEntry?[] _spareStates = new TimerEntry?[16];
    private int[] _spareStateCounts = new int[16];
    private int _entries;

    // What the current scene asked to keep ready, summed over its callers; a new scene asks afresh.
    private int _readyActions;
    private int[] _readyStates = new int[16];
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

    /// <summary>Entries put aside for later actions, of every kind.</summary>
    internal int SpareCount => _spareActionCount + _spareStateCounts.Sum();

    internal DelayedAction Schedule(Component owner, float seconds, Action action, bool singleFlight)
    {
        ArgumentNullException.ThrowIfNull(action);
        ActionEntry entry = TakeSpare(ref _spareActions, ref _spareActionCount) is TimerEntry spare ? (ActionEntry)spare : NewEntry<ActionEntry>();
        entry.Action = action;
        return Arm(entry, owner, seconds, singleFlight);
    }

    internal DelayedAction Schedule<TState>(Component owner, float seconds, Action<TState> action, TState state)
    {
        ArgumentNullException.ThrowIfNull(action);
        int kind = StateEntry<TState>.Kind;
        StateEntry<TState> entry = kind < _spareStates.Length && TakeSpare(ref _spareStates[kind], ref _spareStateCounts[kind]) is TimerEntry spare
            ? (StateEntry<TState>)spare
            : NewEntry<StateEntry<TState>>();
        entry.Action = action;
        entry.State = state;
        return Arm(entry, owner, seconds, singleFlight: false);
    }

    /// <summary>
    /// While a scene is built: makes spare entries for <paramref name="count"/> more plain delayed actions
    /// pending at once (added to what others of the scene asked), so that scheduling them later allocates
    /// nothing even the first time so many are pending. Spares left by an earlier scene count.
    /// </summary>
    public void KeepReady(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        _readyActions += count;
        while (_spareActionCount < _readyActions)
        {
            PutAside(NewEntry<ActionEntry>(), ref _spareActions, ref _spareActionCount);
        }
        MakeRoom();
    }

    /// <summary>As <see cref="KeepReady(int)"/>, for delayed actions with a state of type <typeparamref name="TState"/>.</summary>
    public void KeepReady<TState>(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        int kind = StateEntry<TState>.Kind;
        RoomForKind(kind);
        _readyStates[kind] += count;
        while (_spareStateCounts[kind] < _readyStates[kind])
        {
            PutAside(NewEntry<StateEntry<TState>>(), ref _spareStates[kind], ref _spareStateCounts[kind]);
        }
        MakeRoom();
    }

    // Every entry made may be pending at once.
    private void MakeRoom()
    {
        _pending.EnsureCapacity(_entries);
        _due.EnsureCapacity(_entries);
    }

    private T NewEntry<T>() where T : TimerEntry, new()
    {
        _entries++;
        return new T();
    }

    private static TimerEntry? TakeSpare(ref TimerEntry? spares, ref int count)
    {
        TimerEntry? spare = spares;
        if (spare != null)
        {
            spares = spare.NextSpare;
            spare.NextSpare = null;
            count--;
        }
        return spare;
    }

    private static void PutAside(TimerEntry entry, ref TimerEntry? spares, ref int count)
    {
        entry.NextSpare = spares;
        spares = entry;
        count++;
    }

    private void RoomForKind(int kind)
    {
        if (kind >= _spareStates.Length)
        {
            int size = Math.Max(kind + 1, _spareStates.Length * 2);
            Array.Resize(ref _spareStates, size);
            Array.Resize(ref _spareStateCounts, size);
            Array.Resize(ref _readyStates, size);
        }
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
        _readyActions = 0;
        Array.Clear(_readyStates);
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
        if (entry is ActionEntry)
        {
            PutAside(entry, ref _spareActions, ref _spareActionCount);
            return;
        }
        int kind = entry.StateKind;
        RoomForKind(kind);
        PutAside(entry, ref _spareStates[kind], ref _spareStateCounts[kind]);
    }
}
