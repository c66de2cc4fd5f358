using Quillo.Engine.Platform;

namespace Quillo.Engine.Storage;

/// <summary>Where a store lives and which schema version it is opened with.</summary>
public sealed class StoreConfiguration
{
    public const string DefaultFileName = "records.db";

    private ulong _schemaVersion;

    /// <summary>The store file.</summary>
    public required string FilePath { get; set; }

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

    /// <summary>The app's store: <see cref="DefaultFileName"/> in its data folder.</summary>
    public static StoreConfiguration InDataFolder(AppPaths paths, ulong schemaVersion) =>
        new() { FilePath = Path.Combine(paths.DataFolder, DefaultFileName), SchemaVersion = schemaVersion };
}
