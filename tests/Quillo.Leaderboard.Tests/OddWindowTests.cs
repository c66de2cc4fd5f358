/*
 * Plays one ordered script of GET requests from three clients against a live host and compares the
 * whole run of statuses with the expected one. The endpoint name from Cases selects both the
 * settings to limit and the URLs to call, so lists and ranks go through the same script. Clients
 * are told apart by the X-Forwarded-For header alone, as the requests all come from one
 * HttpClient. Later steps depend on the windows that earlier ones left kept, so steps cannot be
 * reordered freely.
 */
using System.Net;
using Quillo.Leaderboard.Tests.Support;
using Quillo.Wire;
using static Quillo.Leaderboard.Tests.Support.GameRequests;

namespace Quillo.Leaderboard.Tests;

/// <summary>
/// Windows besides the game's keep lists or standings warm only a few at once, a couple per client: past either
/// bound a new one gets 429, while the game's windows, the windows already kept and the daily boards stay served.
/// </summary>
public sealed class OddWindowTests
{
    /// <summary>
    /// Total is larger than PerClient so that each bound can be reached on its own: the first
    /// client stops at 2 with one place left, the second takes that place, and the third is refused
    /// while holding none.
    /// </summary>
    private const int Total = 3;
    private const int PerClient = 2;

    /// <summary>
    /// The second value becomes part of the setting names, such as Top100OtherWindows or
    /// RankOtherWindowsPerClient, so it must match them exactly.
    /// </summary>
    public static TheoryData<Engine, string> Cases => new()
    {
        { Engine.Sqlite, "Top100" },
        { Engine.Postgres, "Top100" },
        { Engine.Sqlite, "Rank" },
        { Engine.Postgres, "Rank" },
    };

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public async Task Odd_windows_are_bounded_per_client_and_in_total_and_the_games_stay_served(Engine engine, string endpoint)
    {
        await using ServiceHost service = await ServiceHost.StartAsync(new ServiceHost.Settings
        {
            Engine = engine,
            CacheSeconds = 2,
            ExtraArgs =
            [
                "--Leaderboard:TrustedProxies=127.0.0.1",
                $"--Leaderboard:{endpoint}OtherWindows={Total}", $"--Leaderboard:{endpoint}OtherWindowsPerClient={PerClient}",
            ],
        });
        string player = await service.Client.RegisterAsync("steady");
        await service.Client.AddScoreAsync(NewScoreId(), 80, service.Clock.Now.AddMinutes(-1), player);
        // Taken from the service's clock in UTC, so that "today" means the same day to the test
        // and the service.
        DateOnly today = DateOnly.FromDateTime(service.Clock.Now.UtcDateTime);
        string Window(int days) => endpoint == "Top100"
            ? $"api/Tarkoes/Top100TarkoScore?addDay={days}"
            : $"api/Tarkoes/{player}/Rank?addDay={days}";
        string Daily(DateOnly day) => endpoint == "Top100"
            ? $"api/Tarkoes/Daily/{DailyClimb.Format(day)}/Top100"
            : $"api/Tarkoes/{player}/Daily/{DailyClimb.Format(day)}/Rank";
        // The daily Rank of a player without a daily climb is a 404, served like a 200.
        HttpStatusCode dailyServed = endpoint == "Top100" ? HttpStatusCode.OK : HttpStatusCode.NotFound;

        // Windows -100 and -101 fill the first client's two places; asking for -101 again takes no
        // new one, but -102 is refused. Window -200 brings the total to 3, so -201 fails for a
        // client with no window yet, while -100, already kept, is served to it.
        var steps = new List<(string Client, string Path, HttpStatusCode Expected, string Why)>
        {
            ("10.0.0.1", Window(-1), HttpStatusCode.OK, "the day"),
            ("10.0.0.1", Window(-7), HttpStatusCode.OK, "the week"),
            ("10.0.0.1", Window(-3650), HttpStatusCode.OK, "all time"),
            ("10.0.0.1", Window(-100), HttpStatusCode.OK, "a's first odd window"),
            ("10.0.0.1", Window(-101), HttpStatusCode.OK, "a's second odd window"),
            ("10.0.0.1", Window(-101), HttpStatusCode.OK, "a's second odd window again"),
            ("10.0.0.1", Window(-102), HttpStatusCode.TooManyRequests, "a past its own bound"),
            ("10.0.0.1", Window(-1), HttpStatusCode.OK, "the day for a after its refusal"),
            ("10.0.0.1", Window(-3650), HttpStatusCode.OK, "all time for a after its refusal"),
            ("10.0.0.2", Window(-200), HttpStatusCode.OK, "b's odd window fills the total"),
            ("10.0.0.3", Window(-201), HttpStatusCode.TooManyRequests, "c past the total"),
            ("10.0.0.3", Window(-100), HttpStatusCode.OK, "a window already kept, for c"),
            ("10.0.0.3", Window(-1), HttpStatusCode.OK, "the day for c"),
            ("10.0.0.3", Window(-7), HttpStatusCode.OK, "the week for c"),
            ("10.0.0.3", Window(-3650), HttpStatusCode.OK, "all time for c"),
            ("10.0.0.3", Daily(today), dailyServed, "today's daily board for c"),
            ("10.0.0.3", Daily(today.AddDays(-1)), dailyServed, "yesterday's daily board for c"),
            ("10.0.0.1", Window(-7), HttpStatusCode.OK, "the week for a at the end"),
        };

        // Has the same tuple shape as steps, with client, path and reason copied over, so only a
        // status can make the lists differ and a failure names its step.
        var actual = new List<(string Client, string Path, HttpStatusCode Expected, string Why)>();
        var retryAfters = new List<double>();
        foreach ((string client, string path, _, string why) in steps)
        {
            using HttpRequestMessage request = Request(HttpMethod.Get, path, null);
            request.Headers.Add("X-Forwarded-For", client);
            using HttpResponseMessage response = await service.Client.SendAsync(request);
            actual.Add((client, path, response.StatusCode, why));
            if (response.StatusCode == HttpStatusCode.TooManyRequests)
            {
                // A missing Retry-After is recorded as 0, which falls outside the range asserted
                // below and so fails the test.
                retryAfters.Add(response.Headers.RetryAfter?.Delta?.TotalSeconds ?? 0);
            }
        }

        Assert.Equal(steps, actual);
        // Assert.All passes on an empty list, but the comparison above has already proved that
        // both expected refusals occurred.
        Assert.All(retryAfters, seconds => Assert.InRange(seconds, 1, 120));
    }
}
