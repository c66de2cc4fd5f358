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

    /// <summary>
    /// Reads one column as the field kind, or says why it cannot: a value of another storage class (text in a
    /// number column), a number out of the field's range, an id blob of the wrong length.
    /// </summary>
    public bool TryValue(FieldKind kind, int column, out object? value, out string? problem)
    {
        value = null;
        problem = null;
        int stored = raw.sqlite3_column_type(_statement, column);
        if (stored == raw.SQLITE_NULL)
        {
            // Only text can be absent; a null elsewhere (a column added later) reads as the default.
            value = kind switch
            {
                FieldKind.Text => null,
                FieldKind.Int32 => 0,
                FieldKind.Boolean => False,
                FieldKind.DateTime => DateTimeOffset.MinValue,
                _ => ObjectId.Empty,
            };
            return true;
        }
        int expected = kind switch
        {
            FieldKind.Text => raw.SQLITE_TEXT,
            FieldKind.ObjectId => raw.SQLITE_BLOB,
            _ => raw.SQLITE_INTEGER,
        };
        if (stored != expected)
        {
            problem = $"holds {StorageClass(stored)}, not {StorageClass(expected)}";
            return false;
        }
        switch (kind)
        {
            case FieldKind.Text:
                value = raw.sqlite3_column_text(_statement, column).utf8_to_string();
                return true;
            case FieldKind.Int32:
                long number = raw.sqlite3_column_int64(_statement, column);
                if (number is < int.MinValue or > int.MaxValue)
                {
                    problem = $"holds {number}, which does not fit a 32-bit integer";
                    return false;
                }
                value = (int)number;
                return true;
            case FieldKind.Boolean:
                value = raw.sqlite3_column_int64(_statement, column) != 0 ? True : False;
                return true;
            case FieldKind.DateTime:
                long ticks = raw.sqlite3_column_int64(_statement, column);
                if (ticks < DateTimeOffset.MinValue.UtcTicks || ticks > DateTimeOffset.MaxValue.UtcTicks)
                {
                    problem = $"holds {ticks}, which is no point in time";
                    return false;
                }
                value = new DateTimeOffset(ticks, TimeSpan.Zero);
                return true;
            case FieldKind.ObjectId:
                ReadOnlySpan<byte> blob = raw.sqlite3_column_blob(_statement, column);
                if (blob.Length != ObjectId.ByteLength)
                {
                    problem = $"holds {blob.Length} bytes, not the {ObjectId.ByteLength} of an id";
                    return false;
                }
                value = new ObjectId(blob);
                return true;
            default:
                throw new InvalidOperationException($"Unknown field kind {kind}.");
        }
    }

    private static string StorageClass(int type) => type switch
    {
        raw.SQLITE_INTEGER => "an integer",
        raw.SQLITE_FLOAT => "a real number",
        raw.SQLITE_TEXT => "text",
        raw.SQLITE_BLOB => "a blob",
        _ => "null",
    };

    public void Dispose() => raw.sqlite3_finalize(_statement);
}
