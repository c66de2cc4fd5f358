/*
 * Builds the SQL for one table from its RecordType and keeps each statement for reuse, changing
 * only the parameter values between runs. Field positions tie everything together: index i in
 * type.Fields is also the slot in the caches, the parameter $p followed by i, and the place in the
 * column list. The connection belongs to the caller, and Dispose releases only the statements.
 */
using Microsoft.Data.Sqlite;

namespace Quillo.Engine.Storage;

/// <summary>The prepared statements of one stored type, made on first use and kept for the life of the handle.</summary>
internal sealed class TableCommands(SqliteConnection connection, RecordType type) : IDisposable
{
    private readonly string _table = SqlValues.Quote(type.StoredName);
    /// <summary>
    /// Selects put the order column first, so field i is read from result column i + 1.
    /// </summary>
    private readonly string _columns = string.Join(", ", type.Fields.Select(f => SqlValues.Quote(f.StoredName)));
    private readonly SqliteCommand?[] _updates = new SqliteCommand?[type.Fields.Count];
    private readonly RowQuery?[] _descending = new RowQuery?[type.Fields.Count];
    private SqliteCommand? _insert;
    private RowQuery? _selectAll;
    private RowQuery? _selectFirst;

    private string Order => SqlValues.Quote(StoreFile.OrderColumn);

    public RowQuery SelectAll => _selectAll ??= Query($"SELECT {Order}, {_columns} FROM {_table} ORDER BY {Order};");

    public RowQuery SelectFirst => _selectFirst ??= Query($"SELECT {Order}, {_columns} FROM {_table} ORDER BY {Order} LIMIT 1;");

    /// <summary>
    /// Records with equal values come in the order they were added, even though the field itself is
    /// descending.
    /// </summary>
    public RowQuery SelectDescending(int field) => _descending[field] ??=
        Query($"SELECT {Order}, {_columns} FROM {_table} ORDER BY {SqlValues.Quote(type.Fields[field].StoredName)} DESC, {Order};");

    /// <summary>
    /// The order column is left out of the list, so SQLite assigns the number and RETURNING hands
    /// it back as the row id.
    /// </summary>
    public long Insert(object?[] values)
    {
        if (_insert is null)
        {
            string parameters = string.Join(", ", type.Fields.Select((_, i) => "$p" + i));
            _insert = Create($"INSERT INTO {_table} ({_columns}) VALUES ({parameters}) RETURNING {Order};");
            for (int i = 0; i < type.Fields.Count; i++)
            {
                _insert.Parameters.Add(new SqliteParameter("$p" + i, null));
            }
        }
        for (int i = 0; i < values.Length; i++)
        {
            // Values must be in the order of type.Fields, since parameters are matched by
            // position.
            _insert.Parameters[i].Value = SqlValues.ToColumn(type.Fields[i].Kind, values[i]);
        }
        return (long)_insert.ExecuteScalar()!;
    }

    public void Update(int field, long rowId, object? value)
    {
        SqliteCommand? update = _updates[field];
        if (update is null)
        {
            update = Create($"UPDATE {_table} SET {SqlValues.Quote(type.Fields[field].StoredName)} = $v WHERE {Order} = $row;");
            update.Parameters.Add(new SqliteParameter("$v", null));
            update.Parameters.Add(new SqliteParameter("$row", null));
            _updates[field] = update;
        }
        update.Parameters[0].Value = SqlValues.ToColumn(type.Fields[field].Kind, value);
        update.Parameters[1].Value = rowId;
        // The order column is the primary key, so the count is 1 or 0. SQLite counts a matched row
        // even if its value stays the same, so 0 means the record no longer exists.
        if (update.ExecuteNonQuery() != 1)
        {
            throw new InvalidOperationException($"The stored {type.StoredName} record {rowId} is gone.");
        }
    }

    public void Dispose()
    {
        // Statements that were never needed are null and skipped.
        foreach (IDisposable? statement in _updates.Concat<IDisposable?>(_descending).Append(_insert).Append(_selectAll).Append(_selectFirst))
        {
            statement?.Dispose();
        }
    }

    private RowQuery Query(string sql) => new(connection, sql);

    private SqliteCommand Create(string sql)
    {
        SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        return command;
    }
}
