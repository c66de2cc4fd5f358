using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Quillo.Engine.Diagnostics;

namespace Quillo.Engine.Platform;

/// <summary>
/// A JSON settings file in the data folder. A missing file is written with the defaults so players can
/// find and edit it; a broken one is left as it is (never overwritten) and the defaults are used.
/// </summary>
public static class SettingsFile
{
    private static readonly JsonSerializerOptions Options = new(NewOptions()) { TypeInfoResolver = new DefaultJsonTypeInfoResolver() };

    /// <summary>
    /// How every settings file is read and written; a source-generated context made with these reads and
    /// writes as the reflection-based overloads do, without their start-up cost.
    /// </summary>
    public static JsonSerializerOptions NewOptions() => new()
    {
        WriteIndented = true,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Writes the settings through a temporary file, so a crash mid-write never leaves half a file.</summary>
    public static bool Save<T>(AppPaths paths, string fileName, T settings) where T : class =>
        Save(paths, fileName, settings, TypeInfo<T>());

    /// <inheritdoc cref="Save{T}(AppPaths, string, T)"/>
    public static bool Save<T>(AppPaths paths, string fileName, T settings, JsonTypeInfo<T> type) where T : class
    {
        string path = Path.Combine(paths.DataFolder, fileName);
        string temporary = path + ".new";
        try
        {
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

    public static T LoadOrCreate<T>(AppPaths paths, string fileName, Func<T>? makeDefaults = null) where T : class, new() =>
        LoadOrCreate(paths, fileName, TypeInfo<T>(), makeDefaults);

    /// <inheritdoc cref="LoadOrCreate{T}(AppPaths, string, Func{T}?)"/>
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

    private static JsonTypeInfo<T> TypeInfo<T>() => (JsonTypeInfo<T>)Options.GetTypeInfo(typeof(T));
}
