/*
 * Gives the storage tests a record to write and read, with typed properties laid over numbered
 * field slots.
 */
using Quillo.Engine.Storage;
using Quillo.Wire;

namespace Quillo.Engine.Tests.Storage;

/// <summary>A small stored type with one field of every kind.</summary>
public sealed class Note : StoredRecord
{
    /// <summary>
    /// The place in this list is the index the properties pass to Get and Set: Title is 0, Ref is
    /// 4.
    /// </summary>
    public static readonly RecordType<Note> StoredType = new(
        "Note",
        () => new Note(),
        StoredField.Text("Title"),
        StoredField.Int32("Count"),
        StoredField.Boolean("Done"),
        StoredField.DateTime("When"),
        StoredField.ObjectId("Ref"));

    /// <summary>
    /// Must stay below StoredType: static fields initialise in textual order.
    /// </summary>
    public static readonly StoreSchema Schema = new(StoredType);

    public Note()
        : base(StoredType)
    {
    }

    public string? Title { get => Get<string?>(0); set => Set(0, value); }

    public int Count { get => Get<int>(1); set => Set(1, value); }

    public bool Done { get => Get<bool>(2); set => Set(2, value); }

    public DateTimeOffset When { get => Get<DateTimeOffset>(3); set => Set(3, value); }

    public ObjectId Ref { get => Get<ObjectId>(4); set => Set(4, value); }
}
