using Quillo.Engine.Platform;
using Quillo.Settings;

namespace Quillo.Scenes;

/// <summary>
/// A run that is not the player's own game (a headless run, the autopilot's demo): unless a data folder
/// is chosen its records go to a scratch folder, removed at the end, and its service address can be
/// pointed nowhere, so neither the player's best nor the leaderboard ever gets the autopilot's scores.
/// </summary>
internal sealed class TestDrive : IDisposable
{
    /// <summary>Nothing listens on the discard port: requests fail at once on this machine.</summary>
    public const string OfflineAddress = "https://127.0.0.1:9/";

    private readonly string? _scratch;

    public TestDrive(AppIdentity identity, string? chosenFolder = null)
        : this(alwaysScratch: !new AppPaths(identity, chosenFolder).IsChosen, chosenFolder)
    {
    }

    private TestDrive(bool alwaysScratch, string? chosenFolder)
    {
        if (alwaysScratch)
        {
            _scratch = Directory.CreateTempSubdirectory("quillo-test-drive-").FullName;
        }
        DataFolder = _scratch ?? chosenFolder;
    }

    /// <summary>A drive in a scratch folder whatever the environment says: a replay's playing stores nothing anywhere that lasts.</summary>
    public static TestDrive Scratch() => new(alwaysScratch: true, chosenFolder: null);

    /// <summary>The data folder for the drive's engine: the scratch folder, the chosen one, or null for the DATA_DIR variable's.</summary>
    public string? DataFolder { get; }

    /// <summary>The records go to a scratch folder that is removed at the end (no folder was chosen).</summary>
    public bool IsScratch => _scratch != null;

    /// <summary>The settings of the drive; offline unless <paramref name="serviceIfNamed"/> and QUILLO_URL_API names one.</summary>
    public static GameSettings Settings(AppPaths paths, bool serviceIfNamed)
    {
        GameSettings settings = GameSettings.Load(paths);
        if (!serviceIfNamed || string.IsNullOrEmpty(Environment.GetEnvironmentVariable(GameSettings.ServiceAddressVariable)))
        {
            settings.Url_Api = OfflineAddress;
        }
        // A demo teaches nobody: it opens straight on the menu.
        settings.HowToPlaySeen = true;
        return settings;
    }

    public void Dispose()
    {
        if (_scratch != null)
        {
            Directory.Delete(_scratch, recursive: true);
        }
    }
}
