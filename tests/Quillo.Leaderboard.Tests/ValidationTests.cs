/*
 * Sends the service requests just outside and just inside what it accepts, on both engines.
 * BadRequests lists the raw requests once and repeats the list for each engine; the first test
 * expects a 400 with a reason and an empty store for every one of them. The second test sends the
 * largest and smallest allowed values and checks that they are stored and listed. The two belong
 * together: when a limit moves, the refused value and the accepted value next to it must both
 * change.
 */
using System.Net;
using Quillo.Leaderboard.Tests.Support;
using static Quillo.Leaderboard.Tests.Support.GameRequests;

namespace Quillo.Leaderboard.Tests;

/// <summary>Every malformed request gets a 400 with a reason, and stores nothing.</summary>
public sealed class ValidationTests
{
    /// <summary>
    /// A valid id of 24 hex digits. The malformed ids below are this one with a digit missing or
    /// with a last character that is not hex.
    /// </summary>
    private const string GoodId = "65f0a1b2c3d4e5f601234567";
    /// <summary>
    /// Valid because it carries an offset; the same kind of date without one is among the refused
    /// cases.
    /// </summary>
    private const string Date = "2024-01-02T03:04:05.5+00:00";

    /// <summary>
    /// Bodies are raw JSON text, so they can hold what a serializer would not write: cut-off
    /// objects, wrong types, an escaped NUL, half a surrogate pair. Many cases break one rule and
    /// keep the rest valid, so that the 400 can be traced to it. Several sit one step past a limit:
    /// 65 characters in a name, 100,000,001 points, 36,501 days back. An offset of +15:00 is more
    /// than the 14 hours a DateTimeOffset can hold. An empty userId is refused, although null is
    /// allowed.
    /// </summary>
    public static TheoryData<Engine, string, string, string?> BadRequests()
    {
        var cases = new List<(string Method, string Path, string? Body)>
        {
            // Profile bodies.
            ("POST", Register, "{"),
            ("POST", Register, "null"),
            ("POST", Register, "[]"),
            ("POST", Register, "\"text\""),
            ("POST", Register, ""),
            ("POST", Register, $"{{\"name\":\"{new string('x', 65)}\",\"tarkoName\":null,\"birthDate\":\"{Date}\",\"registrationDate\":\"{Date}\"}}"),
            ("POST", Register, $"{{\"name\":null,\"tarkoName\":\"{new string('ت', 65)}\",\"birthDate\":\"{Date}\",\"registrationDate\":\"{Date}\"}}"),
            ("POST", Register, $"{{\"name\":\"a\\u0000b\",\"tarkoName\":null,\"birthDate\":\"{Date}\",\"registrationDate\":\"{Date}\"}}"),
            ("POST", Register, $"{{\"name\":\"\\ud800\",\"tarkoName\":null,\"birthDate\":\"{Date}\",\"registrationDate\":\"{Date}\"}}"),
            ("POST", Register, $"{{\"name\":5,\"tarkoName\":null,\"birthDate\":\"{Date}\",\"registrationDate\":\"{Date}\"}}"),
            ("POST", Register, $"{{\"name\":\"a\",\"tarkoName\":null,\"birthDate\":\"yesterday\",\"registrationDate\":\"{Date}\"}}"),
            ("POST", Register, $"{{\"name\":\"a\",\"tarkoName\":null,\"birthDate\":\"2024-01-02T03:04:05\",\"registrationDate\":\"{Date}\"}}"),
            ("POST", Register, $"{{\"name\":\"a\",\"tarkoName\":null,\"birthDate\":\"{Date}\",\"registrationDate\":\"2024-13-02T03:04:05+00:00\"}}"),
            ("POST", Register, "{\"name\":\"a\",\"tarkoName\":null}"),
            ("POST", Register, $"{{\"name\":\"{new string('x', 5000)}\"}}"),
            ("PUT", $"api/Tarkoes/{GoodId}", "{\"name\":\"a\""),
            ("PUT", "api/Tarkoes/65f0a1b2c3d4e5f60123456", ProfileJson("a", "b")),
            ("PUT", "api/Tarkoes/65f0a1b2c3d4e5f60123456g", ProfileJson("a", "b")),
            ("PUT", "api/Tarkoes/' OR 1=1 --", ProfileJson("a", "b")),
            // Score bodies.
            ("POST", AddScorePath, "{\"id\":\"65f0a1b2c3d4e5f601234567\",\"scoreValue\":10}"),
            ("POST", AddScorePath, $"{{\"id\":\"{GoodId}\",\"scoreValue\":-1,\"date\":\"{Date}\",\"userId\":null}}"),
            ("POST", AddScorePath, $"{{\"id\":\"{GoodId}\",\"scoreValue\":100000001,\"date\":\"{Date}\",\"userId\":null}}"),
            ("POST", AddScorePath, $"{{\"id\":\"{GoodId}\",\"scoreValue\":99999999999999,\"date\":\"{Date}\",\"userId\":null}}"),
            ("POST", AddScorePath, $"{{\"id\":\"{GoodId}\",\"scoreValue\":1.5,\"date\":\"{Date}\",\"userId\":null}}"),
            ("POST", AddScorePath, $"{{\"id\":\"{GoodId}\",\"scoreValue\":\"10\",\"date\":\"{Date}\",\"userId\":null}}"),
            ("POST", AddScorePath, $"{{\"id\":\"{GoodId}\",\"scoreValue\":null,\"date\":\"{Date}\",\"userId\":null}}"),
            ("POST", AddScorePath, $"{{\"id\":\"short\",\"scoreValue\":10,\"date\":\"{Date}\",\"userId\":null}}"),
            ("POST", AddScorePath, $"{{\"id\":null,\"scoreValue\":10,\"date\":\"{Date}\",\"userId\":null}}"),
            ("POST", AddScorePath, $"{{\"id\":12,\"scoreValue\":10,\"date\":\"{Date}\",\"userId\":null}}"),
            ("POST", AddScorePath, $"{{\"id\":\"{GoodId}\",\"scoreValue\":10,\"date\":\"{Date}\",\"userId\":\"65f0a1b2c3d4e5f60123456z\"}}"),
            ("POST", AddScorePath, $"{{\"id\":\"{GoodId}\",\"scoreValue\":10,\"date\":\"{Date}\",\"userId\":\"\"}}"),
            ("POST", AddScorePath, $"{{\"id\":\"{GoodId}\",\"scoreValue\":10,\"date\":null,\"userId\":null}}"),
            ("POST", AddScorePath, $"{{\"id\":\"{GoodId}\",\"scoreValue\":10,\"date\":\"2024-01-02T03:04:05.5+15:00\",\"userId\":null}}"),
            ("POST", AddScorePath, $"{{\"id\":\"{GoodId}\",\"scoreValue\":10,\"date\":\"{Date}\",\"userId\":null,\"pad\":\"{new string(' ', 5000)}\"}}"),
            // Top-100 windows.
            ("GET", "api/Tarkoes/Top100TarkoScore", null),
            ("GET", "api/Tarkoes/Top100TarkoScore?addDay=0", null),
            ("GET", "api/Tarkoes/Top100TarkoScore?addDay=7", null),
            ("GET", "api/Tarkoes/Top100TarkoScore?addDay=+7", null),
            ("GET", "api/Tarkoes/Top100TarkoScore?addDay=-1.5", null),
            ("GET", "api/Tarkoes/Top100TarkoScore?addDay=-36501", null),
            ("GET", "api/Tarkoes/Top100TarkoScore?addDay=-99999999999", null),
            ("GET", "api/Tarkoes/Top100TarkoScore?addDay=abc", null),
            ("GET", "api/Tarkoes/Top100TarkoScore?addDay=", null),
            ("GET", "api/Tarkoes/Top100TarkoScore?addDay=%20-7", null),
            ("GET", "api/Tarkoes/Top100TarkoScore?addDay=-1%00", null),
            ("GET", "api/Tarkoes/Top100TarkoScore?addDay=-7%00%00", null),
            ("GET", "api/Tarkoes/Top100TarkoScore?addDay=-1&addDay=-7", null),
        };
        // Every request is paired with both engines. The method stays a string, which the test
        // runner can show and tell apart, and becomes an HttpMethod in the test.
        var data = new TheoryData<Engine, string, string, string?>();
        foreach (Engine engine in new[] { Engine.Sqlite, Engine.Postgres })
        {
            foreach ((string method, string path, string? body) in cases)
            {
                data.Add(engine, method, path, body);
            }
        }
        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(BadRequests))]
    public async Task A_bad_request_gets_400_with_a_reason_and_stores_nothing(Engine engine, string method, string path, string? body)
    {
        // A host is started for each case, so the counts at the end concern this one request.
        await using ServiceHost service = await ServiceHost.StartAsync(engine);

        (HttpStatusCode status, string reply) = await service.Client.SendAsync(new HttpMethod(method), path, body);

        Assert.Equal(HttpStatusCode.BadRequest, status);
        // The dot and plus require at least one character, so an empty reason fails as well.
        Assert.Matches("^\\{\"error\":\".+\"\\}$", reply);
        // A 400 alone would not show that the check ran before anything was written; both counts
        // at zero do.
        Assert.Equal((0, 0), await service.Store.CountAsync());
    }

    [SkippableTheory]
    [MemberData(nameof(Engines.Both), MemberType = typeof(Engines))]
    public async Task The_edges_of_what_is_allowed_are_accepted(Engine engine)
    {
        await using ServiceHost service = await ServiceHost.StartAsync(engine);
        // Each of these letters takes two bytes in UTF-8, so accepting 64 of them shows that the
        // limit counts characters and not bytes.
        string longest = new('ن', 64);

        (HttpStatusCode register, _) = await service.Client.SendAsync(HttpMethod.Post, Register, ProfileJson(longest, longest));
        // A second player, who owns the scores of 0 and 100,000,000. The latter is sent with the
        // id in upper case, which must still find the same player.
        string user = await service.Client.RegisterAsync("edge");
        (HttpStatusCode zero, _) = await service.Client.AddScoreAsync(NewScoreId(), 0, DateTimeOffset.UtcNow, user);
        (HttpStatusCode top, _) = await service.Client.AddScoreAsync(NewScoreId(), 100_000_000, DateTimeOffset.UtcNow, user.ToUpperInvariant());
        (HttpStatusCode utc, _) = await service.Client.SendAsync(HttpMethod.Post, AddScorePath,
            $"{{\"ID\":\"{NewScoreId()}\",\"ScoreValue\":5,\"Date\":\"2024-01-02T03:04:05Z\",\"UserId\":null,\"extra\":[1,2]}}");

        Assert.Equal(HttpStatusCode.Created, register);
        Assert.Equal(HttpStatusCode.Created, zero);
        Assert.Equal(HttpStatusCode.Created, top);
        // This request had property names in another case, a Z for the offset, a null user and an
        // unknown property, none of which is an error.
        Assert.Equal(HttpStatusCode.Created, utc);
        // The widest window allowed also spans the 2024 score, yet one row comes back: the score
        // without a user is not listed, the player with the longest name has none, and both of the
        // edge player's scores fall into one row.
        Assert.Equal(100_000_000, Assert.Single(await service.Client.TopAsync(-36500)).Score);
        // The narrowest window gives one row too, since the edge player's scores were dated just
        // now.
        Assert.Single(await service.Client.TopAsync(-1));
    }
}
