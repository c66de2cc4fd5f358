namespace Quillo.Engine.Storage;

/// <summary>Describes one stored type: its stored name, its fields in order, and how to make a blank object of it.</summary>
public abstract class RecordType
{
    private readonly StoredField[] _fields;

    // Boxed once: every new record starts from a copy of these references.
    private readonly object?[] _defaults;

    private protected RecordType(string storedName, Type recordClass, StoredField[] fields)
    {
        // Type names become table names: same rule as field names.
        _ = StoredField.Text(storedName);
        if (fields.Length == 0)
        {
            throw new ArgumentException("A stored type needs at least one field.", nameof(fields));
        }
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (StoredField field in fields)
        {
            // SQLite column names ignore case, so two names differing only in case would collide.
            if (!seen.Add(field.StoredName))
            {
                throw new ArgumentException($"Field \"{field.StoredName}\" appears twice in {storedName}.", nameof(fields));
            }
        }
        StoredName = storedName;
        RecordClass = recordClass;
        _fields = fields;
        _defaults = [.. fields.Select(f => f.DefaultValue)];
    }

    public string StoredName { get; }

    public Type RecordClass { get; }

    public IReadOnlyList<StoredField> Fields => _fields;

    public int IndexOf(string storedName)
    {
        for (int i = 0; i < _fields.Length; i++)
        {
            if (_fields[i].StoredName == storedName)
            {
                return i;
            }
        }
        throw new ArgumentException($"{StoredName} has no field \"{storedName}\".", nameof(storedName));
    }

    internal object?[] NewDefaultValues() => (object?[])_defaults.Clone();

    /// <summary>An object of the record class to become the view of a loaded record; its values are replaced at once.</summary>
    internal abstract StoredRecord CreateBlank();
}

/// <summary>A stored type backed by the record class <typeparamref name="T"/>.</summary>
public sealed class RecordType<T> : RecordType
    where T : StoredRecord
{
    private readonly Func<T> _createBlank;

    /// <param name="createBlank">Makes an object to hold a loaded record (it need not draw fresh ids or defaults).</param>
    public RecordType(string storedName, Func<T> createBlank, params StoredField[] fields)
        : base(storedName, typeof(T), fields)
    {
        _createBlank = createBlank;
    }

    internal override StoredRecord CreateBlank() => _createBlank();
}
