using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quillo.Leaderboard.Http;

/// <summary>Profile body of create and update. Dates stay text here so their form can be checked strictly.</summary>
internal sealed class ProfileBody
{
    public string? Name { get; set; }
    public string? TarkoName { get; set; }
    public string? BirthDate { get; set; }
    public string? RegistrationDate { get; set; }
}

/// <summary>Score body of add-score. A missing scoreValue stays null so it can be refused.</summary>
internal sealed class ScoreBody
{
    public string? Id { get; set; }
    public int? ScoreValue { get; set; }
    public string? Date { get; set; }
    public string? UserId { get; set; }
}

/// <summary>The user a register reply carries: the player's own profile, never a password.</summary>
internal sealed record UserReply(string Id, string? Name, string? TarkoName, DateTimeOffset BirthDate, DateTimeOffset RegistrationDate);

internal sealed record ScoreReply(string Id, int ScoreValue, DateTimeOffset Date, string? UserId);

internal sealed record TopEntryReply(int Index, string UserId, string? TarkoName, int Score);

internal sealed record ErrorReply(string Error);

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, PropertyNameCaseInsensitive = true)]
[JsonSerializable(typeof(ProfileBody))]
[JsonSerializable(typeof(ScoreBody))]
[JsonSerializable(typeof(UserReply))]
[JsonSerializable(typeof(ScoreReply))]
[JsonSerializable(typeof(List<TopEntryReply>))]
[JsonSerializable(typeof(ErrorReply))]
internal sealed partial class WireJsonContext : JsonSerializerContext
{
    /// <summary>Persian names are written as UTF-8 letters, not \u escapes; the replies are JSON only, never HTML.</summary>
    public static WireJsonContext Wire { get; } = new(new JsonSerializerOptions
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    });
}
