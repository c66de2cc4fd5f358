using Microsoft.Data.Sqlite;
using Quillo.Engine.Diagnostics;

namespace Quillo.Engine.Storage;

/// <summary>
/// A handle on the embedded object database: one SQLite file holding the stored types of a schema.
/// Changes happen only inside <see cref="Write"/>; a failed write leaves the file and every object as they were.
/// Use it from one thread. The handle assumes it is the only writer of its file while open.
/// </summary>
public sealed class RecordStore : IDisposable
{
    public const string InMemory = ":memory:";

    private readonly SqliteConnection _connection;
    private readonly StoreSchema _schema;
    private readonly Dictionary<RecordType, TableCommands> _tables = [];
    private readonly Dictionary<RecordType, Dictionary<long, StoredRecord>> _loaded = [];
    private readonly List<Undo> _undo = [];
    private readonly HashSet<(string Type, long RowId)> _skipped = [];
    private bool _inTransaction;

    private RecordStore(SqliteConnection connection, StoreSchema schema, string filePath, string? keptAsidePath)
    {
        _connection = connection;
        _schema = schema;
        FilePath = filePath;
        KeptAsidePath = keptAsidePath;
        foreach (RecordType type in schema.Types)
        {
            _tables[type] = new TableCommands(connection, type);
            _loaded[type] = [];
        }
    }

    /// <summary>How many stored rows this handle has found that cannot be read; they are skipped, never changed.</summary>
    public int SkippedRowCount => _skipped.Count;

    /// <summary>The store file, or <see cref="InMemory"/> when no file could be used.</summary>
    public string FilePath { get; }

    /// <summary>Where an unusable file found at <see cref="FilePath"/> was moved, untouched; null when there was none.</summary>
    public string? KeptAsidePath { get; }

    public bool IsOpen { get; private set; } = true;

