namespace Quillo.Engine.Platform;

/// <summary>
/// Where one engine keeps its files: a folder chosen for it, the folder the game's DATA_DIR variable
/// names, or the desktop's data folder under the game's folder name.
/// </summary>
public sealed class AppPaths(AppIdentity identity, string? chosenFolder = null)
{
    public AppIdentity Identity { get; } = identity;

    /// <summary>The data folder, created on first use.</summary>
    public string DataFolder
    {
        get
        {
            string folder = DataFolderPath;
            Directory.CreateDirectory(folder);
            return folder;
        }
    }

    /// <summary>Where the data folder is, whether or not it exists (or can).</summary>
    public string DataFolderPath => Resolve(
        chosenFolder,
        Environment.GetEnvironmentVariable(Identity.DataDirVariable),
        Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
        Identity);

    /// <summary>Whether someone chose the data folder (this engine's options or the DATA_DIR variable) rather than the desktop's default.</summary>
    public bool IsChosen => !string.IsNullOrEmpty(chosenFolder) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Identity.DataDirVariable));

    /// <summary>
    /// An empty variable counts as unset (a script's unset variable must not crash the start), and a
    /// relative XDG_DATA_HOME is ignored, as the XDG convention says.
    /// </summary>
    internal static string Resolve(string? chosen, string? dataDir, string? xdgDataHome, string home, AppIdentity identity)
    {
        if (!string.IsNullOrEmpty(chosen))
        {
            return chosen;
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
            return Path.Combine(baseDir, identity.DataFolderName);
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), identity.Name);
    }
}
