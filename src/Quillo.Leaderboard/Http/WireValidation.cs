using System.Globalization;
using Quillo.Leaderboard.Storage;
using Quillo.Wire;

namespace Quillo.Leaderboard.Http;

/// <summary>Checks of everything a request carries. Each check gives null when fine, else the reason for the 400.</summary>
internal static class WireValidation
{
    public const int MaxNameLength = 64;
    public const int MinScore = 0;
    public const int MaxScore = 100_000_000;
    public const int MinAddDay = -36_500;

    private static readonly string[] DateForms = ["yyyy-MM-dd'T'HH:mm:ss.FFFFFFFzzz", "yyyy-MM-dd'T'HH:mm:ss.FFFFFFF'Z'"];

    /// <summary>24 hex digits, either case; stored in lowercase.</summary>
    public static string? CheckId(string? text, string member, out string id)
    {
        id = "";
        if (text is null)
        {
            return $"{member} is required";
        }
        if (!ObjectId.TryParse(text, out ObjectId parsed))
        {
            return $"{member} must be 24 hexadecimal digits";
        }
        id = parsed.ToString();
        return null;
    }

    /// <summary>ISO 8601 with an explicit offset, as the game writes it.</summary>
    public static string? CheckDate(string? text, string member, out DateTimeOffset value)
    {
        value = default;
        if (text is null)
        {
            return $"{member} is required";
        }
        if (!DateTimeOffset.TryParseExact(text, DateForms, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out value))
        {
            return $"{member} must be a date like 2024-01-02T03:04:05.5+00:00";
        }
        return null;
    }

    /// <summary>
    /// Optional text of sensible length, no control characters and well-formed UTF-16 (both would break storage),
    /// nothing that hides or reorders what a list shows (<see cref="NameCharacters"/>), in NFC: stored as sent, never rewritten.
    /// </summary>
    public static string? CheckName(string? text, string member)
    {
        if (text is null)
        {
            return null;
        }
        if (text.Length > MaxNameLength)
        {
            return $"{member} is longer than {MaxNameLength} characters";
        }
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsControl(c))
            {
                return $"{member} contains a control character";
            }
            if (NameCharacters.Misleads(c))
            {
                return $"{member} contains U+{(int)c:X4}, which hides or reorders text";
            }
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]) && NameCharacters.Misleads(char.ConvertToUtf32(c, text[i + 1])))
            {
                return $"{member} contains U+{char.ConvertToUtf32(c, text[i + 1]):X5}, which hides text";
            }
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(c))
            {
                return $"{member} is not valid text";
            }
        }
        if (!text.IsNormalized(System.Text.NormalizationForm.FormC))
        {
            return $"{member} must be in Unicode normal form C";
        }
        return null;
    }

    public static string? CheckProfile(ProfileBody? body, out ProfileFields fields)
    {
        fields = null!;
        if (body is null)
        {
            return "the body must be a JSON object";
        }
        DateTimeOffset birth = default;
        DateTimeOffset registration = default;
        string? error = CheckName(body.Name, "name")
            ?? CheckName(body.TarkoName, "tarkoName")
            ?? CheckDate(body.BirthDate, "birthDate", out birth)
            ?? CheckDate(body.RegistrationDate, "registrationDate", out registration);
        if (error is null)
        {
            fields = new ProfileFields(body.Name, body.TarkoName, birth, registration);
        }
        return error;
    }

    /// <summary>A valid score, its ranking time clamped to <paramref name="receivedAt"/> so a fast clock cannot pin it into every window.</summary>
    public static string? CheckScore(ScoreBody? body, DateTimeOffset receivedAt, out StoredScore score)
    {
        score = null!;
        if (body is null)
        {
            return "the body must be a JSON object";
        }
        string? error = CheckId(body.Id, "id", out string id);
        if (error is not null)
        {
            return error;
        }
        if (body.ScoreValue is not int value)
        {
            return "scoreValue is required";
        }
        if (value is < MinScore or > MaxScore)
        {
            return $"scoreValue must be between {MinScore} and {MaxScore}";
        }
        error = CheckDate(body.Date, "date", out DateTimeOffset date);
        if (error is not null)
        {
            return error;
        }
        string? userId = null;
        if (body.UserId is not null)
        {
            error = CheckId(body.UserId, "userId", out string parsedUser);
            if (error is not null)
            {
                return error;
            }
            userId = parsedUser;
        }
        DateTimeOffset rankedAt = date.UtcTicks <= receivedAt.UtcTicks ? date.ToUniversalTime() : receivedAt.ToUniversalTime();
        score = new StoredScore(id, value, date, userId, rankedAt);
        return null;
    }

    /// <summary>A negative whole number of days, given once.</summary>
    public static string? CheckAddDay(Microsoft.Extensions.Primitives.StringValues values, out int days)
    {
        days = 0;
        // A minus sign and ASCII digits only: int.TryParse alone also takes trailing NULs ("-1\0").
        if (values.Count != 1 || values[0] is not { Length: > 1 } text || text[0] != '-' || text.AsSpan(1).ContainsAnyExceptInRange('0', '9')
            || !int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out days)
            || days is >= 0 or < MinAddDay)
        {
            return $"addDay must be a whole number of days from -1 to {MinAddDay}";
        }
        return null;
    }
}
