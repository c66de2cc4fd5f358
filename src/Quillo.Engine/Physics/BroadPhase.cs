using System.Numerics;

namespace Quillo.Engine.Physics;

/// <summary>
/// Sort and sweep over the shapes' swept bounding boxes, along whichever axis spreads them more
/// (for a vertical climb that is y, so a field-wide zone does not pair with everything).
/// Yields the pairs that could land or trigger; arrays only grow, so steady steps do not allocate.
/// </summary>
internal sealed class BroadPhase
{
    private PhysicsShape[] _shapes = new PhysicsShape[64];
    private float[] _minX = new float[64];
    private float[] _minY = new float[64];
    private float[] _maxX = new float[64];
    private float[] _maxY = new float[64];
    private float[] _keys = new float[64];
    private int[] _order = new int[64];
    private int[] _pairA = new int[256];
    private int[] _pairB = new int[256];
    private int _count;

    public int PairCount { get; private set; }

    public PhysicsShape FirstOf(int pair) => _shapes[_pairA[pair]];

    public PhysicsShape SecondOf(int pair) => _shapes[_pairB[pair]];

    public void Build(PhysicsBody[] bodies, int bodyCount)
    {
        int previousCount = _count;
        _count = 0;
        for (int i = 0; i < bodyCount; i++)
        {
            PhysicsBody body = bodies[i];
            if (!body.Enabled)
            {
                continue;
            }

            List<PhysicsShape> shapes = body.ShapeList;
            for (int s = 0; s < shapes.Count; s++)
            {
                if (shapes[s].Enabled)
                {
                    AddProxy(body, shapes[s]);
                }
            }
        }

        if (_count < previousCount)
        {
            Array.Clear(_shapes, _count, previousCount - _count);
        }

        FindPairs(SpreadsMoreAlongY());
    }

    private void AddProxy(PhysicsBody body, PhysicsShape shape)
    {
        if (_count == _shapes.Length)
        {
            GrowProxies();
        }

        Vector2 half = shape.HalfExtents;
        Vector2 start = body.StartPosition + shape.Offset;
        Vector2 end = body.Position + shape.Offset;
        Vector2 min = Vector2.Min(start, end) - half;
        Vector2 max = Vector2.Max(start, end) + half;
        _shapes[_count] = shape;
        _minX[_count] = min.X;
        _minY[_count] = min.Y;
        _maxX[_count] = max.X;
        _maxY[_count] = max.Y;
        _count++;
    }

    private bool SpreadsMoreAlongY()
    {
        if (_count < 2)
        {
            return true;
        }

        double sumX = 0, sumY = 0, sumXX = 0, sumYY = 0;
        for (int i = 0; i < _count; i++)
        {
            double x = (_minX[i] + _maxX[i]) * 0.5;
            double y = (_minY[i] + _maxY[i]) * 0.5;
            sumX += x;
            sumY += y;
            sumXX += x * x;
            sumYY += y * y;
        }

        // Comparing n² × variance avoids a division and keeps the choice exact for equal inputs.
        return (_count * sumYY) - (sumY * sumY) >= (_count * sumXX) - (sumX * sumX);
    }

    private void FindPairs(bool alongY)
    {
        float[] sweepMin = alongY ? _minY : _minX;
        float[] sweepMax = alongY ? _maxY : _maxX;
        float[] crossMin = alongY ? _minX : _minY;
        float[] crossMax = alongY ? _maxX : _maxY;
        for (int i = 0; i < _count; i++)
        {
            _keys[i] = sweepMin[i];
            _order[i] = i;
        }

        Array.Sort(_keys, _order, 0, _count);
        PairCount = 0;
        for (int k = 0; k < _count; k++)
        {
            int i = _order[k];
            float reach = sweepMax[i];
            for (int m = k + 1; m < _count && _keys[m] <= reach; m++)
            {
                int j = _order[m];
                // Inclusive: a body resting exactly on a top still pairs with it.
                if (crossMin[i] > crossMax[j] || crossMin[j] > crossMax[i])
                {
                    continue;
                }

                if (IsOfInterest(_shapes[i], _shapes[j]))
                {
                    AddPair(Math.Min(i, j), Math.Max(i, j));
                }
            }
        }
    }

    /// <summary>A pair matters if it may trigger, or if exactly one side is dynamic (it may land).</summary>
    private static bool IsOfInterest(PhysicsShape a, PhysicsShape b)
    {
        PhysicsBody bodyA = a.Body!;
        PhysicsBody bodyB = b.Body!;
        if (bodyA == bodyB)
        {
            return false;
        }

        return a.IsTrigger || b.IsTrigger || (bodyA.Type == BodyType.Dynamic) != (bodyB.Type == BodyType.Dynamic);
    }

    private void AddPair(int a, int b)
    {
        if (PairCount == _pairA.Length)
        {
            Array.Resize(ref _pairA, PairCount * 2);
            Array.Resize(ref _pairB, PairCount * 2);
        }

        _pairA[PairCount] = a;
        _pairB[PairCount] = b;
        PairCount++;
    }

    /// <summary>Room for <paramref name="proxies"/> shapes in a build without growing.</summary>
    public void MakeRoom(int proxies)
    {
        while (_shapes.Length < proxies)
        {
            GrowProxies();
        }
    }

    private void GrowProxies()
    {
        int size = _shapes.Length * 2;
        Array.Resize(ref _shapes, size);
        Array.Resize(ref _minX, size);
        Array.Resize(ref _minY, size);
        Array.Resize(ref _maxX, size);
        Array.Resize(ref _maxY, size);
        Array.Resize(ref _keys, size);
        Array.Resize(ref _order, size);
    }
}
