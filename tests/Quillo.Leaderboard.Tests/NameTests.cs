/*
 * Pins down which player names are accepted, which are refused as unfit, and which are refused for
 * looking like another player's. Some tests send names to a running ServiceHost through
 * registration (POST) and update (PUT), then check the status, the reply and the number of stored
 * users. The others call NameSkeleton directly and need no host. The data methods Refused, Kept
 * and Pairs feed their theories through MemberData. Each host test starts its own service, so the
 * user counts it asserts cover just what that test registered.
 */
using System.Net;
using System.Text.Json.Nodes;
using Quillo.Leaderboard.Tests.Support;
using static Quillo.Leaderboard.Tests.Support.GameRequests;

namespace Quillo.Leaderboard.Tests;

/// <summary>Names that would reorder or hide text are refused; the marks real scripts need are kept, as sent.</summary>
public sealed class NameTests
{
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
    /// Tries the bad name by three routes: as the first profile field of a POST, as the second
    /// field of a POST, and as the second field of a PUT. The other field holds the harmless "ok",
    /// so the bad name alone can cause the refusal.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Refused))]
    public async Task A_name_that_hides_or_reorders_text_gets_400_in_either_field(string why, string name)
    {
        await using ServiceHost service = await ServiceHost.StartAsync(Engine.Sqlite);
        // Registered first so that the PUT below addresses a player who exists and can fail only
        // on the name.
        string user = await service.Client.RegisterAsync("fine");

        (HttpStatusCode asName, string reply) = await service.Client.SendAsync(HttpMethod.Post, Register, ProfileJson(name, "ok"));
        (HttpStatusCode asTarko, _) = await service.Client.SendAsync(HttpMethod.Post, Register, ProfileJson("ok", name));
        (HttpStatusCode update, _) = await service.Client.SendAsync(HttpMethod.Put, $"api/Tarkoes/{user}", ProfileJson("ok", name));

        // The label goes in as the failure message because the characters under test are mostly
        // invisible in test output.
        Assert.True(asName == HttpStatusCode.BadRequest, why);
        // Anchored at both ends: the body must be a JSON object holding nothing but an error text
        // that starts with "name ".
        Assert.Matches("^\\{\"error\":\"name .+\"\\}$", reply);
        Assert.Equal(HttpStatusCode.BadRequest, asTarko);
        Assert.Equal(HttpStatusCode.BadRequest, update);
        // The one user is "fine" from the setup, so neither refused POST left a row behind.
        Assert.Equal(1, (await service.Store.CountAsync()).Users);
    }

    /// <summary>
    /// Pairs each of the five names with both engines, ten cases in all, because a name has to
    /// survive the round trip through either database unchanged.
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

    [SkippableTheory]
    [MemberData(nameof(Kept))]
    public async Task A_name_with_the_marks_its_script_needs_is_stored_and_listed_as_sent(Engine engine, string name)
    {
        await using ServiceHost service = await ServiceHost.StartAsync(engine);

        (HttpStatusCode status, string body) = await service.Client.SendAsync(HttpMethod.Post, Register, ProfileJson(name, name));
        string user = JsonNode.Parse(body)!["id"]!.GetValue<string>();
        // The list shows players by their scores, so the name appears there only once a score
        // exists; a score of 0 is enough.
        await service.Client.AddScoreAsync(NewScoreId(), 0, service.Clock.Now, user);

        Assert.Equal(HttpStatusCode.Created, status);
        // Checks the registration reply first and the list afterwards. The comparison is by
        // character, so a dropped ZWNJ or a changed accent fails even where both strings look the
        // same.
        Assert.Equal(name, JsonNode.Parse(body)!["tarkoName"]!.GetValue<string>());
        Assert.Equal(name, Assert.Single(await service.Client.TopAsync(-1)).TarkoName);
    }

