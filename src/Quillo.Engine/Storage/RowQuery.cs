using Microsoft.Data.Sqlite;
using Quillo.Wire;
using SQLitePCL;

namespace Quillo.Engine.Storage;

/// <summary>
/// A prepared SELECT read straight through SQLite's own API. Loading every score at start-up is the hot path,
/// and the ADO.NET reader costs several times more per column.
/// </summary>
internal sealed class RowQuery : IDisposable
{
    private static readonly object True = true;
    private static readonly object False = false;

    private readonly sqlite3 _db;
    private readonly sqlite3_stmt _statement;

    public RowQuery(SqliteConnection connection, string sql)
    {
        _db = connection.Handle!;
        int rc = raw.sqlite3_prepare_v3(_db, sql, raw.SQLITE_PREPARE_PERSISTENT, out _statement);
        SqliteException.ThrowExceptionForRC(rc, _db);
    }

    /// <summary>Steps through the rows: column 0 is the row's order number, then the type's fields.</summary>
    public void Run(Action<RowQuery> onRow)
    {
        try
        {
            int rc;
            while ((rc = raw.sqlite3_step(_statement)) == raw.SQLITE_ROW)
            {
                onRow(this);
            }
            if (rc != raw.SQLITE_DONE)
            {
                SqliteException.ThrowExceptionForRC(rc, _db);
            }
        }
        finally
        {
            raw.sqlite3_reset(_statement);
        }
    }

    public long RowId => raw.sqlite3_column_int64(_statement, 0);

    public object? Value(FieldKind kind, int column)
    {
        if (raw.sqlite3_column_type(_statement, column) == raw.SQLITE_NULL)
        {
            // Only text can be absent; a null elsewhere (a column added later) reads as the default.
            return kind switch
            {
                FieldKind.Text => null,
                FieldKind.Int32 => 0,
                FieldKind.Boolean => False,
                FieldKind.DateTime => DateTimeOffset.MinValue,
                _ => ObjectId.Empty,
            };
        }
        return kind switch
        {
            FieldKind.Text => raw.sqlite3_column_text(_statement, column).utf8_to_string(),
            FieldKind.Int32 => checked((int)raw.sqlite3_column_int64(_statement, column)),
            FieldKind.Boolean => raw.sqlite3_column_int64(_statement, column) != 0 ? True : False,
            FieldKind.DateTime => new DateTimeOffset(raw.sqlite3_column_int64(_statement, column), TimeSpan.Zero),
            FieldKind.ObjectId => new ObjectId(raw.sqlite3_column_blob(_statement, column)),
            _ => throw new InvalidOperationException($"Unknown field kind {kind}."),
        };
    }

    public void Dispose() => raw.sqlite3_finalize(_statement);
}
