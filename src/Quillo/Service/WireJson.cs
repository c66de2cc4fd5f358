/*
 * Turns a user, a score or a top-100 list into one line of text for logging. Each public overload
 * only describes its members, in a callback that it hands to Write; Write owns the buffer and the
 * writer and returns the finished string. No state is kept between calls except the fixed writer
 * options.
 */
using System.Text;
using System.Text.Json;
using Quillo.Wire;

namespace Quillo.Service;

/// <summary>
/// The JSON of the game's debug lines about what the leaderboard service sent back: compact, members
/// in a fixed order, letters (Persian too) unescaped, as on the wire (the request bodies are the
/// wire records' own JSON).
/// </summary>
public static class WireJson
{
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = WireFormat.Encoder,
        Indented = false,
    };

    /// <summary>The user record for a debug line; the password is left out.</summary>
    public static string ToJson(ApiUser? user) =>
        Write(w =>
        {
            if (user == null)
            {
                w.WriteNullValue();
                // The writer accepts a single top-level value, so nothing may follow the null.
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

    /// <summary>
    /// An empty list gives [] and a null one gives null, so the two stay distinct in the log.
    /// </summary>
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

    /// <summary>
    /// WriteString has no overload for a nullable date, so a missing one is written as an explicit
    /// null and the member stays in its place.
    /// </summary>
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
        // The inner block disposes the writer, which flushes its pending bytes into the buffer;
        // read any earlier, the text could be cut short or empty.
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            write(writer);
        }
        // GetBuffer returns the stream's whole backing array, which can be longer than what was
        // written, so Length limits the decoding.
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}
