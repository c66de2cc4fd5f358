using System.Numerics;
using Quillo.Engine.Diagnostics;
using Quillo.Engine.Platform;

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

    /// <summary>The game's name, data folder name and environment prefix.</summary>
    public AppIdentity Identity { get; init; } = AppIdentity.Unnamed;

    /// <summary>The data folder chosen for this engine; null for the DATA_DIR variable or the desktop's default.</summary>
    public string? DataFolder { get; init; }

    /// <summary>Error lines of the debug log go to standard error while this engine runs (the game's own runs; tests stay quiet).</summary>
    public bool EchoDebugLog { get; init; }

    /// <summary>With <see cref="EchoDebugLog"/>, every debug line goes to standard error, not only the errors.</summary>
    public bool EchoEveryDebugLine { get; init; }

    /// <summary>Debug lines go to the log file in the data folder while this engine runs.</summary>
    public bool WriteDebugLogFile { get; init; }

    /// <summary>How a debug line's category is told from the file that wrote it (the app's folders).</summary>
    public LogCategories LogCategories { get; init; } = LogCategories.EngineOnly;
}
