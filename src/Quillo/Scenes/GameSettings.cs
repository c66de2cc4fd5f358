using Quillo.Engine.Platform;

namespace Quillo.Scenes;

/// <summary>
/// The player's settings (settings.json in the data folder). The defaults work out of the box with the
/// local leaderboard service that the play command starts.
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "settings.json";

    /// <summary>Base address of the leaderboard service, ending in a slash.</summary>
    public string Url_Api { get; set; } = "https://localhost:5443/";

    /// <summary>Root certificate the service's chain must end in (a self-hosted service); empty trusts the system's roots.</summary>
    public string TrustedRootCertificate { get; set; } = DefaultTrustedRoot();

    /// <summary>The store page that the share text points to.</summary>
    public string InstallUrl { get; set; } = "https://quillo.example/download";

    /// <summary>Ad unit of the rewarded advert.</summary>
    public string AdUnitId { get; set; } = "quillo-house-rewarded";

    /// <summary>Master volume, 0..1.</summary>
    public float Volume { get; set; } = 0.8f;

    public KeyBindings Keys { get; set; } = new();

    public static GameSettings Load()
    {
        GameSettings settings = SettingsFile.LoadOrCreate<GameSettings>(FileName);
        // Environment overrides let the play script point the game at the service it started.
        settings.Url_Api = Environment.GetEnvironmentVariable("QUILLO_URL_API") ?? settings.Url_Api;
        settings.TrustedRootCertificate = Environment.GetEnvironmentVariable("QUILLO_TRUSTED_ROOT") ?? settings.TrustedRootCertificate;
        settings.Volume = Math.Clamp(settings.Volume, 0f, 1f);
        return settings;
    }

    private static string DefaultTrustedRoot() => Path.Combine(AppPaths.DataFolder, "leaderboard", "root.crt");
}

/// <summary>Keys that tilt the Tarko, by name (Left, Right, A, D...).</summary>
public sealed class KeyBindings
{
    public List<string> TiltLeft { get; set; } = ["Left", "A"];

    public List<string> TiltRight { get; set; } = ["Right", "D"];
}
