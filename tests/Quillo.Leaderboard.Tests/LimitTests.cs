/*
 * Every test starts its own service with a limit small enough to cross in a few requests, so no
 * count carries over from one case to the next. It then checks which requests get 429 and, just as
 * much, which other client or player still gets through. The tests connect from loopback and play
 * different clients through X-Forwarded-For, which counts only when the TrustedProxies setting
 * covers the sender. Where requests write something, the row counts in the store are checked too,
 * since a refused request must leave nothing behind.
 */
using System.Net;
using Quillo.Leaderboard.Tests.Support;
using static Quillo.Leaderboard.Tests.Support.GameRequests;

namespace Quillo.Leaderboard.Tests;

/// <summary>Who a limit counts against: the client behind trusted proxies, an IPv6 /64, a player id.</summary>
public sealed class LimitTests
{
    public static TheoryData<string, string, string, string, HttpStatusCode> Forwarded() => new()
    {
        // trusted proxies, first X-Forwarded-For, second X-Forwarded-For, case, status of the second request
        { "", "10.0.0.1", "10.0.0.2", "no proxy trusted: the header is ignored", HttpStatusCode.TooManyRequests },
        { "10.0.0.9", "10.0.0.1", "10.0.0.2", "another proxy trusted: ignored from us", HttpStatusCode.TooManyRequests },
        { "127.0.0.1", "10.0.0.1", "10.0.0.2", "two clients behind a trusted proxy", HttpStatusCode.OK },
        { "127.0.0.0/8", "10.0.0.1", "10.0.0.2", "a trusted network", HttpStatusCode.OK },
        { "127.0.0.1", "10.0.0.1", "10.0.0.1", "one client behind a trusted proxy", HttpStatusCode.TooManyRequests },
        { "127.0.0.1", "2001:db8:1:2::1", "2001:db8:1:2:ffff::9", "one IPv6 /64", HttpStatusCode.TooManyRequests },
        { "127.0.0.1", "2001:db8:1:2::1", "2001:db8:1:3::1", "two IPv6 /64s", HttpStatusCode.OK },
        { "127.0.0.1", "::ffff:10.0.0.1", "10.0.0.1", "an IPv4-mapped address is its IPv4 address", HttpStatusCode.TooManyRequests },
        { "127.0.0.1", "10.9.9.9, 10.0.0.1", "10.8.8.8, 10.0.0.1", "a forged hop before an untrusted one", HttpStatusCode.TooManyRequests },
        { "127.0.0.1, 10.0.0.1", "10.9.9.9, 10.0.0.1", "10.8.8.8, 10.0.0.1", "two trusted hops", HttpStatusCode.OK },
    };

    [Theory]
    [MemberData(nameof(Forwarded))]
    public async Task The_per_client_limit_counts_the_client_a_trusted_proxy_names_and_IPv6_by_its_64(
        string trusted, string first, string second, string why, HttpStatusCode expected)
    {
        // With a single permit, the first request uses up its client's allowance, so the second
        // passes only if it is counted against another client.
        await using ServiceHost service = await ServiceHost.StartAsync(new ServiceHost.Settings
        {
            RateLimitPermits = 1,
            ExtraArgs = [$"--Leaderboard:TrustedProxies={trusted}"],
        });

        HttpStatusCode a = await TopFromAsync(service.Client, first);
        HttpStatusCode b = await TopFromAsync(service.Client, second);

        Assert.Equal(HttpStatusCode.OK, a);
        // The row's description goes into the message, because the two status codes alone would
        // not say which rule broke.
        Assert.True(expected == b, $"{why}: {b}");
    }

