using System.Text.RegularExpressions;

namespace Quillo.Engine.Storage;

/// <summary>One field of a stored type: the name it is stored under and its value type.</summary>
public sealed partial class StoredField
{
    private StoredField(string storedName, FieldKind kind)
    {
        // Names become SQL identifiers; only plain names are allowed so quoting is always enough.
        if (!PlainName().IsMatch(storedName) || storedName.StartsWith("__", StringComparison.Ordinal))
        {
            throw new ArgumentException($"\"{storedName}\" is not a plain field name (letters, digits, underscore; no leading \"__\", which the store keeps for itself).", nameof(storedName));
        }
        StoredName = storedName;
        Kind = kind;
    }

    public string StoredName { get; }

    public FieldKind Kind { get; }

    /// <summary>The value a new record starts with: absent text, zero, false, the minimum date, the all-zero id.</summary>
    public object? DefaultValue => Kind switch
    {
        FieldKind.Text => null,
        FieldKind.Int32 => 0,
        FieldKind.Boolean => false,
        FieldKind.DateTime => DateTimeOffset.MinValue,
        FieldKind.ObjectId => Wire.ObjectId.Empty,
        _ => throw new InvalidOperationException($"Unknown field kind {Kind}."),
    };

    public Type ValueType => Kind switch
    {
        FieldKind.Text => typeof(string),
        FieldKind.Int32 => typeof(int),
        FieldKind.Boolean => typeof(bool),
        FieldKind.DateTime => typeof(DateTimeOffset),
        FieldKind.ObjectId => typeof(Wire.ObjectId),
        _ => throw new InvalidOperationException($"Unknown field kind {Kind}."),
    };

    public static StoredField Text(string storedName) => new(storedName, FieldKind.Text);

    public static StoredField Int32(string storedName) => new(storedName, FieldKind.Int32);

    public static StoredField Boolean(string storedName) => new(storedName, FieldKind.Boolean);

    public static StoredField DateTime(string storedName) => new(storedName, FieldKind.DateTime);

    public static StoredField ObjectId(string storedName) => new(storedName, FieldKind.ObjectId);

    [GeneratedRegex("^[A-Za-z_][A-Za-z0-9_]*$")]
    private static partial Regex PlainName();
}
