using Microsoft.Data.Sqlite;
using Quillo.Engine.Diagnostics;

namespace Quillo.Engine.Storage;

/// <summary>
/// A handle on the embedded object database: one SQLite file holding the stored types of a schema.
/// Changes happen only inside <see cref="Write"/>; a failed write leaves the file and every object as they were.
/// Use it from one thread. No step waits on a lock another program holds: a write it refuses fails at once with
/// <see cref="StoreUnavailableException"/>, and <see cref="Access"/> says what the file allows now.
/// </summary>
public sealed class RecordStore : IDisposable
{
    public const string InMemory = ":memory:";

    private readonly StoreSchema _schema;
    private readonly string _path;
    private readonly ulong _version;
    private readonly Dictionary<RecordType, TableCommands> _tables = [];
    private readonly Dictionary<RecordType, Dictionary<long, StoredRecord>> _loaded = [];
    private readonly List<Undo> _undo = [];
    private readonly HashSet<(string Type, long RowId)> _skipped = [];
    private SqliteConnection _connection;
    private bool _inTransaction;

    private RecordStore(StoreConfiguration configuration, StoreSchema schema, Opening opening)
    {
        _schema = schema;
        _path = configuration.FilePath;
        _version = configuration.SchemaVersion;
        KeptAsidePath = opening.Aside;
        SalvagedRowCount = opening.Saved;
        LostRowCount = opening.Lost;
        _connection = opening.Connection;
        Take(opening);
        foreach (RecordType type in schema.Types)
        {
            _loaded[type] = [];
        }
    }

    /// <summary>How many stored rows this handle has found that cannot be read; they are skipped, never changed.</summary>
    public int SkippedRowCount => _skipped.Count;

    /// <summary>The store file, or <see cref="InMemory"/> while no file can be used.</summary>
    public string FilePath { get; private set; } = InMemory;

    /// <summary>Where an unusable file found at <see cref="FilePath"/> was moved, untouched; null when there was none.</summary>
    public string? KeptAsidePath { get; }

    /// <summary>Records copied from the file kept aside into this new store.</summary>
    public int SalvagedRowCount { get; }

    /// <summary>Records of the file kept aside that could not be read, as far as that file still tells.</summary>
    public int LostRowCount { get; }

    /// <summary>Whether the file can be written now, only read, or neither (then the handle lives in memory).</summary>
    public StoreAccess Access { get; private set; }

    /// <summary>Why the file cannot be written now; <see cref="StoreTrouble.None"/> while it can.</summary>
    public StoreTrouble Trouble { get; private set; }

    /// <summary>What the file system or SQLite said when the file could not be written; null while it can.</summary>
    public string? TroubleDetail { get; private set; }

    public bool IsOpen { get; private set; } = true;

    /// <summary>
    /// Opens the configured file, creating it if needed, without ever waiting on it. A file that cannot be used
    /// (not a database, damaged, a newer layout) is never changed or deleted: it is moved aside, an error line says
    /// where, and a new empty store takes its place. A file that is sound but cannot be written now (another
    /// program's lock, a read-only file or folder, a full disk) is left where it is and read if it can be;
    /// <see cref="TryBecomeWritable"/> tries again.
    /// </summary>
    public static RecordStore Open(StoreConfiguration configuration, StoreSchema schema) =>
        new(configuration, schema, Attempt(configuration.FilePath, configuration.SchemaVersion, schema, setAside: true));

    /// <summary>
    /// Tries once more to open the file for writing; true when it can be written now. Records read from the
    /// file stay attached; a handle that could read nothing before starts from what the file holds.
    /// </summary>
    public bool TryBecomeWritable()
    {
        EnsureOpen();
        if (Access == StoreAccess.Writable)
        {
            return true;
        }
        if (_inTransaction)
        {
            return false;
        }
        Opening opening = Attempt(_path, _version, _schema, setAside: false);
        if (opening.Access != StoreAccess.Writable && !(opening.Access == StoreAccess.ReadOnly && Access == StoreAccess.Unavailable))
        {
            opening.Connection.Dispose();
            Trouble = opening.Trouble;
            TroubleDetail = opening.Detail;
            return false;
        }
        bool sameFile = Access == StoreAccess.ReadOnly;
        DropTables();
        _connection.Dispose();
        _connection = opening.Connection;
        if (!sameFile)
        {
            foreach (Dictionary<long, StoredRecord> loaded in _loaded.Values)
            {
                loaded.Clear();
            }
            _skipped.Clear();
        }
        Take(opening);
        DebugLog.Write($"Record store {_path} can be {(Access == StoreAccess.Writable ? "written" : "read")} again.");
        return Access == StoreAccess.Writable;
    }

    private void Take(Opening opening)
    {
        Access = opening.Access;
        Trouble = opening.Trouble;
        TroubleDetail = opening.Detail;
        FilePath = opening.Access == StoreAccess.Unavailable ? InMemory : _path;
        foreach (RecordType type in _schema.Types)
        {
            _tables[type] = new TableCommands(_connection, type);
        }
    }

    private void DropTables()
    {
        foreach (TableCommands table in _tables.Values)
        {
            table.Dispose();
        }
        _tables.Clear();
    }

