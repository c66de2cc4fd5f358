/*
 * Sends thousands of invalid requests at a running service and checks that none is accepted, none
 * causes a server error and the stored data stays as it was. One real player and one real score
 * are stored first, which gives the requests something to damage. HostileRequests then builds the
 * whole list, 16 senders work through it in parallel, and the counts and top lists are compared
 * with those taken beforehand. The test runs once for each storage engine.
 */
using System.Net;
using System.Text;
using Quillo.Leaderboard.Tests.Support;
using static Quillo.Leaderboard.Tests.Support.GameRequests;

namespace Quillo.Leaderboard.Tests;

/// <summary>A few thousand hostile requests, seeded: none may break the service or change what it stores.</summary>
public sealed class FuzzTests
{
    /// <summary>
    /// Make goes through eight kinds of request in turn, so each kind is sent 375 times.
    /// </summary>
    private const int Requests = 3000;

    /// <summary>
    /// Fixes the sequence of random draws, and with it which bad value goes into which request.
    /// </summary>
    private const int Seed = 20240102;

    [SkippableTheory]
    [MemberData(nameof(Engines.Both), MemberType = typeof(Engines))]
    public async Task Malformed_requests_never_get_a_5xx_and_never_change_stored_data(Engine engine)
    {
        await using ServiceHost service = await ServiceHost.StartAsync(engine);
        string user = await service.Client.RegisterAsync("fuzz target");
        string scoreId = NewScoreId();
        // An hour old, so the score lies inside every window that ListsAsync reads.
        await service.Client.AddScoreAsync(scoreId, 4242, service.Clock.Now.AddHours(-1), user);
        (long, long) countsBefore = await service.Store.CountAsync();
        string[] listsBefore = await ListsAsync(service.Client);
        var generator = new HostileRequests(new Random(Seed), user, scoreId);
        // Made one after another before any is sent: the seed alone decides what is sent, whatever order
        // the parallel senders run in, so a failure comes back on every run.
        (string Method, string Path, byte[] Body)[] requests = [.. Enumerable.Range(0, Requests).Select(generator.Make)];

        // Each sender writes only the slot of its own request, so the array needs no lock.
        var statuses = new HttpStatusCode[Requests];
        await Parallel.ForEachAsync(Enumerable.Range(0, Requests), new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (i, _) =>
        {
            (string method, string path, byte[] body) = requests[i];
            using var request = new HttpRequestMessage(new HttpMethod(method), path) { Content = new ByteArrayContent(body) };
            // ByteArrayContent sets no content type of its own. Declared as JSON, a request cannot
            // be turned away merely for lacking one.
            request.Content.Headers.TryAddWithoutValidation("Content-Type", "application/json");
            using HttpResponseMessage response = await service.Client.SendAsync(request);
            statuses[i] = response.StatusCode;
        });

        // Which requests got through, so a failure says what to look at.
        string[] answered = [.. Enumerable.Range(0, Requests)
            .Where(i => (int)statuses[i] >= 500 || (int)statuses[i] is >= 200 and < 300)
            .Select(i => $"{(int)statuses[i]} {requests[i].Method} {requests[i].Path} {Encoding.UTF8.GetString(requests[i].Body[..Math.Min(300, requests[i].Body.Length)])}")];
        // Comes before the plain status checks because its message names the method, path and
        // first 300 bytes of each offending request.
        Assert.True(answered.Length == 0, "Answered as if sound:\n" + string.Join("\n", answered));
        Assert.DoesNotContain(statuses, s => (int)s >= 500);
        Assert.DoesNotContain(statuses, s => (int)s is >= 200 and < 300);
        Assert.Equal(countsBefore, await service.Store.CountAsync());
        Assert.Equal(listsBefore, await ListsAsync(service.Client));
    }

    /// <summary>
    /// Compares raw response bodies, so a changed name, score or order shows up. Task.WhenAll
    /// returns results in the order of the windows, whichever answer comes first, which keeps two
    /// calls comparable.
    /// </summary>
    private static async Task<string[]> ListsAsync(HttpClient client) =>
        await Task.WhenAll(new[] { -1, -7, -3650 }.Select(async d => (await client.SendAsync(HttpMethod.Get, $"api/Tarkoes/Top100TarkoScore?addDay={d}", null)).Body));

    /// <summary>Each request is invalid by construction, so any 2xx or any change of data is a fault.</summary>
    private sealed class HostileRequests(Random seed, string user, string scoreId)
    {
        /// <summary>
        /// Near misses of a 24 digit hex id: one character short, one too long, letters that are
        /// not hex, and 23 good characters followed by an Arabic digit, which char.IsDigit would
        /// accept.
        /// </summary>
        private static readonly string[] BadIds = ["", "0", new string('a', 23), new string('a', 25), "zzzzzzzzzzzzzzzzzzzzzzzz", "65f0a1b2c3d4e5f60123456\u0661", "../../../etc/passwd", "'; DROP TABLE scores; --", "%00", new string('f', 5000)];
        /// <summary>
        /// Includes a day that does not exist, times without an offset, an offset beyond the 14
        /// hours DateTimeOffset allows, and a first day of year 1 that falls before the calendar's
        /// start once turned into UTC.
        /// </summary>
        private static readonly string[] BadDates = ["", "2024", "2024-01-02", "2024-01-02T03:04:05", "2024-02-30T00:00:00+00:00", "9999-12-31T23:59:59+14:30", "0001-01-01T00:00:00+01:00", "1e9", "null\u0000", "2024-01-02T03:04:05.123456789+00:00", "2024-01-02 03:04:05+00:00"];
        /// <summary>
        /// Put into the body without quotes, so each entry is raw JSON text. 2147483648 and
        /// -2147483649 lie one step outside the range of int.
        /// </summary>
        private static readonly string[] BadNumbers = ["-1", "100000001", "2147483648", "-2147483649", "1e400", "1.0", "NaN", "\"5\"", "true", "[]", "{}", "99999999999999999999999999999"];
        /// <summary>
        /// -2147483648 still parses as an int, but has no positive counterpart. Make escapes these
        /// once, so the percent signs in an entry arrive as literal text.
        /// </summary>
        private static readonly string[] BadAddDays = ["0", "1", "-0", "+5", "-36501", "-2147483648", "9999999999999", "-1.0", "1e2", "abc", "", "%2D1%00", "-1;DROP", new string('9', 3000)];

