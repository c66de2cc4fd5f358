using Quillo.Engine.Platform;

namespace Quillo;

/// <summary>Whether a game may start on its data folder, and what it says and returns when it may not.</summary>
internal static class DataFolderGate
{
    public const int ExitFolderUnusable = 4;
    public const int ExitAlreadyRunning = 5;
    public const int ExitRunsNotSaved = 6;

    /// <summary>Why this game must not go on with the folder, or null when it may.</summary>
    public static Refusal? Check(DataFolderLock claim) => claim.Claim switch
    {
        DataFolderClaim.HeldElsewhere => new Refusal(
            "Already running",
            $"Quillo is already running with these records ({claim.Folder}). This one leaves them alone: close the other game first.",
            ExitAlreadyRunning),
        DataFolderClaim.FolderUnusable => new Refusal(
            "Cannot start",
            $"Quillo cannot use its data folder {claim.Folder}: {claim.Problem?.TrimEnd('.')}. Make that folder usable, or choose another with QUILLO_DATA_DIR.",
            ExitFolderUnusable),
        _ => null,
    };

    public sealed record Refusal(string Title, string Message, int ExitCode);
}
