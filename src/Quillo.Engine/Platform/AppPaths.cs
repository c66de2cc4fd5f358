namespace Quillo.Engine.Platform;

/// <summary>Where the app keeps its files: the desktop's data folder, or QUILLO_DATA_DIR when set (tests use a temporary one).</summary>
public static class AppPaths
{
    public const string DataDirVariable = "QUILLO_DATA_DIR";

    private static string? _override;

    /// <summary>The data folder, created on first use.</summary>
    public static string DataFolder
    {
        get
        {
            string folder = Resolve(
                _override,
                Environment.GetEnvironmentVariable(DataDirVariable),
                Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
                Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
            Directory.CreateDirectory(folder);
            return folder;
        }
    }

    /// <summary>Points the data folder somewhere else for this process (tests, benches); null restores the default.</summary>
    public static void OverrideDataFolder(string? folder)
    {
        _override = folder;
        Generation++;
    }

    /// <summary>Whether someone chose the data folder (an override or QUILLO_DATA_DIR) rather than the desktop's default.</summary>
    public static bool IsChosen => !string.IsNullOrEmpty(_override) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(DataDirVariable));

    /// <summary>Changes whenever the data folder is pointed elsewhere, so callers can cache paths inside it.</summary>
    public static int Generation { get; private set; }

    /// <summary>
    /// An empty variable counts as unset (a script's unset variable must not crash the start), and a
    /// relative XDG_DATA_HOME is ignored, as the XDG convention says.
    /// </summary>
    internal static string Resolve(string? overrideFolder, string? dataDir, string? xdgDataHome, string home)
    {
        if (!string.IsNullOrEmpty(overrideFolder))
        {
            return overrideFolder;
        }
        if (!string.IsNullOrEmpty(dataDir))
        {
            return dataDir;
        }
        if (OperatingSystem.IsLinux())
        {
            string baseDir = !string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome)
                ? xdgDataHome
                : Path.Combine(home, ".local", "share");
            return Path.Combine(baseDir, "quillo");
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Quillo");
    }
}
