namespace Quillo.Leaderboard.Storage;

/// <summary>A player's profile as the service keeps it. Dates keep the offset the client sent.</summary>
public sealed record StoredUser(
    string Id,
    string? Name,
    string? TarkoName,
    DateTimeOffset BirthDate,
    DateTimeOffset RegistrationDate);

/// <summary>A score as first received. <see cref="RankedAt"/> is its date clamped to the moment it arrived.</summary>
public sealed record StoredScore(
    string Id,
    int ScoreValue,
    DateTimeOffset Date,
    string? UserId,
    DateTimeOffset RankedAt)
{
    /// <summary>Same score as a re-send would carry: value, instant and player (the offset may differ between sends).</summary>
    public bool SameAs(StoredScore other) =>
        Id == other.Id && ScoreValue == other.ScoreValue && Date.UtcTicks == other.Date.UtcTicks && UserId == other.UserId;
}

/// <summary>Outcome of adding a score: the stored row, and whether this call stored it.</summary>
public readonly record struct AddScoreResult(StoredScore Stored, bool Inserted);

/// <summary>One row of a top-100 list; <see cref="UserId"/> is the player's public id.</summary>
public sealed record RankedEntry(int Index, string UserId, string? TarkoName, int Score);

/// <summary>Profile fields a create or update writes.</summary>
public sealed record ProfileFields(string? Name, string? TarkoName, DateTimeOffset BirthDate, DateTimeOffset RegistrationDate);