    [SkippableTheory]
    [MemberData(nameof(Engines.Both), MemberType = typeof(Engines))]
    public async Task Each_player_has_its_own_score_and_update_allowance_and_a_refused_score_is_not_stored(Engine engine)
    {
        // The burst equals the rate, so two scores pass at once and the third in a row is refused.
        // Updates have a separate allowance of one, which the scores sent first must not use up.
        await using ServiceHost service = await ServiceHost.StartAsync(new ServiceHost.Settings
        {
            Engine = engine,
            PlayerScoresPerMinute = 2,
            PlayerScoreBurst = 2,
            PlayerUpdatesPerMinute = 1,
        });
        HttpClient client = service.Client;
        string a = await client.RegisterAsync("a");
        string b = await client.RegisterAsync("b");
        DateTimeOffset now = service.Clock.Now;

        // The third score sends the same id in upper case and is still refused: changing the case
        // of an id must not earn a new allowance.
        HttpStatusCode[] ofA = [
            (await client.AddScoreAsync(NewScoreId(), 0, now, a)).Status,
            (await client.AddScoreAsync(NewScoreId(), 0, now, a)).Status,
            (await client.AddScoreAsync(NewScoreId(), 0, now, a.ToUpperInvariant())).Status,
        ];
        HttpStatusCode ofB = (await client.AddScoreAsync(NewScoreId(), 0, now, b)).Status;
        // Scores without a player have an allowance too, untouched by those of a and b: two are
        // stored and the third is refused.
        HttpStatusCode[] anonymous = [
            (await client.AddScoreAsync(NewScoreId(), 0, now, null)).Status,
            (await client.AddScoreAsync(NewScoreId(), 0, now, null)).Status,
            (await client.AddScoreAsync(NewScoreId(), 0, now, null)).Status,
        ];
        using HttpResponseMessage refused = await client.SendAsync(Request(HttpMethod.Put, $"api/Tarkoes/{a}", ProfileJson("a", "a")));
        using HttpResponseMessage updateA = await client.SendAsync(Request(HttpMethod.Put, $"api/Tarkoes/{a}", ProfileJson("a", "a")));
        (HttpStatusCode updateB, _) = await client.SendAsync(HttpMethod.Put, $"api/Tarkoes/{b}", ProfileJson("b", "b"));

        Assert.Equal([HttpStatusCode.Created, HttpStatusCode.Created, HttpStatusCode.TooManyRequests], ofA);
        Assert.Equal(HttpStatusCode.Created, ofB);
        Assert.Equal([HttpStatusCode.Created, HttpStatusCode.Created, HttpStatusCode.TooManyRequests], anonymous);
        // The response in refused is a's first update, which is within the allowance and gets 204;
        // updateA is the second one, over the limit.
        Assert.Equal(HttpStatusCode.NoContent, refused.StatusCode);
        Assert.Equal(HttpStatusCode.TooManyRequests, updateA.StatusCode);
        // The wait is at least a whole second, so a client does not retry at once, and no longer
        // than the minute the limit covers.
        Assert.InRange(updateA.Headers.RetryAfter!.Delta!.Value.TotalSeconds, 1, 60);
        Assert.Equal(HttpStatusCode.NoContent, updateB);
        // Two players and five scores: two of a, one of b and two without a player. The two scores
        // answered with 429 are not among them.
        Assert.Equal((2, 5), await service.Store.CountAsync());
    }

