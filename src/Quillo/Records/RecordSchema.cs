using Quillo.Engine.Storage;

namespace Quillo.Records;

/// <summary>What the record store holds: the two stored types, at schema version 23.</summary>
public static class RecordSchema
{
    public const ulong Version = 23;

    public static StoreSchema Types { get; } = new(PlayerProfile.StoredType, UserScore.StoredType);
}
