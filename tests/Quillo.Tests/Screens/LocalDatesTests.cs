using System.Globalization;
using Quillo.Screens;

namespace Quillo.Tests.Screens;

public sealed class LocalDatesTests
{
    private static readonly TimeZoneInfo Tehran = TimeZoneInfo.CreateCustomTimeZone("test +03:30", TimeSpan.FromMinutes(210), "test +03:30", "test +03:30");
    private static readonly TimeZoneInfo Pacific = TimeZoneInfo.CreateCustomTimeZone("test -08:00", TimeSpan.FromHours(-8), "test -08:00", "test -08:00");

    /// <summary>Culture, the player's zone, the stored instant (with the offset it was stored with) and what the list shows.</summary>
    public static TheoryData<string, string, string, string> Dates => new()
    {
        { "en-GB", "UTC", "2026-12-24T22:51:07.5+00:00", "24 Dec 2026, 22:51" },
        { "en-GB", "+03:30", "2026-12-24T22:51:07+00:00", "25 Dec 2026, 02:21" },
        { "en-GB", "UTC", "2026-12-25T02:21:00+03:30", "24 Dec 2026, 22:51" },
        { "en-US", "-08:00", "2026-12-24T22:51:00+00:00", "Dec 24, 2026, 2:51\u202fPM" },
        { "de-DE", "UTC", "2026-03-05T07:04:00+00:00", "5. März 2026, 07:04" },
        { "", "UTC", "2026-12-24T22:51:00+00:00", "24 Dec 2026, 22:51" },
        // The Um al-Qura calendar starts in 1900: an older date is written in the invariant culture.
        { "ar-SA", "UTC", "1800-01-02T03:04:00+00:00", "02 Jan 1800, 03:04" },
    };

    [Theory]
    [MemberData(nameof(Dates))]
    public void A_runs_date_reads_as_the_players_culture_and_time_zone_write_it(string culture, string zone, string stored, string shown)
    {
        TimeZoneInfo tz = zone switch { "UTC" => TimeZoneInfo.Utc, "+03:30" => Tehran, _ => Pacific };
        DateTimeOffset date = DateTimeOffset.Parse(stored, CultureInfo.InvariantCulture);

        Assert.Equal(shown, LocalDates.Format(date, CultureInfo.GetCultureInfo(culture), tz));
    }
}
