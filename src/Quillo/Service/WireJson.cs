using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Quillo.Service;

/// <summary>
/// The JSON the game sends to the leaderboard service and writes to its debug lines: compact,
/// members in a fixed order, UTF-8 without a byte order mark, letters (Persian too) unescaped.
/// </summary>
public static class WireJson
{
    // The default encoder would escape every non-ASCII letter; this one escapes only what JSON
    // requires (quotation mark, backslash, control characters) plus a few invisible code points.
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
    };

    /// <summary>The body of the create-user and update-user requests.</summary>
    public static string ProfileBody(string? name, string? tarkoName, DateTimeOffset birthDate, DateTimeOffset registrationDate) =>
        Write(w =>
        {
            w.WriteStartObject();
            w.WriteString("name", name);
            w.WriteString("tarkoName", tarkoName);
            w.WriteString("birthDate", birthDate);
            w.WriteString("registrationDate", registrationDate);
            w.WriteEndObject();
        });

    /// <summary>The body of the add-score request.</summary>
    public static string ScoreBody(string id, int scoreValue, DateTimeOffset date, string? userId) =>
        Write(w =>
        {
            w.WriteStartObject();
            w.WriteString("id", id);
            w.WriteNumber("scoreValue", scoreValue);
            w.WriteString("date", date);
            w.WriteString("userId", userId);
            w.WriteEndObject();
        });

    /// <summary>The user record for a debug line; the password is left out.</summary>
    public static string ToJson(ApiUser? user) =>
        Write(w =>
        {
            if (user == null)
            {
                w.WriteNullValue();
                return;
            }
            w.WriteStartObject();
            w.WriteString("Id", user.Id);
            w.WriteString("Name", user.Name);
            w.WriteString("Email", user.Email);
            w.WriteString("Username", user.Username);
            w.WriteString("TarkoName", user.TarkoName);
            WriteDate(w, "BirthDate", user.BirthDate);
            WriteDate(w, "RegistrationDate", user.RegistrationDate);
            w.WriteEndObject();
        });

    public static string ToJson(ApiScore? score) =>
        Write(w =>
        {
            if (score == null)
            {
                w.WriteNullValue();
                return;
            }
            w.WriteStartObject();
            w.WriteString("Id", score.Id);
            w.WriteNumber("ScoreValue", score.ScoreValue);
            w.WriteString("Date", score.Date);
            w.WriteString("UserId", score.UserId);
            w.WriteEndObject();
        });

    public static string ToJson(IReadOnlyList<TarkoScoreView>? list) =>
        Write(w =>
        {
            if (list == null)
            {
                w.WriteNullValue();
                return;
            }
            w.WriteStartArray();
            foreach (TarkoScoreView entry in list)
            {
                w.WriteStartObject();
                w.WriteNumber("index", entry.index);
                w.WriteString("userId", entry.userId);
                w.WriteString("tarkoName", entry.tarkoName);
                w.WriteNumber("score", entry.score);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        });

    /// <summary>JSON text as sent on the wire: UTF-8, no byte order mark.</summary>
    public static byte[] ToUtf8(string json) => new UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetBytes(json);

    private static void WriteDate(Utf8JsonWriter w, string name, DateTimeOffset? value)
    {
        if (value is DateTimeOffset date)
        {
            w.WriteString(name, date);
        }
        else
        {
            w.WriteNull(name);
        }
    }

    private static string Write(Action<Utf8JsonWriter> write)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            write(writer);
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}
