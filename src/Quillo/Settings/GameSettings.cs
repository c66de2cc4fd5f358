using System.Text.Json;
using System.Text.Json.Nodes;
using Quillo.Engine.Audio;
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

    /// <summary>
    /// Root certificate the service's chain must end in (a self-hosted service); empty trusts the system's
    /// roots; null means the local service's root in the data folder (<see cref="LocalServiceRoot"/>).
    /// </summary>
    public string? TrustedRootCertificate { get; set; }

    /// <summary>The store page that the share text points to.</summary>
    public string InstallUrl { get; set; } = "https://quillo.example/download";

    /// <summary>Ad unit of the rewarded advert.</summary>
    public string AdUnitId { get; set; } = "quillo-house-rewarded";

    /// <summary>Master volume, the slider's position 0..1 (a decibel scale: see <see cref="VolumeScale"/>).</summary>
    public float Volume { get; set; } = 1f;

    /// <summary>Loudness of the music under the master volume, the slider's position 0..1.</summary>
    public float MusicVolume { get; set; } = 0.9f;

    /// <summary>Loudness of the sound effects under the master volume, the slider's position 0..1.</summary>
    public float EffectsVolume { get; set; } = 0.9f;

    /// <summary>The volumes are slider positions on a decibel scale.</summary>
    public const int DecibelVolumes = 1;

    /// <summary>
    /// How the volumes are written: <see cref="DecibelVolumes"/>, or 0 in files from before, where
    /// they were plain gains; those are turned into the positions that give the same gain when read.
    /// </summary>
    public int VolumeScale { get; set; }

    /// <summary>The window fills the screen (F11 flips it while playing).</summary>
    public bool FullScreen { get; set; }

    /// <summary>In a daily climb, the player's best run of the day climbs along as a ghost.</summary>
    public bool Ghost { get; set; } = true;

    /// <summary>Fraction of a gamepad stick's travel around the centre that tilts nothing, 0..0.5.</summary>
    public float GamepadDeadZone { get; set; } = StickTilt.DeadZone;

    public KeyBindings Keys { get; set; } = new();

    /// <summary>Whether the player has closed the how-to-play card once; until then the start menu shows it by itself.</summary>
    public bool HowToPlaySeen { get; set; }

    /// <summary>
    /// The defaults as a first start writes them: the leaderboard a release was packaged with, or, run
    /// from the sources, the local service with its root in this data folder.
    /// </summary>
    public static GameSettings Defaults(AppPaths paths) => Defaults(paths, ReleaseLeaderboard.Read(AppContext.BaseDirectory));

    public static GameSettings Defaults(AppPaths paths, ReleaseLeaderboard? release) => release == null
        ? new() { TrustedRootCertificate = LocalServiceRoot(paths), VolumeScale = DecibelVolumes }
        // An address without a root of its own is trusted through the system's roots ("").
        : new() { Url_Api = release.Url_Api, TrustedRootCertificate = release.TrustedRootCertificate ?? "", VolumeScale = DecibelVolumes };

    public static GameSettings Load(AppPaths paths)
    {
        GameSettings settings = LoadFile(paths);
        // A hand-edited file may say null where it means "the default".
        GameSettings defaults = Defaults(paths);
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
        return settings;
    }

    /// <summary>
    /// Writes the player's choices (volumes, full screen, dead zone, keys) into settings.json, keeping
    /// the file's other values as the file has them (not as the environment overrode them).
    /// </summary>
    public void SaveChoices(AppPaths paths)
    {
        GameSettings file = LoadFile(paths);
        file.Volume = Volume;
        file.MusicVolume = MusicVolume;
        file.EffectsVolume = EffectsVolume;
        file.VolumeScale = DecibelVolumes;
        file.FullScreen = FullScreen;
        file.Ghost = Ghost;
        file.GamepadDeadZone = GamepadDeadZone;
        file.Keys = Keys;
        SettingsFile.Save(paths, FileName, file, GameSettingsJson.File.GameSettings);
    }

    /// <summary>Puts the player's choices back to how a fresh install has them.</summary>
    public void ResetChoices()
    {
        var defaults = new GameSettings();
        Volume = defaults.Volume;
        MusicVolume = defaults.MusicVolume;
        EffectsVolume = defaults.EffectsVolume;
        FullScreen = defaults.FullScreen;
        Ghost = defaults.Ghost;
        GamepadDeadZone = defaults.GamepadDeadZone;
        Keys = new KeyBindings();
    }

    /// <summary>The file as written, nulls and out-of-range numbers replaced by the defaults.</summary>
    private static GameSettings LoadFile(AppPaths paths)
    {
        GameSettings settings = SettingsFile.LoadOrCreate(paths, FileName, GameSettingsJson.File.GameSettings, () => Defaults(paths));
        GameSettings defaults = Defaults(paths);
        settings.Volume = Unit(settings.Volume, defaults.Volume);
        settings.MusicVolume = Unit(settings.MusicVolume, defaults.MusicVolume);
        settings.EffectsVolume = Unit(settings.EffectsVolume, defaults.EffectsVolume);
        if (settings.VolumeScale != DecibelVolumes)
        {
            FromGains(paths, settings);
            settings.VolumeScale = DecibelVolumes;
        }
        settings.GamepadDeadZone = float.IsFinite(settings.GamepadDeadZone) ? Math.Clamp(settings.GamepadDeadZone, 0f, MaxDeadZone) : defaults.GamepadDeadZone;
        return settings;
    }

    /// <summary>
    /// A file from before the decibel sliders holds gains: the volumes it has (not the defaults that
    /// filled in what it lacks) become the positions that give the same gains.
    /// </summary>
    private static void FromGains(AppPaths paths, GameSettings settings)
    {
        JsonObject? file;
        try
        {
            string path = Path.Combine(paths.DataFolder, FileName);
            file = File.Exists(path) ? JsonNode.Parse(File.ReadAllText(path), documentOptions: FileReading) as JsonObject : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return;
        }
        if (file == null)
        {
            return;
        }
        if (IsNumber(file, nameof(Volume)))
        {
            settings.Volume = VolumeTaper.Position(settings.Volume);
        }
        if (IsNumber(file, nameof(MusicVolume)))
        {
            settings.MusicVolume = VolumeTaper.Position(settings.MusicVolume);
        }
        if (IsNumber(file, nameof(EffectsVolume)))
        {
            settings.EffectsVolume = VolumeTaper.Position(settings.EffectsVolume);
        }
    }

    private static bool IsNumber(JsonObject file, string name) => file[name] is JsonValue v && v.GetValueKind() == JsonValueKind.Number;

    public const float MaxDeadZone = 0.5f;

    private static float Unit(float value, float fallback) => float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : fallback;

    /// <summary>The root certificate of the local service that the play command starts.</summary>
    public static string LocalServiceRoot(AppPaths paths) => Path.Combine(paths.DataFolder, "leaderboard", "root.crt");

    /// <summary>
    /// Marks the how-to-play card as seen, here and in settings.json. Only that one value of the file
    /// changes: the rest stays as the player wrote it, not as the environment overrode it.
    /// </summary>
    public void SaveHowToPlaySeen(AppPaths paths)
    {
        HowToPlaySeen = true;
        string path = Path.Combine(paths.DataFolder, FileName);
        try
        {
            JsonObject file = (File.Exists(path) ? JsonNode.Parse(File.ReadAllText(path), documentOptions: FileReading) as JsonObject : null) ?? [];
            file[nameof(HowToPlaySeen)] = true;
            File.WriteAllText(path + ".new", file.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            File.Move(path + ".new", path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            // The card shows again at the next start: nothing worse.
            DebugLog.Error($"Could not note in {path} that the how-to-play card was seen: {e.Message}");
        }
    }

    private static readonly JsonDocumentOptions FileReading = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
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
            if (Parse(name) is Key key)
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

    /// <summary>A key by its name ("J", "Space", "Kp5"), or a digit for its key ("5"); null when there is none.</summary>
    public static Key? Parse(string? name)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            return null;
        }
        name = name.Trim();
        if (name.Length == 1 && char.IsAsciiDigit(name[0]))
        {
            return Key.Digit0 + (name[0] - '0');
        }
        // A number is not a key's name: "13" must not turn into whichever key has that value.
        if (char.IsAsciiDigit(name[0]) || name[0] is '-' or '+')
        {
            return null;
        }
        // Only a key's own name: the parser would also add up "Left, A" into whichever key has that sum.
        return Enum.TryParse(name, ignoreCase: true, out Key key) && key != Key.None
            && string.Equals(Enum.GetName(key), name, StringComparison.OrdinalIgnoreCase) ? key : null;
    }
}
