namespace Quillo.Engine.Diagnostics;

/// <summary>How much a debug line matters; a sink takes lines from a level up.</summary>
public enum DebugLevel
{
    /// <summary>Detail for a developer following one mechanism.</summary>
    Debug,

    /// <summary>What happened (the game's plain debug lines).</summary>
    Information,

    /// <summary>Something looks wrong but the game goes on as it should.</summary>
    Warning,

    /// <summary>Something failed; the terminal shows these even when it shows nothing else.</summary>
    Error,
}
