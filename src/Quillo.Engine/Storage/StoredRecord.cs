namespace Quillo.Engine.Storage;

/// <summary>
/// Base of every stored record class. A new object is detached and holds its own values; once added to a store
/// it is attached: reads give the stored value and writes go through to the store inside a write transaction.
/// A store hands out one object per stored record, so every reference sees the same values.
/// </summary>
public abstract class StoredRecord
{
    private readonly RecordType _type;

    protected StoredRecord(RecordType type)
    {
        if (!type.RecordClass.IsInstanceOfType(this))
        {
            throw new ArgumentException($"{type.StoredName} describes {type.RecordClass.Name}, not {GetType().Name}.", nameof(type));
        }
        _type = type;
        Values = type.NewDefaultValues();
    }

    /// <summary>True once the object is a view of a stored record.</summary>
    public bool IsAttached => Store != null;

    internal RecordType Type => _type;

    internal object?[] Values { get; set; }

    internal RecordStore? Store { get; set; }

    internal long RowId { get; set; }

    protected T Get<T>(int field) => (T)Values[field]!;

    protected void Set<T>(int field, T value)
    {
        StoredField described = _type.Fields[field];
        if (typeof(T) != described.ValueType)
        {
            throw new ArgumentException($"{_type.StoredName}.{described.StoredName} holds {described.ValueType.Name}, not {typeof(T).Name}.", nameof(value));
        }
        if (Store is null)
        {
            Values[field] = value;
        }
        else
        {
            Store.WriteField(this, field, value);
        }
    }
}
