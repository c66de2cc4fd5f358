using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Quillo.Engine.Storage;

/// <summary>Checking, setting up and putting aside the SQLite file behind a store.</summary>
internal static class StoreFile
{
    /// <summary>
    /// Written once into a new file. A file with a higher number is refused, while a lower one
    /// passes and keeps its number, because SetUp only inserts into an empty layout table.
    /// </summary>
    public const int LayoutVersion = 1;
    /// <summary>
    /// Its presence marks a file as a store: a database that has tables but lacks this one is
    /// refused.
    /// </summary>
    public const string LayoutTable = "__store_layout";

    /// <summary>The column that keeps the order of adding; an INTEGER PRIMARY KEY survives VACUUM unchanged.</summary>
    public const string OrderColumn = "__seq";

    /// <summary>
    /// SQLite finds these files by adding the suffix to the database's full file name. The -wal
    /// file can hold committed data that is not yet in the main file, so they have to move together
    /// with it.
    /// </summary>
    private static readonly string[] Sidecars = ["-wal", "-shm", "-journal"];

    /// <summary>Why the file is damaged and cannot be used as a store, or null when it is not (also when it does not exist yet).</summary>
    /// <remarks>
    /// Reads only, through a read-only connection, so a file found wanting is left exactly as it was. Only a file
    /// that does not open as a database, fails its integrity check or holds another layout is damaged; a lock held
    /// by another program or a failing disk is no fault of the file and comes back as <paramref name="trouble"/>.
    /// </remarks>
    /// <param name="damaged">True when the file is a database of this layout with damaged pages: rows may still be copied out of it.</param>
    public static string? FindProblem(string path, StoreSchema schema, out StoreTrouble trouble, out bool damaged)
    {
        trouble = StoreTrouble.None;
        damaged = false;
        if (Directory.Exists(path))
        {
            return "a folder is in its place";
        }
        if (!File.Exists(path))
        {
            return null;
        }
        try
        {
            if (!HasDatabaseHeader(path, out bool empty))
            {
                return "it is not a database file";
            }
            if (empty)
            {
                return null;
            }
            return FindLayoutProblem(path, schema, out damaged);
        }
        catch (SqliteException e) when (StoreTroubles.IsDamage(e))
        {
            damaged = true;
            return "it cannot be read: " + e.Message;
        }
        catch (Exception e) when (StoreTroubles.Of(e) is StoreTrouble found)
        {
            trouble = found;
            return null;
        }
    }

    /// <summary>Renames the file (and its journal files) next to itself; returns the new path of the main file.</summary>
    public static string KeepAside(string path)
    {
        // The invariant culture keeps the user's calendar and digits out of the file name.
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = path + ".unreadable-" + stamp;
        // A second file put aside within the same second gets "-2", the next "-3", so an earlier
        // one is not overwritten.
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++)
        {
            aside = path + ".unreadable-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        }
        // FindProblem also refuses a folder at the path, and File.Move cannot move one.
        if (Directory.Exists(path))
        {
            Directory.Move(path, aside);
        }
        else
        {
            File.Move(path, aside);
        }
        // Each suffix is added to the new main name, so SQLite still matches the journal files to
        // the renamed database. Left behind, they would lie beside whatever database is created at
        // the old path.
        foreach (string sidecar in Sidecars)
        {
            if (File.Exists(path + sidecar))
            {
                File.Move(path + sidecar, aside + sidecar);
            }
        }
        return aside;
    }

