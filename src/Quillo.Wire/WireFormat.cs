using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Quillo.Wire;

/// <summary>
/// How the game and the leaderboard service write their JSON: compact, members in the records' own
/// order, UTF-8 without a byte order mark, letters (Persian too) unescaped, dates in the ISO form
/// with a fraction only when there is one and the offset as +hh:mm.
/// </summary>
public static class WireFormat
{
    /// <summary>
    /// The default encoder would escape every non-ASCII letter; this one escapes only what JSON requires
    /// (quotation mark, backslash, control characters) plus a few invisible code points. The replies
    /// are JSON only, never HTML.
    /// </summary>
    public static JavaScriptEncoder Encoder => JavaScriptEncoder.UnsafeRelaxedJsonEscaping;

    /// <summary>JSON text as sent on the wire: UTF-8, no byte order mark.</summary>
    public static byte[] ToUtf8(string json) => new UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetBytes(json);

    /// <summary>A date as it stands on the wire, written by the same writer that writes the records.</summary>
    public static string Date(DateTimeOffset value)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = Encoder }))
        {
            writer.WriteStringValue(value);
        }
        // Without the quotation marks around it.
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 1, (int)buffer.Length - 2);
    }
}
