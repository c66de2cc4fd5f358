/*
 * Checks how reply text from the service becomes records, and how it is prepared for the log.
 * ReadUser, ReadScore and ReadTop100 have three outcomes that callers must tell apart: a record or
 * list, null for an empty or null reply, and a JsonException for text that is malformed or has the
 * wrong types. WithoutPasswords works on the raw text instead, so it also handles replies that
 * would not parse.
 */
using System.Text.Json;
using Quillo.Service;
using Quillo.Wire;

namespace Quillo.Tests.Service;

public sealed class WireReadTests
{
    /// <summary>
    /// An explicit null id stays null; only a missing one is replaced by a generated id, as the
    /// next test shows.
    /// </summary>
    [Theory]
    [InlineData("{\"ID\":\"abc\"}", "abc")]
    [InlineData("{\"id\":\"abc\",\"extra\":[1,{\"deep\":null}],\"other\":true}", "abc")]
    [InlineData("{\"Id\":null}", null)]
    public void Members_match_regardless_of_case_and_extras_are_ignored(string reply, string? expectedId)
    {
        Assert.Equal(expectedId, WireRead.ReadUser(reply)!.Id);
        Assert.Equal(expectedId, WireRead.ReadScore(reply)!.Id);
    }

    [Fact]
    public void Missing_members_keep_defaults_and_a_missing_id_is_a_fresh_object_id()
    {
        ApiScore first = WireRead.ReadScore("{}")!;
        // A second read without an id shows that the id is generated per record and is not a
        // shared default.
        ApiScore second = WireRead.ReadScore("{\"userId\":\"u\"}")!;
        ApiUser user = WireRead.ReadUser("{\"name\":\"n\",\"birthDate\":null}")!;

        Assert.True(ObjectId.TryParse(first.Id, out _));
        Assert.NotEqual(first.Id, second.Id);
        Assert.Equal((0, DateTimeOffset.MinValue, "u"), (second.ScoreValue, second.Date, second.UserId));
        Assert.True(ObjectId.TryParse(user.Id, out _));
        // A birth date may be null, unlike a score's date, which is refused among the misfits
        // below.
        Assert.Null(user.BirthDate);
    }

    /// <summary>
    /// Whitespace around null is accepted, but a reply of whitespace alone counts as malformed and
    /// is listed under Misfits.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData(" null\n")]
    public void Empty_or_null_reply_gives_no_record(string reply)
    {
        Assert.Null(WireRead.ReadUser(reply));
        Assert.Null(WireRead.ReadScore(reply));
        Assert.Null(WireRead.ReadTop100(reply));
    }

    /// <summary>
    /// Covers null for a member that cannot hold it, numbers past the int range (2147483648 is one
    /// too many), numbers in quotes, a null list entry, an object in place of an array, and cut-off
    /// or non-JSON text.
    /// </summary>
    public static TheoryData<string, Func<string, object?>> Misfits => new()
    {
        { "{\"scoreValue\":null}", WireRead.ReadScore },
        { "{\"date\":null}", WireRead.ReadScore },
        { "{\"scoreValue\":2147483648}", WireRead.ReadScore },
        { "{\"scoreValue\":\"5\"}", WireRead.ReadScore },
        { "{\"id\":5}", WireRead.ReadScore },
        { "{\"birthDate\":\"yesterday\"}", WireRead.ReadUser },
        { "[{\"index\":1,\"score\":null}]", WireRead.ReadTop100 },
        { "[{\"index\":99999999999}]", WireRead.ReadTop100 },
        { "[null]", WireRead.ReadTop100 },
        { "{\"index\":1}", WireRead.ReadTop100 },
        { "<html>502 Bad Gateway</html>", WireRead.ReadUser },
        { "{\"id\":\"abc\"", WireRead.ReadUser },
        { " ", WireRead.ReadUser },
    };

    [Theory]
    [MemberData(nameof(Misfits))]
    public void Reply_that_is_not_json_or_does_not_fit_fails(string reply, Func<string, object?> read)
    {
        // ThrowsAny also accepts derived types, which System.Text.Json throws for malformed text;
        // a plain Throws would demand the exact type.
        Assert.ThrowsAny<JsonException>(() => read(reply));
    }

    [Fact]
    public void Score_id_that_is_not_an_object_id_is_read_as_text()
    {
        // Reading does not check the id's form, so code that needs an object id has to parse it
        // itself.
        ApiScore score = WireRead.ReadScore("{\"id\":\"not-hex\",\"scoreValue\":3}")!;

        Assert.Equal("not-hex", score.Id);
        Assert.False(ObjectId.TryParse(score.Id, out _));
    }

    [Fact]
    public void Top100_keeps_the_array_order()
    {
        Assert.Empty(WireRead.ReadTop100("[]")!);

        // Index 2 with score 5 comes before index 1 with score 9, so sorting by either would be
        // noticed.
        List<TarkoScoreView> list = WireRead.ReadTop100("[{\"index\":2,\"tarkoName\":\"b\",\"score\":5},{\"Index\":1,\"TarkoName\":\"a\",\"Score\":9,\"rank\":0}]")!;

        Assert.Equal([(2, "b", 5), (1, "a", 9)], list.Select(e => (e.index, e.tarkoName, e.score)));
    }

    /// <summary>
    /// Only the value goes: name, colon and surrounding spaces stay, so the result is no longer
    /// valid JSON. The rows cover a whole object as value, repeated members, an escaped quote that
    /// does not end the string, an unquoted value and a second document after the first. The last
    /// row has no password and must come back unchanged, escapes and line break included.
    /// </summary>
    [Theory]
    [InlineData("{\"id\":\"1\",\"Password\":\"s3cret\",\"nested\":{\"PASSWORD\":{\"x\":\"s3cret\"}},\"list\":[{\"password\":\"s3cret\"}]}", "{\"id\":\"1\",\"Password\":,\"nested\":{\"PASSWORD\":},\"list\":[{\"password\":}]}")]
    [InlineData("{\"id\":\"1\",\"password\":\"a\",\"password\":\"s3cret\"}", "{\"id\":\"1\",\"password\":,\"password\":}")]
    [InlineData("{\"id\":\"1\",\"password\":\"s3cret\\\"quoted\" ,\"name\":\"n\"", "{\"id\":\"1\",\"password\": ,\"name\":\"n\"")]
    [InlineData("{\"password\": s3cret}", "{\"password\": }")]
    [InlineData("{\"id\":\"1\",\"name\":\"n\"} {\"Password\" : \"s3cret\"}", "{\"id\":\"1\",\"name\":\"n\"} {\"Password\" : }")]
    [InlineData("{ \"id\": \"1\",\n  \"name\": \"\\u0053ara \\/ \u0639\u0644\u06CC\" }", "{ \"id\": \"1\",\n  \"name\": \"\\u0053ara \\/ \u0639\u0644\u06CC\" }")]
    public void Password_members_are_cut_out_of_the_logged_reply(string reply, string expected)
    {
        string logged = WireRead.WithoutPasswords(reply);

        Assert.Equal(expected, logged);
        Assert.DoesNotContain("s3cret", logged, StringComparison.Ordinal);
    }
}
