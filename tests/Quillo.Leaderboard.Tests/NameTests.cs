/*
 * Checks the rule for player names from both sides, using invisible and combining characters
 * written as escapes so they can be seen in the source. Refused names are tried in each name
 * field, on registration and on update, and must leave no user behind. Kept names go through
 * registration and the Top 100, and must come back character for character. A change to the name
 * rule should be tried against both tables, since similar characters stand on either side of it.
 */
using System.Net;
using System.Text.Json.Nodes;
using Quillo.Leaderboard.Tests.Support;
using static Quillo.Leaderboard.Tests.Support.GameRequests;

namespace Quillo.Leaderboard.Tests;

/// <summary>Names that would reorder or hide text are refused; the marks real scripts need are kept, as sent.</summary>
public sealed class NameTests
{
    /// <summary>
    /// Pairs a description with a name holding one forbidden feature. The last row is different:
    /// nothing in it is hidden, but e followed by a combining accent is not in NFC form, while the
    /// precomposed Amélie in Kept is accepted.
    /// </summary>
    public static TheoryData<string, string> Refused() => new()
    {
        { "right-to-left override", "\u202Eevil" },
        { "left-to-right embedding", "a\u202Ab" },
        { "pop directional formatting", "ab\u202C" },
        { "right-to-left isolate", "\u2067نام" },
        { "pop directional isolate", "x\u2069" },
        { "zero width space", "ad\u200Bmin" },
        { "word joiner", "ad\u2060min" },
        { "byte order mark", "\uFEFFadmin" },
        { "soft hyphen", "ad\u00ADmin" },
        { "Hangul filler as the whole name", "\u3164" },
        { "tag character", "a\U000E0041" },
        { "decomposed accent (not NFC)", "Ame\u0301lie" },
    };

    /// <summary>
    /// Tries the bad name three ways: in each of the two fields of a registration, and in an update
    /// of an existing player.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Refused))]
    public async Task A_name_that_hides_or_reorders_text_gets_400_in_either_field(string why, string name)
    {
        await using ServiceHost service = await ServiceHost.StartAsync(Engine.Sqlite);
        // The update needs a player that exists, so that its 400 is about the name and not about
        // the id.
        string user = await service.Client.RegisterAsync("fine");

        (HttpStatusCode asName, string reply) = await service.Client.SendAsync(HttpMethod.Post, Register, ProfileJson(name, "ok"));
        (HttpStatusCode asTarko, _) = await service.Client.SendAsync(HttpMethod.Post, Register, ProfileJson("ok", name));
        (HttpStatusCode update, _) = await service.Client.SendAsync(HttpMethod.Put, $"api/Tarkoes/{user}", ProfileJson("ok", name));

        Assert.True(asName == HttpStatusCode.BadRequest, why);
        // The error text must begin with the word name, which ties the 400 to the name rule rather
        // than to a malformed body.
        Assert.Matches("^\\{\"error\":\"name .+\"\\}$", reply);
        Assert.Equal(HttpStatusCode.BadRequest, asTarko);
        Assert.Equal(HttpStatusCode.BadRequest, update);
        // Only the player registered at the start is there; neither refused registration left a
        // row.
        Assert.Equal(1, (await service.Store.CountAsync()).Users);
    }

    /// <summary>
    /// Builds every name for each engine, ten rows in all, because the text has to survive both
    /// databases unchanged.
    /// </summary>
    public static TheoryData<Engine, string> Kept()
    {
        var data = new TheoryData<Engine, string>();
        foreach (Engine engine in new[] { Engine.Sqlite, Engine.Postgres })
        {
            data.Add(engine, "می\u200Cخواهم");      // ZWNJ inside a Persian word
            data.Add(engine, "क्\u200Dष");          // ZWJ in a Devanagari conjunct
            data.Add(engine, "\u200Fعلی 2\u200E"); // RLM and LRM around mixed text
            data.Add(engine, "Amélie");            // precomposed, as NFC has it
            data.Add(engine, "👩\u200D🚀");        // an emoji sequence joined by ZWJ
        }
        return data;
    }

    /// <summary>
    /// Compares the name in the registration reply and again in the list, so a change made on
    /// writing or on reading would show.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Kept))]
    public async Task A_name_with_the_marks_its_script_needs_is_stored_and_listed_as_sent(Engine engine, string name)
    {
        await using ServiceHost service = await ServiceHost.StartAsync(engine);

        (HttpStatusCode status, string body) = await service.Client.SendAsync(HttpMethod.Post, Register, ProfileJson(name, name));
        string user = JsonNode.Parse(body)!["id"]!.GetValue<string>();
        // A player appears in the list only with a score; 0 is enough.
        await service.Client.AddScoreAsync(NewScoreId(), 0, service.Clock.Now, user);

        Assert.Equal(HttpStatusCode.Created, status);
        Assert.Equal(name, JsonNode.Parse(body)!["tarkoName"]!.GetValue<string>());
        Assert.Equal(name, Assert.Single(await service.Client.TopAsync(-1)).TarkoName);
    }
}