    /// <summary>
    /// Opens the configured file, creating it if needed. A file that cannot be used (not a database, damaged,
    /// a newer layout) is never changed or deleted: it is moved aside, an error line says where, and a new empty
    /// store takes its place. If no file can be used at all, the store lives in memory for this session.
    /// </summary>
    public static RecordStore Open(StoreConfiguration configuration, StoreSchema schema)
    {
        string path = configuration.FilePath;
        ulong version = configuration.SchemaVersion;
        string? aside = null;
        string? problem = StoreFile.FindProblem(path, schema);
        try
        {
            if (problem != null)
            {
                aside = StoreFile.KeepAside(path);
                DebugLog.Error($"Record store {path} cannot be used ({problem}); the old file is kept untouched as {aside}; starting with an empty store.");
            }
            return new RecordStore(StoreFile.OpenForWriting(path, schema, version), schema, path, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteException)
        {
            string why = problem == null ? e.Message : $"{problem}; it could not be moved aside either: {e.Message}";
            DebugLog.Error($"Record store {path} cannot be used ({why}); records of this session are kept in memory only.");
            return new RecordStore(StoreFile.OpenForWriting(InMemory, schema, version), schema, InMemory, aside);
        }
    }

    /// <summary>Runs <paramref name="action"/> inside one transaction. If it throws, none of its changes remain and the exception goes on.</summary>
    /// <remarks>A write started inside another one joins it.</remarks>
    public void Write(Action action)
    {
        EnsureOpen();
        if (_inTransaction)
        {
            action();
            return;
        }
        StoreFile.Execute(_connection, "BEGIN IMMEDIATE;");
        _inTransaction = true;
        try
        {
            action();
            StoreFile.Execute(_connection, "COMMIT;");
        }
        catch
        {
            RollBack();
            throw;
        }
        finally
        {
            _inTransaction = false;
            _undo.Clear();
        }
    }

    /// <summary>Stores a detached record (inside a write transaction) and makes that same object its attached view.</summary>
    public T Add<T>(T record)
        where T : StoredRecord
    {
        RecordType type = _schema.Find(record.GetType());
        EnsureWritable(type.StoredName);
        if (record.Type != type)
        {
            throw new InvalidOperationException($"This {type.StoredName} was made with another description of its type than the store's.");
        }
        if (record.Store != null)
        {
            throw new InvalidOperationException($"This {type.StoredName} is already stored.");
        }
        object?[] before = (object?[])record.Values.Clone();
        long rowId = _tables[type].Insert(record.Values);
        for (int i = 0; i < record.Values.Length; i++)
        {
            record.Values[i] = SqlValues.AsStored(type.Fields[i].Kind, record.Values[i]);
        }
        record.Store = this;
        record.RowId = rowId;
        _loaded[type][rowId] = record;
        _undo.Add(new Undo(record, -1, null, before));
        return record;
    }

    /// <summary>The first readable stored record of the type in store order, or null.</summary>
    public T? First<T>()
        where T : StoredRecord
    {
        EnsureOpen();
        RecordType type = _schema.Find(typeof(T));
        List<T> found = Load<T>(type, _tables[type].SelectFirst);
        if (found.Count == 0 && _skipped.Count > 0)
        {
            // The first row could not be read: the first readable one after it stands in.
            found = Load<T>(type, _tables[type].SelectAll);
        }
        return found.Count == 0 ? null : found[0];
    }

    /// <summary>Every stored record of the type, in store order (the order of adding).</summary>
    public List<T> All<T>()
        where T : StoredRecord
    {
        EnsureOpen();
        RecordType type = _schema.Find(typeof(T));
        return Load<T>(type, _tables[type].SelectAll);
    }

    /// <summary>Every stored record of the type, greatest value of the field first (dates: latest instant first); ties keep store order.</summary>
    public List<T> AllByDescending<T>(string storedFieldName)
        where T : StoredRecord
    {
        EnsureOpen();
        RecordType type = _schema.Find(typeof(T));
        return Load<T>(type, _tables[type].SelectDescending(type.IndexOf(storedFieldName)));
    }

    /// <summary>SQLite's full integrity check: "ok" when the file is sound.</summary>
    public string CheckIntegrity()
    {
        EnsureOpen();
        using SqliteCommand command = _connection.CreateCommand();
        command.CommandText = "PRAGMA integrity_check;";
        using SqliteDataReader reader = command.ExecuteReader();
        var lines = new List<string>();
        while (reader.Read())
        {
            lines.Add(reader.GetString(0));
        }
        return string.Join("; ", lines);
    }

    /// <summary>Closes the handle. Its records keep answering their last values; writing them is refused.</summary>
    public void Close()
    {
        if (!IsOpen)
        {
            return;
        }
        if (_inTransaction)
        {
            throw new InvalidOperationException("The record store cannot be closed inside a write transaction.");
        }
        IsOpen = false;
        foreach (TableCommands table in _tables.Values)
        {
            table.Dispose();
        }
        _connection.Dispose();
    }

    public void Dispose() => Close();

    internal void WriteField(StoredRecord record, int field, object? value)
    {
        StoredField described = record.Type.Fields[field];
        EnsureWritable($"{record.Type.StoredName}.{described.StoredName}");
        _tables[record.Type].Update(field, record.RowId, value);
        _undo.Add(new Undo(record, field, record.Values[field], null));
        record.Values[field] = SqlValues.AsStored(described.Kind, value);
    }

    private List<T> Load<T>(RecordType type, RowQuery query)
        where T : StoredRecord
    {
        Dictionary<long, StoredRecord> loaded = _loaded[type];
        IReadOnlyList<StoredField> fields = type.Fields;
        var records = new List<T>();
        query.Run(row =>
        {
            long rowId = row.RowId;
            if (!loaded.TryGetValue(rowId, out StoredRecord? record))
            {
                // Values come from the file only the first time; afterwards this handle's object is the record.
                object?[] values = new object?[fields.Count];
                for (int i = 0; i < values.Length; i++)
                {
                    if (!row.TryValue(fields[i].Kind, i + 1, out values[i], out string? problem))
                    {
                        Skip(type, rowId, $"{fields[i].StoredName} {problem}");
                        return;
                    }
                }
                record = type.CreateBlank();
                record.Values = values;
                record.Store = this;
                record.RowId = rowId;
                loaded[rowId] = record;
            }
            records.Add((T)record);
        });
        return records;
    }

    /// <summary>
    /// One bad value must not cost every other record: the row is left out of what this handle gives and left
    /// as it is in the file (nothing here writes it), with one error line per row.
    /// </summary>
    private void Skip(RecordType type, long rowId, string why)
    {
        if (_skipped.Add((type.StoredName, rowId)))
        {
            DebugLog.Error($"Record store {FilePath}: {type.StoredName} row {rowId} cannot be read ({why}); it is skipped and left in the file as it is.");
        }
    }

    private void RollBack()
    {
        // Some failures (a full disk) make SQLite end the transaction itself.
        if (SQLitePCL.raw.sqlite3_get_autocommit(_connection.Handle) == 0)
        {
            try
            {
                StoreFile.Execute(_connection, "ROLLBACK;");
            }
            catch (SqliteException e)
            {
                DebugLog.Error("Record store rollback failed: " + e.Message);
            }
        }
        for (int i = _undo.Count - 1; i >= 0; i--)
        {
            Undo undo = _undo[i];
            if (undo.Field >= 0)
            {
                undo.Record.Values[undo.Field] = undo.OldValue;
                continue;
            }
            _loaded[undo.Record.Type].Remove(undo.Record.RowId);
            undo.Record.Values = undo.ValuesBeforeAdd!;
            undo.Record.Store = null;
            undo.Record.RowId = 0;
        }
    }

    private void EnsureOpen()
    {
        if (!IsOpen)
        {
            throw new InvalidOperationException("The record store is closed.");
        }
    }

    private void EnsureWritable(string what)
    {
        if (!IsOpen)
        {
            throw new InvalidOperationException($"Cannot write {what}: the record store is closed.");
        }
        if (!_inTransaction)
        {
            throw new InvalidOperationException($"Cannot write {what} outside a write transaction of the record store.");
        }
    }

    /// <summary>One change of the open transaction, to put back if it fails. Field -1 marks an add.</summary>
    private readonly record struct Undo(StoredRecord Record, int Field, object? OldValue, object?[]? ValuesBeforeAdd);
}
