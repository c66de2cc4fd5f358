namespace Quillo.Engine;

/// <summary>The game's random source. The game never seeds it; tests and benches may.</summary>
public sealed class GameRandom
{
    private Random _random;
    private int? _untouchedSeed;

    public GameRandom(int? seed = null)
    {
        _random = seed is int s ? new Random(s) : new Random();
        _untouchedSeed = seed;
    }

    public void Reseed(int seed)
    {
        _random = new Random(seed);
        _untouchedSeed = seed;
    }

    /// <summary>
    /// The seed a run starts from, so that its replay can start the same way: the given seed while nothing
    /// has been drawn from it yet (a seeded headless run plays as it always has), else a fresh one drawn
    /// from the source and the source reseeded with it.
    /// </summary>
    public int StartRun()
    {
        if (_untouchedSeed is int s)
        {
            return s;
        }
        int seed = _random.Next();
        Reseed(seed);
        return seed;
    }

    /// <summary>A float in [a, b], both ends possible.</summary>
    public float Range(float a, float b)
    {
        // NextDouble never returns 1; scaling by the next float above 1 lets b itself come up.
        _untouchedSeed = null;
        double t = Math.Min(1.0, _random.NextDouble() * 1.0000001);
        return (float)(a + (b - a) * t);
    }

    /// <summary>An integer in [a, b); b is never drawn (a when b &lt;= a).</summary>
    public int Range(int a, int b)
    {
        _untouchedSeed = null;
        return b <= a ? a : _random.Next(a, b);
    }
}
