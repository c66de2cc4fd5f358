using System.Text.Json;
using Quillo.Engine.Diagnostics;

namespace Quillo.Engine.Platform;

/// <summary>
/// A JSON settings file in the data folder. A missing file is written with the defaults so players can
/// find and edit it; a broken one is left as it is (never overwritten) and the defaults are used.
/// </summary>
public static class SettingsFile
{
    private static readonly JsonSerializerOptions Options = new()
    {
        WriteIndented = true,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Writes the settings through a temporary file, so a crash mid-write never leaves half a file.</summary>
    public static bool Save<T>(AppPaths paths, string fileName, T settings) where T : class
    {
        string path = Path.Combine(paths.DataFolder, fileName);
        string temporary = path + ".new";
        try
        {
            File.WriteAllText(temporary, JsonSerializer.Serialize(settings, Options));
            File.Move(temporary, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugLog.Error($"Could not save the settings to {path}: {e.Message}");
            return false;
        }
    }

    public static T LoadOrCreate<T>(AppPaths paths, string fileName, Func<T>? makeDefaults = null) where T : class, new()
    {
        string path = Path.Combine(paths.DataFolder, fileName);
        if (!File.Exists(path))
        {
            T defaults = makeDefaults?.Invoke() ?? new T();
            try
            {
                File.WriteAllText(path, JsonSerializer.Serialize(defaults, Options));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                DebugLog.Error($"Could not write default settings to {path}: {e.Message}");
            }
            return defaults;
        }
        try
        {
            return JsonSerializer.Deserialize<T>(File.ReadAllText(path), Options) ?? new T();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            DebugLog.Error($"Settings file {path} could not be read ({e.Message}); using the defaults and leaving the file untouched.");
            return new T();
        }
    }
}
