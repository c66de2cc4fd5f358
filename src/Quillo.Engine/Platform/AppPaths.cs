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
            string folder = _override ?? Environment.GetEnvironmentVariable(DataDirVariable) ?? DefaultFolder();
            Directory.CreateDirectory(folder);
            return folder;
        }
    }

    /// <summary>Points the data folder somewhere else for this process (tests, benches); null restores the default.</summary>
    public static void OverrideDataFolder(string? folder) => _override = folder;

    private static string DefaultFolder()
    {
        // XDG on Linux; the platform's own application-data folder elsewhere.
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (OperatingSystem.IsLinux())
        {
            string baseDir = !string.IsNullOrEmpty(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(baseDir, "quillo");
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Quillo");
    }
}
