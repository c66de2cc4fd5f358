using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quillo.Wire;

/// <summary>Reads and writes the wire records: camel-case names, any letter case accepted on reading.</summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, PropertyNameCaseInsensitive = true)]
[JsonSerializable(typeof(ProfileBody))]
[JsonSerializable(typeof(ScoreBody))]
[JsonSerializable(typeof(UserReply))]
[JsonSerializable(typeof(ScoreReply))]
[JsonSerializable(typeof(List<TopEntryReply>))]
[JsonSerializable(typeof(ErrorReply))]
[JsonSerializable(typeof(RankReply))]
public sealed partial class WireJsonContext : JsonSerializerContext
{
    public static WireJsonContext Wire { get; } = new(new JsonSerializerOptions
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = true,
        Encoder = WireFormat.Encoder,
    });

    /// <summary>The register and update body as the game sends it.</summary>
    public static string ToJson(ProfileBody body) => JsonSerializer.Serialize(body, Wire.ProfileBody);

    /// <summary>The add-score body as the game sends it.</summary>
    public static string ToJson(ScoreBody body) => JsonSerializer.Serialize(body, Wire.ScoreBody);
}
