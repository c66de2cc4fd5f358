using System.Numerics;

namespace Quillo.Engine;

public sealed class EngineOptions
{
    /// <summary>Physics step in game seconds (50 Hz).</summary>
    public float FixedDeltaTime { get; init; } = 1f / 50f;

    /// <summary>World gravity in units/s².</summary>
    public Vector2 Gravity { get; init; } = new(0, -9.81f);

    /// <summary>Seed of the random source; null for an unseeded game.</summary>
    public int? Seed { get; init; }

    public string VersionName { get; init; } = "1.0.0";
}
