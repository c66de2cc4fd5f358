using Quillo.Engine.Storage;
using Quillo.Wire;

namespace Quillo.Records;

/// <summary>One finished run. Stored as "UserScore".</summary>
public sealed class UserScore : StoredRecord
{
    public static readonly RecordType<UserScore> StoredType = new(
        "UserScore",
        () => new UserScore(withNewId: false),
        StoredField.ObjectId("_id"),
        StoredField.ObjectId("serverId"),
        StoredField.DateTime("Date"),
        StoredField.Int32("Score"),
        StoredField.Text("playerProfileId"),
        StoredField.Boolean("Upload"),
        StoredField.Boolean("Refused"));

    /// <summary>A new score with a freshly made id; the same id names it at the leaderboard service.</summary>
    public UserScore()
        : this(withNewId: true)
    {
    }

    private UserScore(bool withNewId)
        : base(StoredType)
    {
        if (withNewId)
        {
            Id = ObjectId.NewId();
        }
    }

    public ObjectId Id { get => Get<ObjectId>(0); set => Set(0, value); }

    /// <summary>Stored with every score and never assigned: always the all-zero id.</summary>
    public ObjectId serverId { get => Get<ObjectId>(1); set => Set(1, value); }

    /// <summary>When the run ended.</summary>
    public DateTimeOffset Date { get => Get<DateTimeOffset>(2); set => Set(2, value); }

    public int Score { get => Get<int>(3); set => Set(3, value); }

    /// <summary>The profile's service id when the score was recorded; null if the player was not registered yet.</summary>
    public string? playerProfileId { get => Get<string?>(4); set => Set(4, value); }

    /// <summary>True once the leaderboard service has accepted the score.</summary>
    public bool Upload { get => Get<bool>(5); set => Set(5, value); }

    /// <summary>True once the service refused the score (a bad request, or another score under its id): the same body would be refused again, so it is not sent again.</summary>
    public bool Refused { get => Get<bool>(6); set => Set(6, value); }
}
