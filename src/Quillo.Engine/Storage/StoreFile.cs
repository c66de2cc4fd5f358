/*
 * Guards the SQLite file behind a store in three steps that a caller runs in order. FindProblem
 * inspects the path without writing and answers with a reason or null; KeepAside renames a refused
 * file so its path is free again; OpenForWriting creates or extends the tables and hands over an
 * open connection. OpenForWriting repeats none of the checks, so a file has to pass FindProblem
 * first. No state is kept between calls: everything is read from the file and compared with the
 * StoreSchema passed in.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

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

    /// <summary>Why the file cannot be used as a store, or null when it can (also when it does not exist yet).</summary>
    /// <remarks>Reads only, through a read-only connection, so a file found wanting is left exactly as it was.</remarks>
    public static string? FindProblem(string path, StoreSchema schema)
    {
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
            // SQLite treats a zero-length file as a new database, so OpenForWriting can set it up
            // like a missing one.
            if (empty)
            {
                return null;
            }
            return FindLayoutProblem(path, schema);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteException)
        {
            // Failures to open or read become a reason like the others; exceptions of other kinds
            // still reach the caller.
            return "it cannot be read: " + e.Message;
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
            Execute(connection, "PRAGMA journal_mode=WAL;");
            Execute(connection, "PRAGMA synchronous=FULL;");
            // Takes the write lock before SetUp looks at the tables, so no other connection can
            // change them between the look and the CREATE or ALTER. All of the set-up commits
            // together or not at all.
            Execute(connection, "BEGIN IMMEDIATE;");
            SetUp(connection, schema, schemaVersion);
            Execute(connection, "COMMIT;");
            return connection;
        }
        catch
        {
            // Closing the connection rolls back an unfinished set-up. On success the connection
            // stays open and the caller must dispose it.
            connection.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The builder quotes special characters, so a path with a semicolon cannot split into further
    /// settings.
    /// </summary>
    public static string ConnectionString(string dataSource, SqliteOpenMode mode) => new SqliteConnectionStringBuilder
    {
        DataSource = dataSource,
        Mode = mode,
        // A pooled connection keeps the file open after Close; the store must really let go of it.
        Pooling = false,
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

    private static string? FindLayoutProblem(string path, StoreSchema schema)
    {
        using var connection = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadOnly));
        connection.Open();
        List<string> check = Column(connection, "PRAGMA quick_check;");
        // quick_check gives the single row "ok" for a sound file and otherwise one row per
        // problem, of which the first three are reported.
        if (check is not ["ok"])
        {
            return "it fails its integrity check: " + string.Join("; ", check.Take(3));
        }
        var tables = new HashSet<string>(
            Column(connection, "SELECT name FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite_%';"),
            StringComparer.OrdinalIgnoreCase);
        if (!tables.Contains(LayoutTable))
        {
            // A database without tables passes as a new one, which SetUp then fills.
            return tables.Count == 0 ? null : "it holds tables of an unknown layout";
        }
        // An empty layout table gives 0 rather than NULL, so it passes, and SetUp later adds the
        // row.
        long layout = Convert.ToInt64(Scalar(connection, $"SELECT ifnull(max(version), 0) FROM {LayoutTable};"), CultureInfo.InvariantCulture);
        if (layout > LayoutVersion)
        {
            return $"it was written in a newer layout ({layout}; this version reads up to {LayoutVersion})";
        }
        foreach (RecordType type in schema.Types)
        {
            // A missing table or column is no problem, since SetUp adds it. Only a column declared
            // with another type is refused: INT32 where the schema says BOOLINT fails, although
            // both hold integers.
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
