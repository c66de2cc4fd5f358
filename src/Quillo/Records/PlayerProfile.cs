using Quillo.Engine.Storage;

namespace Quillo.Records;

/// <summary>The player and the Tarko's name. Stored as "PlayerProfile"; normally there is exactly one.</summary>
public sealed class PlayerProfile : StoredRecord
{
    public static readonly RecordType<PlayerProfile> StoredType = new(
        "PlayerProfile",
        () => new PlayerProfile(),
        StoredField.Text("_id"),
        StoredField.Text("Name"),
        StoredField.Text("TarkoName"),
        StoredField.Int32("Age"),
        StoredField.DateTime("BirthDate"),
        StoredField.DateTime("RegistrationDate"),
        StoredField.Boolean("Upload"));

    public PlayerProfile()
        : base(StoredType)
    {
    }

    /// <summary>The player's id at the leaderboard service, as it returned it; null until registered.</summary>
    public string? Id { get => Get<string?>(0); set => Set(0, value); }

    public string? Name { get => Get<string?>(1); set => Set(1, value); }

    public string? TarkoName { get => Get<string?>(2); set => Set(2, value); }

    /// <summary>Whole years; 0 means not given.</summary>
    public int Age { get => Get<int>(3); set => Set(3, value); }

    public DateTimeOffset BirthDate { get => Get<DateTimeOffset>(4); set => Set(4, value); }

    public DateTimeOffset RegistrationDate { get => Get<DateTimeOffset>(5); set => Set(5, value); }

    /// <summary>True once the leaderboard service has registered the player.</summary>
    public bool Upload { get => Get<bool>(6); set => Set(6, value); }
}
