/*
 * Pins the exact JSON text the game produces, so a change in member order, spacing, date form or
 * escaping fails a test. Request bodies built by ProfileBody.Of and ScoreBody.Of go through
 * WireJsonContext.ToJson and get camel-case names; the records go through WireJson.ToJson, which
 * keeps the names as declared. WireFormat.ToUtf8 then turns a body into the bytes to send. The
 * tests are independent and share only a fixed date.
 */
using System.Text;
using Quillo.Service;
using Quillo.Wire;

namespace Quillo.Tests.Service;

public sealed class WireJsonTests
{
    /// <summary>
    /// A whole second in UTC, so it is written with no fraction and with +00:00.
    /// </summary>
    private static readonly DateTimeOffset May3 = new(2021, 5, 3, 10, 20, 30, TimeSpan.Zero);

    [Fact]
    public void Nameless_profile_body_is_compact_in_member_order()
    {
        // A tick is 100 ns, so 5,000,000 ticks add half a second, written as .5.
        string body = WireJsonContext.ToJson(ProfileBody.Of(null, null, DateTimeOffset.MinValue, May3.AddTicks(5_000_000)));

        Assert.Equal(
            Encoding.ASCII.GetBytes("{\"name\":null,\"tarkoName\":null,\"birthDate\":\"0001-01-01T00:00:00+00:00\",\"registrationDate\":\"2021-05-03T10:20:30.5+00:00\"}"),
            WireFormat.ToUtf8(body));
    }

    /// <summary>
    /// One tick is the seventh decimal, and 1,234,560 ticks are .1234560, which loses its last
    /// zero. Offsets are in minutes: 210 is +03:30.
    /// </summary>
    [Theory]
    [InlineData(0L, 0, "2021-05-03T10:20:30+00:00")]
    [InlineData(5_000_000L, 0, "2021-05-03T10:20:30.5+00:00")]
    [InlineData(2_500_000L, 0, "2021-05-03T10:20:30.25+00:00")]
    [InlineData(1L, 0, "2021-05-03T10:20:30.0000001+00:00")]
    [InlineData(1_234_560L, 210, "2021-05-03T10:20:30.123456+03:30")]
    [InlineData(0L, -300, "2021-05-03T10:20:30-05:00")]
    public void Dates_drop_trailing_fraction_zeros_and_keep_their_own_offset(long ticks, int offsetMinutes, string expected)
    {
        // The clock time is 10:20:30 in each case, so a conversion to UTC would show up as a
        // different hour.
        var date = new DateTimeOffset(2021, 5, 3, 10, 20, 30, TimeSpan.FromMinutes(offsetMinutes)).AddTicks(ticks);

        string body = WireJsonContext.ToJson(ScoreBody.Of("000000000000000000000000", 1, date, null));

        Assert.Contains($"\"date\":\"{expected}\"", body, StringComparison.Ordinal);
    }

    [Fact]
    public void Persian_name_goes_out_as_utf8_letters_without_byte_order_mark()
    {
        byte[] bytes = WireFormat.ToUtf8(WireJsonContext.ToJson(ProfileBody.Of("پژمان", null, DateTimeOffset.MinValue, DateTimeOffset.MinValue)));

        byte[] expectedStart = [.. Encoding.ASCII.GetBytes("{\"name\":\""), 0xD9, 0xBE, 0xDA, 0x98, 0xD9, 0x85, 0xD8, 0xA7, 0xD9, 0x86, (byte)'"', (byte)','];
        Assert.Equal(expectedStart, bytes[..expectedStart.Length]);
    }

    [Fact]
    public void Quotes_backslashes_and_control_characters_are_escaped()
    {
        string body = WireJsonContext.ToJson(ProfileBody.Of("a\"b\\c\u0001\n", "ali", DateTimeOffset.MinValue, DateTimeOffset.MinValue));

        Assert.StartsWith("{\"name\":\"a\\\"b\\\\c\\u0001\\n\",\"tarkoName\":\"ali\",", body, StringComparison.Ordinal);
    }

    [Fact]
    public void Score_body_writes_negative_scores_and_a_missing_user_as_null()
    {
        string body = WireJsonContext.ToJson(ScoreBody.Of("65a1b2c3d4e5f60718293a4b", -5, May3, null));

        Assert.Equal("{\"id\":\"65a1b2c3d4e5f60718293a4b\",\"scoreValue\":-5,\"date\":\"2021-05-03T10:20:30+00:00\",\"userId\":null}", body);
    }

    [Fact]
    public void Records_as_json_follow_field_order_and_never_show_the_password()
    {
        var user = new ApiUser { Id = "u1", Name = "Sara", Password = "hunter2", TarkoName = "تارکو", RegistrationDate = May3 };
        var score = new ApiScore { Id = "s1", ScoreValue = 12, UserId = "u1" };
        TarkoScoreView[] list = [new() { index = 1, userId = "u1", tarkoName = null, score = 40 }];

        // The password is set yet left out altogether, whereas members that are null are still
        // written.
        Assert.Equal("{\"Id\":\"u1\",\"Name\":\"Sara\",\"Email\":null,\"Username\":null,\"TarkoName\":\"تارکو\",\"BirthDate\":null,\"RegistrationDate\":\"2021-05-03T10:20:30+00:00\"}", WireJson.ToJson(user));
        Assert.Equal("{\"Id\":\"s1\",\"ScoreValue\":12,\"Date\":\"0001-01-01T00:00:00+00:00\",\"UserId\":\"u1\"}", WireJson.ToJson(score));
        Assert.Equal("[{\"index\":1,\"userId\":\"u1\",\"tarkoName\":null,\"score\":40}]", WireJson.ToJson(list));
        // The cast picks the overload; a null record becomes the text null.
        Assert.Equal("null", WireJson.ToJson((ApiUser?)null));
    }
}