        /// <summary>
        /// Random must not be used by several threads at once. Make holds this lock, and its
        /// helpers draw only while called from there.
        /// </summary>
        private readonly Lock _lock = new();

        public (string Method, string Path, byte[] Body) Make(int index)
        {
            lock (_lock)
            {
                // The remainder picks the kind. In kind 3 the added x keeps the path segment from
                // being empty and the id from being valid: 23 letters become 24, but x is not hex.
                // Kind 6 cuts 1 to 20 characters off the end of a body that carries the stored
                // score's id.
                return (index % 8) switch
                {
                    0 => ("POST", AddScorePath, Utf8(ScoreWith(member: seed.Next(4)))),
                    1 => ("POST", Register, Utf8(ProfileWith(seed.Next(4)))),
                    2 => ("PUT", $"api/Tarkoes/{user}", Utf8(ProfileWith(seed.Next(4)))),
                    3 => ("PUT", $"api/Tarkoes/{Uri.EscapeDataString(Pick(BadIds) + "x")}", Utf8(ProfileJson("a", "b"))),
                    4 => ("GET", $"api/Tarkoes/Top100TarkoScore?addDay={Uri.EscapeDataString(Pick(BadAddDays))}", []),
                    5 => (Pick(["POST", "PUT"]), Pick([AddScorePath, Register, $"api/Tarkoes/{user}"]), Broken()),
                    6 => ("POST", AddScorePath, Utf8(ScoreJson(scoreId, 4242, DateTimeOffset.UtcNow, user)[..^(1 + seed.Next(20))])),
                    _ => (Pick(["DELETE", "PATCH", "GET"]), Pick([AddScorePath, Register, $"api/Tarkoes/{user}"]), Utf8(ScoreJson(NewScoreId(), 5, DateTimeOffset.UtcNow, user))),
                };
            }
        }

        // A valid score body with one member made bad; a fresh id each time, so storing it would show.
        private string ScoreWith(int member)
        {
            // Each variable holds a piece of JSON, with its own quotes where it needs them, so a
            // case can swap a string for null, a number or an array.
            string id = $"\"{NewScoreId()}\"", value = "10", date = $"\"{Date(DateTimeOffset.UtcNow)}\"", owner = $"\"{user}\"";
            switch (member)
            {
                // The inner Pick draws even when the outer one then chooses another entry. Adding
                // or removing a draw shifts all the requests made after it.
                case 0: id = Pick([$"\"{Pick(BadIds)}\"", "null", "5", "[]", "{\"value\":1}"]); break;
                case 1: value = Pick(BadNumbers); break;
                case 2: date = Pick([$"\"{Pick(BadDates)}\"", "null", "0", "{}"]); break;
                default: owner = Pick([$"\"{Pick(BadIds)}\"", "7", "true", "[\"a\"]"]); break;
            }
            return $"{{\"id\":{id},\"scoreValue\":{value},\"date\":{date},\"userId\":{owner}}}";
        }

        private string ProfileWith(int member)
        {
            string name = "\"n\"", tarko = "\"ok\"", birth = $"\"{Date(DateTimeOffset.MinValue)}\"", registration = $"\"{Date(DateTimeOffset.UtcNow)}\"";
            switch (member)
            {
                // From 65 to 10,064 characters. The doubled backslashes leave the escapes for the
                // service's JSON reader to decode: a control character, and half of a surrogate
                // pair.
                case 0: name = Pick([$"\"{new string('x', 65 + seed.Next(10_000))}\"", "12", "{}", "\"\\u0007\"", "\"\\udc00x\""]); break;
                // This letter takes two bytes in UTF-8, so here the length in characters and the
                // length in bytes differ.
                case 1: tarko = Pick([$"\"{new string('ب', 65 + seed.Next(500))}\"", "false", "[1]", "\"a\\u0000\""]); break;
                case 2: birth = Pick([$"\"{Pick(BadDates)}\"", "null", "-1"]); break;
                default: registration = Pick([$"\"{Pick(BadDates)}\"", "null", "[]"]); break;
            }
            return $"{{\"name\":{name},\"tarkoName\":{tarko},\"birthDate\":{birth},\"registrationDate\":{registration}}}";
        }

        // Not JSON at all: starts with a byte no JSON text can start with, then noise.
        private byte[] Broken()
        {
            byte[] noise = new byte[seed.Next(0, 6000)];
            seed.NextBytes(noise);
            return [(byte)Pick(["\u00ff", "}", "]", "x", "\u0001"])[0], .. noise];
        }

        /// <summary>
        /// The array must not be empty: Next(0) returns 0, and that index would then be out of
        /// range.
        /// </summary>
        private T Pick<T>(T[] options) => options[seed.Next(options.Length)];

        private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);
    }
}
