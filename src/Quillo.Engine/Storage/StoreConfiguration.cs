using Quillo.Engine.Platform;

namespace Quillo.Engine.Storage;

/// <summary>Where a store lives and which schema version it is opened with.</summary>
public sealed class StoreConfiguration
{
    public const string DefaultFileName = "records.db";

    private ulong _schemaVersion;

    /// <summary>The configuration used by <see cref="RecordStore.OpenDefault"/>.</summary>
    public static StoreConfiguration Default { get; } = new();

    /// <summary>The store file; null means <see cref="DefaultFileName"/> in the app's data folder, looked up at open time.</summary>
    public string? FilePath { get; set; }

    /// <summary>Kept as the database's user version, so it must fit a signed 32-bit number.</summary>
    public ulong SchemaVersion
    {
        get => _schemaVersion;
        set
        {
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, (ulong)int.MaxValue);
            _schemaVersion = value;
        }
    }

    internal string ResolveFilePath() => FilePath ?? Path.Combine(AppPaths.DataFolder, DefaultFileName);
}