    [SkippableTheory]
    [MemberData(nameof(Engines.Both), MemberType = typeof(Engines))]
    public async Task Scores_of_made_up_player_ids_share_their_clients_allowance_and_a_registered_player_keeps_its_own(Engine engine)
    {
        await using ServiceHost service = await ServiceHost.StartAsync(new ServiceHost.Settings
        {
            Engine = engine,
            PlayerScoresPerMinute = 3,
            PlayerScoreBurst = 3,
        });
        HttpClient client = service.Client;
        DateTimeOffset now = service.Clock.Now;
        string registered = await client.RegisterAsync("real");
        // Registered behind this instance's back (another instance on the same database, or before a restart).
        string elsewhere = NewPlayerId();
        // Written straight to the store, so no registration request told the service of this
        // player; it can only be recognised by what the database holds.
        await service.Store.CreateUserAsync(elsewhere, NewPlayerId(), new Storage.ProfileFields("n", "elsewhere", now, now), now);

        // Four different ids nobody registered, sent at once against an allowance of three. Which
        // one loses is a matter of timing, so the checks below count statuses and ignore their
        // order.
        HttpStatusCode[] junk = [.. await Task.WhenAll(Enumerable.Range(0, 4).Select(async _ => (await client.AddScoreAsync(NewScoreId(), 1, now, NewPlayerId())).Status))];
        // Must come after the made-up ids: it is refused only because they have already spent the
        // allowance it shares with them.
        HttpStatusCode anonymous = (await client.AddScoreAsync(NewScoreId(), 1, now, null)).Status;
        // Exactly the full allowance of three, all accepted although the same client's shared
        // allowance is spent.
        HttpStatusCode[] ofRegistered = [.. await Task.WhenAll(Enumerable.Range(0, 3).Select(async _ => (await client.AddScoreAsync(NewScoreId(), 1, now, registered)).Status))];
        HttpStatusCode ofElsewhere = (await client.AddScoreAsync(NewScoreId(), 1, now, elsewhere)).Status;

        Assert.Equal(3, junk.Count(s => s == HttpStatusCode.Created));
        Assert.Equal(1, junk.Count(s => s == HttpStatusCode.TooManyRequests));
        Assert.Equal(HttpStatusCode.TooManyRequests, anonymous);
        Assert.All(ofRegistered, s => Assert.Equal(HttpStatusCode.Created, s));
        Assert.Equal(HttpStatusCode.Created, ofElsewhere);
        // Three made-up, three of the registered player and one of the player created in the
        // store; the refused made-up score and the anonymous one add nothing.
        Assert.Equal(3 + 3 + 1, (await service.Store.CountAsync()).Scores);
    }

    private static string NewPlayerId() => System.Security.Cryptography.RandomNumberGenerator.GetHexString(24, lowercase: true);

    [Fact]
    public async Task Registrations_are_limited_per_client_per_hour()
    {
        // Loopback is trusted here so that the forwarded address decides whose registrations are
        // counted.
        await using ServiceHost service = await ServiceHost.StartAsync(new ServiceHost.Settings
        {
            RegistrationsPerHour = 2,
            ExtraArgs = ["--Leaderboard:TrustedProxies=127.0.0.1"],
        });

        // The elements are awaited one after another, so it is certain that the third is the one
        // over the limit of two.
        HttpStatusCode[] fromOne = [
            await RegisterFromAsync(service.Client, "10.0.0.1"),
            await RegisterFromAsync(service.Client, "10.0.0.1"),
            await RegisterFromAsync(service.Client, "10.0.0.1"),
        ];
        using HttpRequestMessage again = Request(HttpMethod.Post, Register, ProfileJson("p", "p again"));
        again.Headers.Add("X-Forwarded-For", "10.0.0.1");
        using HttpResponseMessage refused = await service.Client.SendAsync(again);
        HttpStatusCode fromOther = await RegisterFromAsync(service.Client, "10.0.0.2");

        Assert.Equal([HttpStatusCode.Created, HttpStatusCode.Created, HttpStatusCode.TooManyRequests], fromOne);
        // The limit runs over an hour, so the wait is given in minutes up to 60, unlike the
        // per-minute limits.
        Assert.InRange(refused.Headers.RetryAfter!.Delta!.Value.TotalMinutes, 1, 60);
        Assert.Equal(HttpStatusCode.Created, fromOther);
        // Two from the first address and one from the second; neither refused registration created
        // a user.
        Assert.Equal(3, (await service.Store.CountAsync()).Users);
    }

    private static async Task<HttpStatusCode> TopFromAsync(HttpClient client, string forwardedFor)
    {
        using HttpRequestMessage request = Request(HttpMethod.Get, "api/Tarkoes/Top100TarkoScore?addDay=-1", null);
        request.Headers.Add("X-Forwarded-For", forwardedFor);
        using HttpResponseMessage response = await client.SendAsync(request);
        return response.StatusCode;
    }

    private static async Task<HttpStatusCode> RegisterFromAsync(HttpClient client, string forwardedFor)
    {
        // A public name of its own each time: two players may not share one.
        using HttpRequestMessage request = Request(HttpMethod.Post, Register, ProfileJson("p", "p " + Guid.NewGuid().ToString("N")));
        // The value is sent as given, so each address here stands for one client.
        request.Headers.Add("X-Forwarded-For", forwardedFor);
        using HttpResponseMessage response = await client.SendAsync(request);
        return response.StatusCode;
    }
}
