namespace Quillo.Engine.Physics;

/// <summary>
/// Remembers which trigger pairs overlapped in the last step and reports the differences.
/// Pairs are keyed by the shapes' registration ids and kept sorted, so a merge finds enters and exits
/// without hashing; a shape that left the world has a new id (or none), so its pairs are forgotten silently.
/// A pair whose enter reached nobody (a callback disabled a side first) is not reported as exited,
/// and is entered as soon as it is found again with both sides enabled.
/// </summary>
internal sealed class TriggerTracker
{
    private ulong[] _keys = new ulong[64];
    private int[] _order = new int[64];
    private PhysicsShape[] _foundFirst = new PhysicsShape[64];
    private PhysicsShape[] _foundSecond = new PhysicsShape[64];
    private PhysicsShape[] _first = new PhysicsShape[64];
    private PhysicsShape[] _second = new PhysicsShape[64];
    private bool[] _reported = new bool[64];
    private ulong[] _lastKeys = new ulong[64];
    private PhysicsShape[] _lastFirst = new PhysicsShape[64];
    private PhysicsShape[] _lastSecond = new PhysicsShape[64];
    private bool[] _lastReported = new bool[64];
    private int _lastCount;

    /// <summary>The enter event of this pair (an index of the set just found) reached neither side.</summary>
    public void MarkUnreported(int pair) => _lastReported[pair] = false;

    public void Update(BroadPhase broadPhase, PhysicsEventQueue events)
    {
        int count = 0;
        for (int p = 0; p < broadPhase.PairCount; p++)
        {
            PhysicsShape a = broadPhase.FirstOf(p);
            PhysicsShape b = broadPhase.SecondOf(p);
            if (!(a.IsTrigger || b.IsTrigger) || !ShapeGeometry.Overlaps(a, b))
            {
                continue;
            }

            if (count == _keys.Length)
            {
                Grow();
            }

            if (a.Id > b.Id)
            {
                (a, b) = (b, a);
            }

            _keys[count] = ((ulong)a.Id << 32) | b.Id;
            _order[count] = count;
            _foundFirst[count] = a;
            _foundSecond[count] = b;
            count++;
        }

        Array.Sort(_keys, _order, 0, count);
        for (int k = 0; k < count; k++)
        {
            _first[k] = _foundFirst[_order[k]];
            _second[k] = _foundSecond[_order[k]];
        }

        Array.Clear(_foundFirst, 0, count);
        Array.Clear(_foundSecond, 0, count);
        ReportChanges(count, events);
        Swap(count);
    }

    private void ReportChanges(int count, PhysicsEventQueue events)
    {
        int last = 0, now = 0;
        while (last < _lastCount || now < count)
        {
            if (now == count || (last < _lastCount && _lastKeys[last] < _keys[now]))
            {
                if (_lastReported[last] && StillRegistered(_lastKeys[last], _lastFirst[last], _lastSecond[last]))
                {
                    events.Add(PhysicsEventKind.TriggerExit, _lastFirst[last], _lastSecond[last], default);
                }

                last++;
                continue;
            }

            bool isNew = last == _lastCount || _keys[now] < _lastKeys[last];
            if (isNew || !_lastReported[last])
            {
                events.Add(PhysicsEventKind.TriggerEnter, _first[now], _second[now], default, now);
            }

            _reported[now] = true;
            if (!isNew)
            {
                last++;
            }

            now++;
        }
    }

    private static bool StillRegistered(ulong key, PhysicsShape first, PhysicsShape second) =>
        first.Id == (uint)(key >> 32) && second.Id == (uint)key;

    private void Swap(int count)
    {
        Array.Clear(_lastFirst, 0, _lastCount);
        Array.Clear(_lastSecond, 0, _lastCount);
        (_lastKeys, _keys) = (_keys, _lastKeys);
        (_lastFirst, _first) = (_first, _lastFirst);
        (_lastSecond, _second) = (_second, _lastSecond);
        (_lastReported, _reported) = (_reported, _lastReported);
        _lastCount = count;
    }

    /// <summary>Every array keeps the same length, so swapping the current and last sets never shrinks one.</summary>
    private void Grow()
    {
        int size = _keys.Length * 2;
        Array.Resize(ref _keys, size);
        Array.Resize(ref _order, size);
        Array.Resize(ref _foundFirst, size);
        Array.Resize(ref _foundSecond, size);
        Array.Resize(ref _first, size);
        Array.Resize(ref _second, size);
        Array.Resize(ref _lastKeys, size);
        Array.Resize(ref _lastFirst, size);
        Array.Resize(ref _lastSecond, size);
        Array.Resize(ref _reported, size);
        Array.Resize(ref _lastReported, size);
    }
}
