namespace Quillo.Leaderboard.Storage;

/// <summary>Column shapes shared by both engines. Instants are UTC ticks plus the sender's offset in minutes.</summary>
internal static class Rows
{
    public static long Ticks(DateTimeOffset value) => value.UtcTicks;

    /// <summary>
    /// Loses nothing in the cast, as a DateTimeOffset's offset is whole minutes: +05:30 gives 330.
    /// </summary>
    public static int Offset(DateTimeOffset value) => (int)value.Offset.TotalMinutes;

    /// <summary>
    /// Reads the ticks as UTC before shifting; giving the constructor the offset directly would
    /// move the instant. 12:00 UTC with 330 becomes 17:30 +05:30.
    /// </summary>
    public static DateTimeOffset Instant(long utcTicks, int offsetMinutes) =>
        new DateTimeOffset(utcTicks, TimeSpan.Zero).ToOffset(TimeSpan.FromMinutes(offsetMinutes));

    public static object UserParameters(string id, ProfileFields fields, DateTimeOffset receivedAt, string? publicId = null, string? skeleton = null) => new
    {
        Id = id,
        PublicId = publicId,
        Skeleton = skeleton,
        fields.Name,
        fields.TarkoName,
        BirthTicks = Ticks(fields.BirthDate),
        BirthOffset = Offset(fields.BirthDate),
        RegistrationTicks = Ticks(fields.RegistrationDate),
        RegistrationOffset = Offset(fields.RegistrationDate),
        ReceivedTicks = receivedAt.UtcTicks,
    };

    public static object ScoreParameters(StoredScore score) => new
    {
        score.Id,
        score.UserId,
        Score = score.ScoreValue,
        DateTicks = Ticks(score.Date),
        DateOffset = Offset(score.Date),
        RankTicks = score.RankedAt.UtcTicks,
    };

    /// <summary>
    /// An alias that matches no ScoreRow property is skipped silently, leaving that property at its
    /// default.
    /// </summary>
    public const string ScoreColumns =
        "id AS Id, user_id AS UserId, score AS Score, date_ticks AS DateTicks, date_offset AS DateOffset, rank_ticks AS RankTicks";

    /// <summary>
    /// SqliteSchema.LongChainBests selects these same aliases; keep the two in step.
    /// </summary>
    public const string RankedColumns = "user_id AS UserId, score AS Score, rank_ticks AS RankTicks";
}

internal sealed class ScoreRow
{
    public string Id { get; set; } = "";
    public string? UserId { get; set; }
    public int Score { get; set; }
    public long DateTicks { get; set; }
    public int DateOffset { get; set; }
    public long RankTicks { get; set; }

    /// <summary>
    /// The ranking time is stored without an offset, so it comes back as UTC, while the date
    /// regains its sender's offset.
    /// </summary>
    public StoredScore ToStored() =>
        new(Id, Score, Rows.Instant(DateTicks, DateOffset), UserId, new DateTimeOffset(RankTicks, TimeSpan.Zero));
}

internal sealed class NameRow
{
    public string Id { get; set; } = "";
    public string PublicId { get; set; } = "";
    public string? TarkoName { get; set; }
}
