namespace Quillo.Engine;

/// <summary>The game's random source. The game never seeds it; tests and benches may.</summary>
public sealed class GameRandom
{
    private Random _random;

    public GameRandom(int? seed = null)
    {
        _random = seed is int s ? new Random(s) : new Random();
    }

    public void Reseed(int seed) => _random = new Random(seed);

    /// <summary>A float in [a, b], both ends possible.</summary>
    public float Range(float a, float b)
    {
        // NextDouble never returns 1; scaling by the next float above 1 lets b itself come up.
        double t = Math.Min(1.0, _random.NextDouble() * 1.0000001);
        return (float)(a + (b - a) * t);
    }

    /// <summary>An integer in [a, b); b is never drawn (a when b &lt;= a).</summary>
    public int Range(int a, int b) => b <= a ? a : _random.Next(a, b);
}