    /// <summary>
    /// The flag is true when both names must give the same skeleton. The whole name counts: in the
    /// second pair the Cyrillic es still passes for c, but ve passes for B, so one letter is enough
    /// to keep the names apart.
    /// </summary>
    public static TheoryData<string, string, bool> Pairs() => new()
    {
        // first name, second name, drawn alike
        { "Victim", "Vi\u0441tim", true },              // Cyrillic es
        { "Victim", "\u0412i\u0441tim", false },        // Cyrillic ve is a B, not a V
        { "Paypal", "PaypaI", true },                    // capital i for small L
        { "Omid", "0mid", true },
        { "Sokrates", "\u03A3\u03BF\u03BArates", false }, // a sigma is not an S
        { "Nova", "\u039D\u03BFva", true },              // Greek capital nu, small omicron
        { "Victim", "\uFF36\uFF49\uFF43\uFF54\uFF49\uFF4D", true }, // full-width
        { "corn", "com", true },                         // rn drawn as m
        { "\u0639\u0644\u06CC", "\u0639\u0644\u064A", true },       // Persian and Arabic yeh
        { "\u06A9\u06CC\u0627\u0646", "\u0643\u064A\u0627\u0646", true }, // keheh and kaf
        { "\u0631\u0636\u0627", "\u0631\u0636\u0640\u0627", true },     // a tatweel only stretches
        { "\u0645\u06CC\u200C\u062E\u0648\u0627\u0647\u0645", "\u0645\u06CC\u062E\u0648\u0627\u0647\u0645", false }, // ZWNJ shows: no joining
        { "\u06F1\u06F2", "\u0661\u0662", true },        // Persian and Arabic-Indic digits of one shape
        { "\u06F4", "\u0664", false },                    // four is drawn differently
        { "Victim", "Victor", false },
        { "Amélie", "Amelie", false },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Names_drawn_alike_have_one_skeleton_and_names_drawn_apart_do_not(string first, string second, bool alike)
    {
        // Compares two skeletons with each other and never with a fixed text, so the form of a
        // skeleton may change as long as these pairs still agree or differ as listed.
        Assert.Equal(alike, Names.NameSkeleton.Of(first) == Names.NameSkeleton.Of(second));
    }

    [Theory]
    [InlineData("Vi\u0441tim", "Vi\u0441tim")]
    [InlineData("Tarko Vi\u0441tim", "Vi\u0441tim")]
    [InlineData("abc\u03B1 def", "abc\u03B1")]
    [InlineData("\u0639\u0644\u06CCx", "\u0639\u0644\u06CCx")]
    [InlineData("Victim \u041F\u0435\u0442\u0440", null)]              // one alphabet per word
    [InlineData("\u0639\u0644\u06CC\u200C\u0631\u0636\u0627", null)] // ZWNJ within a Persian word
    [InlineData("Ali \u0639\u0644\u06CC", null)]
    [InlineData("Ali\u06F1\u06F2", null)]                                // digits belong to every alphabet
    [InlineData("Am\u00E9lie-Rose", null)]
    [InlineData("\u6771\u4EACTokyo", null)]                              // Han beside Latin is not one of the lookalike alphabets
    public void A_word_mixing_alphabets_is_found(string name, string? word)
    {
        Assert.Equal(word, Names.NameSkeleton.MixedScriptWord(name));
    }

    /// <summary>
    /// The requests run in order and build on each other: a lookalike is refused only if the name
    /// it resembles is already stored, and "0ther" is free only after its holder has been renamed.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Engines.Both), MemberType = typeof(Engines))]
    public async Task A_new_name_drawn_like_another_players_is_refused_and_Persian_and_Latin_names_are_kept(Engine engine)
    {
        await using ServiceHost service = await ServiceHost.StartAsync(engine);
        HttpClient client = service.Client;
        string victim = await client.RegisterAsync("Victim");
        string other = await client.RegisterAsync("Other");

        // "Hope" and "Victim" written in Cyrillic letters drawn like the Latin ones (no Latin letter in the word).
        string hopeInCyrillic = "\u041D\u043E\u0440\u0435";
        // Must be stored before the Cyrillic spelling is sent. That spelling keeps to one
        // alphabet, so the mixed-word rule lets it through and only the comparison with this
        // player can refuse it.
        string hope = await client.RegisterAsync("Hope");

        (HttpStatusCode lookalike, string why) = await client.SendAsync(HttpMethod.Post, Register, ProfileJson("n", hopeInCyrillic));
        (HttpStatusCode mixedWord, string mixedWhy) = await client.SendAsync(HttpMethod.Post, Register, ProfileJson("n", "Vi\u0441tim"));
        (HttpStatusCode persian, _) = await client.SendAsync(HttpMethod.Post, Register, ProfileJson("n", "\u0639\u0644\u06CC\u200C\u0631\u0636\u0627"));
        (HttpStatusCode arabicYeh, _) = await client.SendAsync(HttpMethod.Post, Register, ProfileJson("n", "\u0639\u0644\u064A\u200C\u0631\u0636\u0627"));
        (HttpStatusCode renameToLookalike, _) = await client.SendAsync(HttpMethod.Put, $"api/Tarkoes/{other}", ProfileJson("n", "Victirn"));
        (HttpStatusCode keepOwn, _) = await client.SendAsync(HttpMethod.Put, $"api/Tarkoes/{victim}", ProfileJson("new name", "Victim"));
        (HttpStatusCode renameFree, _) = await client.SendAsync(HttpMethod.Put, $"api/Tarkoes/{other}", ProfileJson("n", "Someone"));
        (HttpStatusCode takeFreed, _) = await client.SendAsync(HttpMethod.Post, Register, ProfileJson("n", "0ther"));

        // The two refusals differ in kind: 409 depends on who is already registered, while 400 for
        // a mixed word holds whatever is stored.
        Assert.Equal(HttpStatusCode.Conflict, lookalike);
        Assert.Contains("looks like another player", why, StringComparison.Ordinal);
        Assert.Equal(HttpStatusCode.BadRequest, mixedWord);
        Assert.Contains("mixes alphabets", mixedWhy, StringComparison.Ordinal);
        Assert.Equal(HttpStatusCode.Created, persian);
        // Differs from the Persian name accepted just before it only in the yeh, U+064A for
        // U+06CC, and the two share a skeleton.
        Assert.Equal(HttpStatusCode.Conflict, arabicYeh);
        // "Victirn" ends in r and n, which are drawn as m, so a rename meets the same check as a
        // registration.
        Assert.Equal(HttpStatusCode.Conflict, renameToLookalike);
        // A player's own stored name does not count against them, so the other field can be
        // changed while this one stays.
        Assert.Equal(HttpStatusCode.NoContent, keepOwn);
        Assert.Equal(HttpStatusCode.NoContent, renameFree);
        // "0ther" looks like "Other", but that player became "Someone" in the step before, so the
        // old name no longer blocks anyone.
        Assert.Equal(HttpStatusCode.Created, takeFreed);
        Assert.NotNull(hope);
        // Victim, Other, Hope, the Persian name and "0ther" make five; the three refused
        // registrations added nobody, and renames add no users.
        Assert.Equal(5, (await service.Store.CountAsync()).Users);
    }

    [SkippableTheory]
    [MemberData(nameof(Engines.Both), MemberType = typeof(Engines))]
    public async Task Players_who_leave_the_name_empty_never_block_each_other(Engine engine)
    {
        await using ServiceHost service = await ServiceHost.StartAsync(engine);
        HttpClient client = service.Client;

        // All four registrations are started before any is awaited, so they may overlap in the
        // service. Names of one or two spaces must behave like the empty one.
        HttpStatusCode[] registered = [.. await Task.WhenAll(new[] { "", "", " ", "  " }.Select(async name =>
            (await client.SendAsync(HttpMethod.Post, Register, ProfileJson("n", name))).Item1))];
        string named = await client.RegisterAsync("Named");
        (HttpStatusCode emptied, _) = await client.SendAsync(HttpMethod.Put, $"api/Tarkoes/{named}", ProfileJson("n", ""));

        Assert.All(registered, status => Assert.Equal(HttpStatusCode.Created, status));
        // Covers the other way to an empty name: a named player clears theirs while four others
        // already have none.
        Assert.Equal(HttpStatusCode.NoContent, emptied);
    }
}
