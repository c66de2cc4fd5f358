using System.Text.Json;
using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.RegularExpressions;

namespace Quillo.Service;

/// <summary>
/// Reads the service's replies: members matched by name regardless of case, unknown members
/// ignored, missing members keep their defaults. Text that is not JSON or does not fit the record
/// throws a <see cref="JsonException"/>; an empty reply or the literal null gives no record.
/// </summary>
public static partial class WireRead
{
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
    };

    public static ApiUser? ReadUser(string? reply) => Read<ApiUser>(reply);

    public static ApiScore? ReadScore(string? reply) => Read<ApiScore>(reply);

    public static List<TarkoScoreView>? ReadTop100(string? reply)
    {
        List<TarkoScoreView?>? list = Read<List<TarkoScoreView?>>(reply);
        if (list == null)
        {
            return null;
        }
        var entries = new List<TarkoScoreView>(list.Count);
        foreach (TarkoScoreView? entry in list)
        {
            // A null entry fits no row; reject the whole reply rather than fill half a list.
            entries.Add(entry ?? throw new JsonException("A top-100 entry is null."));
        }
        return entries;
    }

    /// <summary>
    /// The reply text with every member named password (any letter case, any depth) taken out,
    /// so that it can go to the debug log.
    /// </summary>
    public static string WithoutPasswords(string reply)
    {
        try
        {
            return CopyWithoutPasswords(reply);
        }
        catch (JsonException)
        {
            // Not JSON, but it may still carry a password member: cut its value out.
            return PasswordMember().Replace(reply, "\"password\":");
        }
    }

    private static T? Read<T>(string? reply) where T : class
    {
        if (string.IsNullOrEmpty(reply))
        {
            return null;
        }
        return JsonSerializer.Deserialize<T>(reply, Options);
    }

    private static string CopyWithoutPasswords(string reply)
    {
        byte[] utf8 = WireJson.ToUtf8(reply);
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip });
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            while (reader.Read())
            {
                if (reader.TokenType == JsonTokenType.PropertyName
                    && string.Equals(reader.GetString(), "password", StringComparison.OrdinalIgnoreCase))
                {
                    reader.Read();
                    reader.Skip();
                    continue;
                }
                CopyToken(ref reader, writer);
            }
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static void CopyToken(ref Utf8JsonReader reader, Utf8JsonWriter writer)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                writer.WriteStartObject();
                break;
            case JsonTokenType.EndObject:
                writer.WriteEndObject();
                break;
            case JsonTokenType.StartArray:
                writer.WriteStartArray();
                break;
            case JsonTokenType.EndArray:
                writer.WriteEndArray();
                break;
            case JsonTokenType.PropertyName:
                writer.WritePropertyName(reader.GetString()!);
                break;
            case JsonTokenType.String:
                writer.WriteStringValue(reader.GetString());
                break;
            case JsonTokenType.Number:
                writer.WriteRawValue(reader.HasValueSequence ? reader.ValueSequence.ToArray() : reader.ValueSpan, skipInputValidation: true);
                break;
            case JsonTokenType.True or JsonTokenType.False:
                writer.WriteBooleanValue(reader.GetBoolean());
                break;
            case JsonTokenType.Null:
                writer.WriteNullValue();
                break;
        }
    }

    [GeneratedRegex("\"password\"\\s*:\\s*(\"(?:[^\"\\\\]|\\\\.)*(\"|$)|[^,}\\]\\s]*)", RegexOptions.IgnoreCase)]
    private static partial Regex PasswordMember();
}
