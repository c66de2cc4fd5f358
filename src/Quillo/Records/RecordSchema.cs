using Quillo.Engine.Storage;

namespace Quillo.Records;

/// <summary>
/// What the record store holds: the two stored types, at schema version 24 (24 added <see cref="UserScore.Refused"/>;
/// a file of version 23 gets the column in place when opened, its scores reading false).
/// </summary>
public static class RecordSchema
{
    public const ulong Version = 24;

    public static StoreSchema Types { get; } = new(PlayerProfile.StoredType, UserScore.StoredType);
}
