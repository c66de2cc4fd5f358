using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Quillo.Engine.Diagnostics;

namespace Quillo.Engine.Platform;

/// <summary>
/// A JSON settings file in the data folder. A missing file is written with the defaults so players can
/// find and edit it; a broken one is read as the defaults and left as it is until the first save, which
/// keeps it beside the new file (never overwritten).
/// </summary>
public static class SettingsFile
{
    /// <summary>
    /// How every settings file is read and written: the options a settings file's source-generated
    /// context is made with (nothing is read by reflection, so the game also builds ahead of time).
    /// </summary>
    public static JsonSerializerOptions NewOptions() => new()
    {
        WriteIndented = true,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Writes the settings through a temporary file, so a crash mid-write never leaves half a file.</summary>
    public static bool Save<T>(AppPaths paths, string fileName, T settings, JsonTypeInfo<T> type) where T : class
    {
        string path = Path.Combine(paths.DataFolder, fileName);
        string temporary = path + ".new";
        try
        {
            if (!KeepAsideIfBroken(path, type))
            {
                return false;
            }
            File.WriteAllText(temporary, JsonSerializer.Serialize(settings, type));
            File.Move(temporary, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugLog.Error($"Could not save the settings to {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// The settings in the file; a missing file is written with the defaults, a broken one is left as it
    /// is and the defaults are used.
    /// </summary>
    public static T LoadOrCreate<T>(AppPaths paths, string fileName, JsonTypeInfo<T> type, Func<T>? makeDefaults = null) where T : class, new()
    {
        string path = Path.Combine(paths.DataFolder, fileName);
        if (!File.Exists(path))
        {
            T defaults = makeDefaults?.Invoke() ?? new T();
            try
            {
                File.WriteAllText(path, JsonSerializer.Serialize(defaults, type));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                DebugLog.Error($"Could not write default settings to {path}: {e.Message}");
            }
            return defaults;
        }
        try
        {
            return JsonSerializer.Deserialize(File.ReadAllText(path), type) ?? new T();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            DebugLog.Error($"Settings file {path} could not be read ({e.Message}); using the defaults and leaving the file untouched.");
            return new T();
        }
    }

    /// <summary>
    /// A file that does not read (the player's hand edit gone wrong) still holds what the player wrote: before it is
    /// replaced, it is moved beside itself as <c>NAME.broken-STAMP</c>. False when that could not be done, so the
    /// write does not go ahead either.
    /// </summary>
    private static bool KeepAsideIfBroken<T>(string path, JsonTypeInfo<T> type) where T : class
    {
        if (!File.Exists(path))
        {
            return true;
        }
        try
        {
            JsonSerializer.Deserialize(File.ReadAllText(path), type);
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
            string aside = path + ".broken-" + stamp;
            for (int n = 2; File.Exists(aside); n++)
            {
                aside = path + ".broken-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
            }
            try
            {
                File.Move(path, aside);
            }
            catch (Exception move) when (move is IOException or UnauthorizedAccessException)
            {
                DebugLog.Error($"Settings file {path} could not be read and could not be kept aside ({move.Message}); it is left as it is and not written.");
                return false;
            }
            DebugLog.Error($"Settings file {path} could not be read ({e.Message}); it is kept as {aside} and written anew.");
            return true;
        }
    }
}
