using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using System.Text.RegularExpressions;
using Quillo.Wire;

namespace Quillo.Service;

/// <summary>
/// Reads the service's replies: members matched by name regardless of case, unknown members
/// ignored, missing members keep their defaults. Text that is not JSON or does not fit the record
/// throws a <see cref="JsonException"/>; an empty reply or the literal null gives no record.
/// </summary>
public static partial class WireRead
{
    public static ApiUser? ReadUser(string? reply) => Read(reply, ReplyJson.Default.ApiUser);

    /// <summary>
    /// A register reply: read as <see cref="ReadUser"/>, except that a reply without an id member gives a
    /// user whose id is null. The record's made-up default must never pass for the service's id.
    /// </summary>
    public static ApiUser? ReadRegisteredUser(string? reply)
    {
        ApiUser? user = ReadUser(reply);
        if (user != null && !HasMember(reply!, "id"))
        {
            user.Id = null;
        }
        return user;
    }

    public static ApiScore? ReadScore(string? reply) => Read(reply, ReplyJson.Default.ApiScore);

    public static RankReply? ReadRank(string? reply) => Read(reply, ReplyJson.Default.RankReply);

    public static List<TarkoScoreView>? ReadTop100(string? reply)
    {
        List<TarkoScoreView?>? list = Read(reply, ReplyJson.Default.ListTarkoScoreView);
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
    /// The reply text with the value of every member named password (any letter case, any depth)
    /// cut out, so that it can go to the debug log; everything else is kept exactly as it came.
    /// </summary>
    public static string WithoutPasswords(string reply)
    {
        byte[] utf8 = WireFormat.ToUtf8(reply);
        var cuts = new List<(int Start, int End)>();
        bool wholeJson = FindPasswordValues(utf8, cuts);
        string kept = cuts.Count == 0 ? reply : Cut(utf8, cuts);
        // Past the point where the text stops being JSON a password member may still follow: cut its value too.
        return wholeJson ? kept : PasswordMember().Replace(kept, "$1");
    }

    private static T? Read<T>(string? reply, JsonTypeInfo<T> type) where T : class
    {
        if (string.IsNullOrEmpty(reply))
        {
            return null;
        }
        return JsonSerializer.Deserialize(reply, type);
    }

    /// <summary>True when the reply's top-level object has a member of that name, in any letter case.</summary>
    private static bool HasMember(string reply, string name)
    {
        using JsonDocument document = JsonDocument.Parse(reply);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            return false;
        }
        foreach (JsonProperty member in document.RootElement.EnumerateObject())
        {
            if (string.Equals(member.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Byte ranges of the password values; false when the text is not JSON all the way through.</summary>
    private static bool FindPasswordValues(byte[] utf8, List<(int Start, int End)> cuts)
    {
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip });
        try
        {
            while (reader.Read())
            {
                if (reader.TokenType == JsonTokenType.PropertyName
                    && string.Equals(reader.GetString(), "password", StringComparison.OrdinalIgnoreCase))
                {
                    reader.Read();
                    int start = (int)reader.TokenStartIndex;
                    reader.Skip();
                    cuts.Add((start, (int)reader.BytesConsumed));
                }
            }
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static string Cut(byte[] utf8, List<(int Start, int End)> cuts)
    {
        var kept = new List<byte>(utf8.Length);
        int from = 0;
        foreach ((int start, int end) in cuts)
        {
            kept.AddRange(utf8[from..start]);
            from = end;
        }
        kept.AddRange(utf8[from..]);
        return Encoding.UTF8.GetString([.. kept]);
    }

    [GeneratedRegex("(\"password\"\\s*:\\s*)(\"(?:[^\"\\\\]|\\\\.)*(\"|$)|[^,}\\]\\s]*)", RegexOptions.IgnoreCase)]
    private static partial Regex PasswordMember();
}