    private static Opening Attempt(string path, ulong version, StoreSchema schema, bool setAside)
    {
        string? aside = null;
        string? problem = StoreFile.FindProblem(path, schema, out StoreTrouble readTrouble, out bool damaged);
        if (problem != null && !setAside)
        {
            // Found damaged in the middle of a session: left alone until the next start deals with it.
            return new Opening(StoreFile.OpenForWriting(InMemory, schema, version), StoreAccess.Unavailable, StoreTrouble.Failing, problem, null);
        }
        Exception? failure = null;
        try
        {
            if (problem != null)
            {
                aside = StoreFile.KeepAside(path);
                DebugLog.Error($"Record store {path} cannot be used ({problem}); the old file is kept untouched as {aside}; starting with an empty store.");
            }
            if (readTrouble == StoreTrouble.None)
            {
                SqliteConnection writing = StoreFile.OpenForWriting(path, schema, version);
                var opening = new Opening(writing, StoreAccess.Writable, StoreTrouble.None, null, aside);
                return aside != null && damaged ? Salvaged(opening, schema) : opening;
            }
        }
        catch (Exception e) when (StoreTroubles.Of(e) != null || (e is SqliteException sqlite && StoreTroubles.IsDamage(sqlite)))
        {
            failure = e;
        }
        StoreTrouble trouble = StoreTroubles.OnDiskOf(failure != null ? StoreTroubles.Of(failure) ?? StoreTrouble.Failing : readTrouble, path);
        string detail = failure?.Message ?? "the file cannot be read now";
        if (problem != null && aside == null)
        {
            detail = $"{problem}; it could not be moved aside either: {detail}";
        }
        if (problem == null)
        {
            try
            {
                SqliteConnection reading = StoreFile.OpenForReading(path, schema);
                if (setAside)
                {
                    DebugLog.Error($"Record store {path} cannot be written now ({detail}); its records are read and new ones are kept in memory until it can.");
                }
                return new Opening(reading, StoreAccess.ReadOnly, trouble, detail, aside);
            }
            catch (Exception e) when (StoreTroubles.Of(e) != null)
            {
                // Not even readable: the session starts knowing nothing of the file, and tries again later.
            }
        }
        if (setAside)
        {
            DebugLog.Error($"Record store {path} cannot be used now ({detail}); records of this session are kept in memory until it can.");
        }
        return new Opening(StoreFile.OpenForWriting(InMemory, schema, version), StoreAccess.Unavailable, trouble, detail, aside);
    }

    private static Opening Salvaged(Opening opening, StoreSchema schema)
    {
        try
        {
            (int saved, int lost) = StoreSalvage.Copy(opening.Aside!, opening.Connection, schema);
            DebugLog.Error($"Record store: {saved} records were copied from the damaged file into the new one; {lost} could not be read.");
            return opening with { Saved = saved, Lost = lost };
        }
        catch (Exception e) when (StoreTroubles.Of(e) != null || e is SqliteException)
        {
            DebugLog.Error($"Record store: nothing could be copied from the damaged file: {e.Message}");
            return opening;
        }
    }

    private readonly record struct Opening(SqliteConnection Connection, StoreAccess Access, StoreTrouble Trouble, string? Detail, string? Aside, int Saved = 0, int Lost = 0);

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
        if (Access != StoreAccess.Writable)
        {
            throw new StoreUnavailableException(Trouble, $"The record store {_path} cannot be written now: {TroubleDetail}");
        }
        try
        {
            // Asked of SQLite directly: another program's lock refuses the write at once instead of stalling the frame.
            StoreFile.ExecuteNow(_connection, "BEGIN IMMEDIATE;");
        }
        catch (SqliteException e) when (StoreTroubles.Of(e) is StoreTrouble trouble)
        {
            throw new StoreUnavailableException(StoreTroubles.OnDiskOf(trouble, _path), $"The record store {_path} cannot be written now: {e.Message}", e);
        }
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

    /// <summary>
    /// The stored rows of the type that cannot be read whole, in store order, each as a detached record holding
    /// the fields that can be read (the others at their defaults), with the names of the fields that cannot.
    /// The rows themselves stay as they are: this only reads.
    /// </summary>
    public List<(T Record, IReadOnlyList<string> UnreadableFields)> ReadPartly<T>()
        where T : StoredRecord
    {
        EnsureOpen();
        RecordType type = _schema.Find(typeof(T));
        IReadOnlyList<StoredField> fields = type.Fields;
        var partly = new List<(T, IReadOnlyList<string>)>();
        _tables[type].SelectAll.Run(row =>
        {
            if (_loaded[type].ContainsKey(row.RowId))
            {
                return;
            }
            var record = (T)type.CreateBlank();
            var unreadable = new List<string>();
            for (int i = 0; i < fields.Count; i++)
            {
                if (row.TryValue(fields[i].Kind, i + 1, out object? value, out _))
                {
                    record.Values[i] = value;
                }
                else
                {
                    unreadable.Add(fields[i].StoredName);
                }
            }
            if (unreadable.Count > 0)
            {
                partly.Add((record, unreadable));
            }
        });
        return partly;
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
        DropTables();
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
