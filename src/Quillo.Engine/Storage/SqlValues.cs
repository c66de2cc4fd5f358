using Quillo.Wire;

namespace Quillo.Engine.Storage;

/// <summary>How field values are kept in SQLite columns. Dates are UTC ticks, so ordering by the column orders by instant.</summary>
internal static class SqlValues
{
    public static string ColumnType(FieldKind kind) => kind switch
    {
        // Each kind has its own declared type (all with the right affinity) so a file says what it holds.
        FieldKind.Text => "TEXT",
        FieldKind.Int32 => "INT32",
        FieldKind.Boolean => "BOOLINT",
        FieldKind.DateTime => "UTCTICKSINT",
        FieldKind.ObjectId => "OBJECTIDBLOB",
        _ => throw new InvalidOperationException($"Unknown field kind {kind}."),
    };

    public static string DefaultLiteral(FieldKind kind) => kind switch
    {
        FieldKind.Text => "NULL",
        FieldKind.ObjectId => "X'000000000000000000000000'",
        _ => "0",
    };

    public static object ToColumn(FieldKind kind, object? value) => kind switch
    {
        FieldKind.Text => value ?? DBNull.Value,
        FieldKind.Int32 => (long)(int)value!,
        FieldKind.Boolean => (bool)value! ? 1L : 0L,
        FieldKind.DateTime => ((DateTimeOffset)value!).UtcTicks,
        FieldKind.ObjectId => ((ObjectId)value!).ToByteArray(),
        _ => throw new InvalidOperationException($"Unknown field kind {kind}."),
    };

    /// <summary>The value as an attached record reports it: dates lose their offset, keeping the instant.</summary>
    public static object? AsStored(FieldKind kind, object? value) =>
        kind == FieldKind.DateTime ? new DateTimeOffset(((DateTimeOffset)value!).UtcTicks, TimeSpan.Zero) : value;

    public static string Quote(string identifier) => "\"" + identifier + "\"";
}
