using Microsoft.Data.Sqlite;
using Quillo.Engine.Storage;

namespace Quillo.Engine.Tests.Storage;

/// <summary>A temporary folder holding one store file; removed afterwards.</summary>
public sealed class StoreFolder : IDisposable
{
    public StoreFolder()
    {
        Folder = Directory.CreateTempSubdirectory("quillo-store-").FullName;
        FilePath = Path.Combine(Folder, "records.db");
    }

    public string Folder { get; }

    public string FilePath { get; }

    public RecordStore Open(ulong version = 7, StoreSchema? schema = null) =>
        RecordStore.Open(new StoreConfiguration { FilePath = FilePath, SchemaVersion = version }, schema ?? Note.Schema);

    /// <summary>Reads the file's user version through a connection of its own.</summary>
    public long UserVersion() => (long)Pragma("user_version");

    /// <summary>The file's journal mode, which SQLite keeps in the file once it is WAL.</summary>
    public string JournalMode() => (string)Pragma("journal_mode");

    private object Pragma(string name)
    {
        using var connection = new SqliteConnection($"Data Source={FilePath};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = $"PRAGMA {name};";
        return command.ExecuteScalar()!;
    }

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}
