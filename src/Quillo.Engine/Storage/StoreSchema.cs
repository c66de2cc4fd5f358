/*
 * Indexes the record types of a store by class for Find and lists them in registration order for
 * StoreFile, which checks and creates one table for each.
 */
namespace Quillo.Engine.Storage;

/// <summary>The stored types of one store, registered before it is opened.</summary>
public sealed class StoreSchema
{
    private readonly Dictionary<Type, RecordType> _byClass = [];

    public StoreSchema(params RecordType[] types)
    {
        // SQLite ignores case in table names, so "Note" and "note" would share one table and count
        // as a duplicate.
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (RecordType type in types)
        {
            if (!names.Add(type.StoredName) || !_byClass.TryAdd(type.RecordClass, type))
            {
                throw new ArgumentException($"Stored type {type.StoredName} is registered twice.", nameof(types));
            }
        }
        Types = types;
    }

    public IReadOnlyList<RecordType> Types { get; }

    internal RecordType Find(Type recordClass) =>
        _byClass.TryGetValue(recordClass, out RecordType? type)
            ? type
            : throw new InvalidOperationException($"{recordClass.Name} is not a stored type of this store.");
}