    /// <summary>Opens for writing: WAL with FULL sync so a committed write survives a crash; adds missing tables and columns.</summary>
    public static SqliteConnection OpenForWriting(string dataSource, StoreSchema schema, ulong schemaVersion)
    {
        var connection = new SqliteConnection(ConnectionString(dataSource, SqliteOpenMode.ReadWriteCreate));
        try
        {
            connection.Open();
            // Through SQLite itself, which answers at once when another program holds the lock, where the
            // library's commands would wait for it.
            ExecuteNow(connection, "PRAGMA journal_mode=WAL;");
            ExecuteNow(connection, "PRAGMA synchronous=FULL;");
            ExecuteNow(connection, "BEGIN IMMEDIATE;");
            try
            {
                SetUp(connection, schema, schemaVersion);
                ExecuteNow(connection, "COMMIT;");
            }
            catch
            {
                raw.sqlite3_exec(connection.Handle, "ROLLBACK;");
                throw;
            }
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Opens the file for reading only, when it cannot be written: every stored type's table must be there.</summary>
    public static SqliteConnection OpenForReading(string path, StoreSchema schema)
    {
        if (!File.Exists(path))
        {
            throw new StoreUnavailableException(StoreTrouble.ReadOnly, $"there is no file {path} to read");
        }
        SqliteConnection connection = OpenReadOnly(path);
        try
        {
            foreach (RecordType type in schema.Types)
            {
                if (Columns(connection, type.StoredName).Count == 0)
                {
                    throw new StoreUnavailableException(StoreTrouble.ReadOnly, $"the file {path} holds no {type.StoredName} yet");
                }
            }
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>A read-only connection that has read the file once: a lock held elsewhere shows here at once.</summary>
    private static SqliteConnection OpenReadOnly(string path)
    {
        try
        {
            return OpenReadOnlyAs(path);
        }
        catch (SqliteException e) when (!StoreTroubles.IsDamage(e) && StoreTroubles.OfCode(e.SqliteErrorCode) != StoreTrouble.InUse && !HasWalContent(path))
        {
            // A file closed cleanly has no log of writes beside it, but reading it in WAL mode still needs a shared
            // memory file made next to it, which a read-only or full disk refuses. Then nothing can change the
            // file but the game itself, so it is read as it stands.
            return OpenReadOnlyAs(new Uri(path).AbsoluteUri + "?immutable=1");
        }
    }

    private static bool HasWalContent(string path) => File.Exists(path + "-wal") && new FileInfo(path + "-wal").Length > 0;

    private static SqliteConnection OpenReadOnlyAs(string dataSource)
    {
        var connection = new SqliteConnection(ConnectionString(dataSource, SqliteOpenMode.ReadOnly));
        try
        {
            connection.Open();
            ExecuteNow(connection, "SELECT count(*) FROM sqlite_master;");
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Runs SQL through SQLite directly: a lock held elsewhere fails it at once instead of being waited for.</summary>
    public static void ExecuteNow(SqliteConnection connection, string sql)
    {
        int rc = raw.sqlite3_exec(connection.Handle, sql, null, null, out string? message);
        if (rc != raw.SQLITE_OK)
        {
            throw new SqliteException($"SQLite Error {rc}: '{message ?? raw.sqlite3_errstr(rc).utf8_to_string()}'.", rc, raw.sqlite3_extended_errcode(connection.Handle));
        }
    }

    public static string ConnectionString(string dataSource, SqliteOpenMode mode) => new SqliteConnectionStringBuilder
    {
        DataSource = dataSource,
        Mode = mode,
        // A pooled connection keeps the file open after Close; the store must really let go of it.
        Pooling = false,
        // The library waits this long for a lock another program holds; the store's own steps ask SQLite
        // directly and never wait, so this only bounds a lock taken in the instant between two of them.
        DefaultTimeout = 1,
    }.ToString();

    public static void Execute(SqliteConnection connection, string sql)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// An empty file returns true with empty set, which lets the caller tell "nothing here yet"
    /// from "something else".
    /// </summary>
    private static bool HasDatabaseHeader(string path, out bool empty)
    {
        ReadOnlySpan<byte> magic = "SQLite format 3\0"u8;
        // Sharing for read and write lets this open succeed while another connection has the file
        // open.
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        empty = file.Length == 0;
        if (empty)
        {
            return true;
        }
        Span<byte> header = stackalloc byte[magic.Length];
        // A file shorter than the 16 header bytes gives a short count instead of an exception, and
        // so counts as no database.
        return file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) == header.Length && header.SequenceEqual(magic);
    }

    private static string? FindLayoutProblem(string path, StoreSchema schema, out bool damaged)
    {
        damaged = false;
        using SqliteConnection connection = OpenReadOnly(path);
        List<string> check = Column(connection, "PRAGMA quick_check;");
        if (check is not ["ok"])
        {
            damaged = true;
            return "it fails its integrity check: " + string.Join("; ", check.Take(3));
        }
        var tables = new HashSet<string>(
            Column(connection, "SELECT name FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite_%';"),
            StringComparer.OrdinalIgnoreCase);
        if (!tables.Contains(LayoutTable))
        {
            return tables.Count == 0 ? null : "it holds tables of an unknown layout";
        }
        long layout = Convert.ToInt64(Scalar(connection, $"SELECT ifnull(max(version), 0) FROM {LayoutTable};"), CultureInfo.InvariantCulture);
        if (layout > LayoutVersion)
        {
            return $"it was written in a newer layout ({layout}; this version reads up to {LayoutVersion})";
        }
        foreach (RecordType type in schema.Types)
        {
            if (!tables.Contains(type.StoredName))
            {
                continue;
            }
            Dictionary<string, string> columns = Columns(connection, type.StoredName);
            foreach (StoredField field in type.Fields)
            {
                if (columns.TryGetValue(field.StoredName, out string? declared)
                    && !string.Equals(declared, SqlValues.ColumnType(field.Kind), StringComparison.OrdinalIgnoreCase))
                {
                    return $"{type.StoredName}.{field.StoredName} holds {declared}, not {SqlValues.ColumnType(field.Kind)}";
                }
            }
        }
        return null;
    }

    private static void SetUp(SqliteConnection connection, StoreSchema schema, ulong schemaVersion)
    {
        Execute(connection, $"CREATE TABLE IF NOT EXISTS {LayoutTable} (version INTEGER NOT NULL);");
        Execute(connection, $"INSERT INTO {LayoutTable} (version) SELECT {LayoutVersion} WHERE NOT EXISTS (SELECT 1 FROM {LayoutTable});");
        foreach (RecordType type in schema.Types)
        {
            Dictionary<string, string> columns = Columns(connection, type.StoredName);
            // table_info gives no rows for an unknown table, so zero columns means the table does
            // not exist.
            if (columns.Count == 0)
            {
                IEnumerable<string> definitions = type.Fields.Select(ColumnDefinition);
                Execute(connection, $"CREATE TABLE {SqlValues.Quote(type.StoredName)} ({SqlValues.Quote(OrderColumn)} INTEGER PRIMARY KEY, {string.Join(", ", definitions)});");
                continue;
            }
            // A field added in a later schema version: older records read its default.
            foreach (StoredField field in type.Fields.Where(f => !columns.ContainsKey(f.StoredName)))
            {
                Execute(connection, $"ALTER TABLE {SqlValues.Quote(type.StoredName)} ADD COLUMN {ColumnDefinition(field)};");
            }
        }
        long stored = Convert.ToInt64(Scalar(connection, "PRAGMA user_version;"), CultureInfo.InvariantCulture);
        // Never lower it: a newer game that wrote this file should still recognise it afterwards.
        if ((ulong)stored < schemaVersion)
        {
            Execute(connection, "PRAGMA user_version = " + schemaVersion.ToString(CultureInfo.InvariantCulture) + ";");
        }
    }

    private static string ColumnDefinition(StoredField field) =>
        $"{SqlValues.Quote(field.StoredName)} {SqlValues.ColumnType(field.Kind)} DEFAULT {SqlValues.DefaultLiteral(field.Kind)}";

    /// <summary>
    /// Maps column name to declared type, ignoring case as SQLite does for identifiers; empty when
    /// there is no such table.
    /// </summary>
    private static Dictionary<string, string> Columns(SqliteConnection connection, string table)
    {
        var columns = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = $"PRAGMA table_info({SqlValues.Quote(table)});";
        using SqliteDataReader reader = command.ExecuteReader();
        while (reader.Read())
        {
            columns[reader.GetString(1)] = reader.GetString(2);
        }
        return columns;
    }

    private static List<string> Column(SqliteConnection connection, string sql)
    {
        var values = new List<string>();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        using SqliteDataReader reader = command.ExecuteReader();
        while (reader.Read())
        {
            values.Add(reader.GetString(0));
        }
        return values;
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}
