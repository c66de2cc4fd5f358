using Quillo.Engine.Diagnostics;
using Quillo.Engine.Input;
using Quillo.Engine.Platform;

namespace Quillo.Settings;

/// <summary>
/// The player's settings (settings.json in the data folder). The defaults work out of the box with the
/// local leaderboard service that the play command starts.
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "settings.json";

    /// <summary>Names the leaderboard service instead of the file's address (the play script sets it).</summary>
    public const string ServiceAddressVariable = "QUILLO_URL_API";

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
        // A hand-edited file may say null where it means "the default".
        var defaults = new GameSettings();
        settings.Url_Api ??= defaults.Url_Api;
        settings.TrustedRootCertificate ??= defaults.TrustedRootCertificate;
        settings.InstallUrl ??= defaults.InstallUrl;
        settings.AdUnitId ??= defaults.AdUnitId;
        settings.Keys ??= defaults.Keys;
        settings.Keys.TiltLeft ??= defaults.Keys.TiltLeft;
        settings.Keys.TiltRight ??= defaults.Keys.TiltRight;
        settings.Keys.Pause ??= defaults.Keys.Pause;
        // Environment overrides let the play script point the game at the service it started.
        settings.Url_Api = Environment.GetEnvironmentVariable(ServiceAddressVariable) ?? settings.Url_Api;
        settings.TrustedRootCertificate = Environment.GetEnvironmentVariable("QUILLO_TRUSTED_ROOT") ?? settings.TrustedRootCertificate;
        settings.Volume = float.IsFinite(settings.Volume) ? Math.Clamp(settings.Volume, 0f, 1f) : defaults.Volume;
        return settings;
    }

    private static string DefaultTrustedRoot() => Path.Combine(AppPaths.DataFolder, "leaderboard", "root.crt");
}

/// <summary>Keys that tilt the Tarko and pause a run, by name: Left, Right, Up, Down, A, D, Space, P, Pause, GamepadStart...</summary>
public sealed class KeyBindings
{
    public static readonly Key[] DefaultPause = [Key.P, Key.Pause, Key.GamepadStart];

    public List<string> TiltLeft { get; set; } = ["Left", "A"];

    public List<string> TiltRight { get; set; } = ["Right", "D"];

    /// <summary>Keys that pause a run and resume it from the pause panel.</summary>
    public List<string> Pause { get; set; } = [.. DefaultPause.Select(k => k.ToString())];

    /// <summary>The bound keys the engine knows; unknown names are reported and skipped.</summary>
    public static List<Key> Resolve(IEnumerable<string> names, IEnumerable<Key> fallback)
    {
        var keys = new List<Key>();
        foreach (string name in names)
        {
            if (Enum.TryParse(name, ignoreCase: true, out Key key) && key != Key.None)
            {
                keys.Add(key);
            }
            else
            {
                DebugLog.Error($"settings.json: unknown key \"{name}\" in the key bindings is ignored.");
            }
        }
        return keys.Count > 0 ? keys : [.. fallback];
    }
}
