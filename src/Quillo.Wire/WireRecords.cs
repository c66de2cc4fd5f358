namespace Quillo.Wire;

// The records that cross the wire between the game and the leaderboard service. Member order here is
// member order on the wire; names go out in camel case (WireJsonContext).

/// <summary>
/// The body of the register and update requests. The dates stay text, as they stand on the wire, so
/// the service can check their form strictly.
/// </summary>
public sealed class ProfileBody
{
    public string? Name { get; set; }
    public string? TarkoName { get; set; }
    public string? BirthDate { get; set; }
    public string? RegistrationDate { get; set; }

    public static ProfileBody Of(string? name, string? tarkoName, DateTimeOffset birthDate, DateTimeOffset registrationDate) => new()
    {
        Name = name,
        TarkoName = tarkoName,
        BirthDate = WireFormat.Date(birthDate),
        RegistrationDate = WireFormat.Date(registrationDate),
    };
}

/// <summary>The body of the add-score request. A missing scoreValue stays null so the service can refuse it.</summary>
public sealed class ScoreBody
{
    public string? Id { get; set; }
    public int? ScoreValue { get; set; }
    public string? Date { get; set; }
    public string? UserId { get; set; }

    public static ScoreBody Of(string id, int scoreValue, DateTimeOffset date, string? userId) => new()
    {
        Id = id,
        ScoreValue = scoreValue,
        Date = WireFormat.Date(date),
        UserId = userId,
    };
}

/// <summary>The user a register reply carries: the player's own profile, never a password.</summary>
public sealed record UserReply(string Id, string? Name, string? TarkoName, DateTimeOffset BirthDate, DateTimeOffset RegistrationDate);

/// <summary>The score an add-score reply carries.</summary>
public sealed record ScoreReply(string Id, int ScoreValue, DateTimeOffset Date, string? UserId);

/// <summary>One entry of a top-100 reply, in rank order.</summary>
public sealed record TopEntryReply(int Index, string UserId, string? TarkoName, int Score);

/// <summary>Why the service refused a request.</summary>
public sealed record ErrorReply(string Error);

/// <summary>Where a player stands in a window: place (1 = best), best score, and how many players are ranked there.</summary>
public sealed record RankReply(int Index, int Score, int Players);
