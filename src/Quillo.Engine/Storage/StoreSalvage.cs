using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Quillo.Engine.Storage;

/// <summary>
/// Copies what still reads out of a damaged file kept aside into the new store: row by row, by its order number,
/// so a damaged page costs the rows on it and not the rest.
/// </summary>
internal static class StoreSalvage
{
    /// <summary>After the last row found, this many order numbers that give nothing end the search when the table cannot say its last one.</summary>
    private const int MissesBeforeGivingUp = 4096;

    /// <summary>Copies into <paramref name="target"/> (inside its own transaction) every row of the schema's tables that reads cleanly.</summary>
    /// <returns>Rows copied, and rows that could not be read (as far as the damaged file still tells).</returns>
    public static (int Saved, int Lost) Copy(string asidePath, SqliteConnection target, StoreSchema schema)
    {
        SqliteConnection source;
        try
        {
            source = new SqliteConnection(StoreFile.ConnectionString(asidePath, SqliteOpenMode.ReadOnly));
            source.Open();
        }
        catch (SqliteException)
        {
            return (0, 0);
        }
        using (source)
        {
            int saved = 0, lost = 0;
            StoreFile.ExecuteNow(target, "BEGIN IMMEDIATE;");
            try
            {
                foreach (RecordType type in schema.Types)
                {
                    (int s, int l) = CopyTable(source, target, type);
                    saved += s;
                    lost += l;
                }
                StoreFile.ExecuteNow(target, "COMMIT;");
            }
            catch
            {
                SQLitePCL.raw.sqlite3_exec(target.Handle, "ROLLBACK;");
                throw;
            }
            return (saved, lost);
        }
    }

    private static (int Saved, int Lost) CopyTable(SqliteConnection source, SqliteConnection target, RecordType type)
    {
        string table = SqlValues.Quote(type.StoredName);
        string order = SqlValues.Quote(StoreFile.OrderColumn);
        List<string> columns;
        try
        {
            var present = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            using SqliteCommand info = source.CreateCommand();
            info.CommandText = $"PRAGMA table_info({table});";
            using (SqliteDataReader reader = info.ExecuteReader())
            {
                while (reader.Read())
                {
                    present.Add(reader.GetString(1));
                }
            }
            columns = [.. type.Fields.Select(f => f.StoredName).Where(present.Contains)];
            if (!present.Contains(StoreFile.OrderColumn) || columns.Count == 0)
            {
                return (0, 0);
            }
        }
        catch (SqliteException)
        {
            // The file's list of tables is itself damaged: nothing of this type can be found.
            return (0, 0);
        }
        long? last = LastOrderNumber(source, table, order);
        string quoted = string.Join(", ", columns.Select(SqlValues.Quote));
        using SqliteCommand read = source.CreateCommand();
        read.CommandText = $"SELECT {quoted} FROM {table} WHERE {order} = $n;";
        SqliteParameter n = read.Parameters.Add("$n", SqliteType.Integer);
        using SqliteCommand write = target.CreateCommand();
        write.CommandText = $"INSERT INTO {table} ({order}, {quoted}) VALUES ($n, {string.Join(", ", columns.Select((_, i) => "$p" + i.ToString(CultureInfo.InvariantCulture)))});";
        SqliteParameter writeN = write.Parameters.Add("$n", SqliteType.Integer);
        SqliteParameter[] values = [.. columns.Select((_, i) => write.Parameters.Add("$p" + i.ToString(CultureInfo.InvariantCulture), SqliteType.Blob))];
        int saved = 0, lost = 0, lostSinceFound = 0;
        long lastFound = 0;
        for (long number = 1; last == null ? number - lastFound <= MissesBeforeGivingUp : number <= last; number++)
        {
            n.Value = number;
            object?[]? row;
            try
            {
                row = ReadRow(read, columns.Count);
            }
            catch (SqliteException)
            {
                lostSinceFound++;
                continue;
            }
            if (row == null)
            {
                continue;
            }
            lost += lostSinceFound;
            lostSinceFound = 0;
            lastFound = number;
            writeN.Value = number;
            for (int i = 0; i < row.Length; i++)
            {
                values[i].Value = row[i] ?? DBNull.Value;
                values[i].SqliteType = row[i] switch
                {
                    long => SqliteType.Integer,
                    double => SqliteType.Real,
                    string => SqliteType.Text,
                    _ => SqliteType.Blob,
                };
            }
            write.ExecuteNonQuery();
            saved++;
        }
        // With the last order number known, a damaged tail counts as lost too; without it, nothing tells how long it was.
        return (saved, last == null ? lost : lost + lostSinceFound);
    }

    private static long? LastOrderNumber(SqliteConnection source, string table, string order)
    {
        try
        {
            using SqliteCommand command = source.CreateCommand();
            command.CommandText = $"SELECT max({order}) FROM {table};";
            return command.ExecuteScalar() is long last ? last : 0;
        }
        catch (SqliteException)
        {
            return null;
        }
    }

    private static object?[]? ReadRow(SqliteCommand read, int count)
    {
        using SqliteDataReader reader = read.ExecuteReader();
        if (!reader.Read())
        {
            return null;
        }
        object?[] row = new object?[count];
        for (int i = 0; i < count; i++)
        {
            row[i] = reader.IsDBNull(i) ? null : reader.GetValue(i);
        }
        return row;
    }
}
