using Quillo.Wire;

namespace Quillo.Engine.Tests.Wire;

public class DailyClimbTests
{
    /// <summary>
    /// The seeds of a few days, worked out from the documented formula apart from this code: a change here changes
    /// every player's daily level and every stored daily replay, so it must be deliberate.
    /// </summary>
    [Theory]
    [InlineData("2027-01-03", 1725337427)]
    [InlineData("2027-01-04", 633388016)]
    [InlineData("2000-02-29", 89526915)]
    [InlineData("0001-01-01", 2065550767)]
    public void The_seed_of_a_day_follows_the_documented_formula(string day, int seed)
    {
        Assert.True(DailyClimb.TryParseDay(day, out DateOnly date));
        Assert.Equal(seed, DailyClimb.SeedFor(date));
    }

    [Fact]
    public void Days_next_to_each_other_get_different_seeds()
    {
        var start = new DateOnly(2026, 1, 1);
        int[] seeds = [.. Enumerable.Range(0, 3650).Select(d => DailyClimb.SeedFor(start.AddDays(d)))];
        Assert.Equal(seeds.Length, seeds.Distinct().Count());
        Assert.All(seeds, s => Assert.True(s >= 0));
    }

    /// <summary>An instant and the UTC day a run started then belongs to, at the edges of the day and in other offsets.</summary>
    [Theory]
    [InlineData("2027-01-03T00:00:00+00:00", "2027-01-03")]
    [InlineData("2027-01-03T23:59:59.9999999+00:00", "2027-01-03")]
    [InlineData("2027-01-04T00:00:00+00:00", "2027-01-04")]
    // Just after midnight in Tehran is still the evening before in UTC.
    [InlineData("2027-01-04T00:10:00+03:30", "2027-01-03")]
    [InlineData("2027-01-03T20:00:00-05:00", "2027-01-04")]
    [InlineData("2028-02-29T12:00:00+00:00", "2028-02-29")]
    public void A_run_belongs_to_the_UTC_day_it_started_on(string instant, string day)
    {
        Assert.Equal(day, DailyClimb.Format(DailyClimb.DayOf(DateTimeOffset.Parse(instant, System.Globalization.CultureInfo.InvariantCulture))));
    }

    [Theory]
    [InlineData("2027-01-03", true)]
    [InlineData("2027-1-3", false)]
    [InlineData("03/01/2027", false)]
    [InlineData("2027-02-30", false)]
    [InlineData("2027-01-03T00:00", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_a_plain_yyyy_MM_dd_day_reads(string? text, bool reads)
    {
        Assert.Equal(reads, DailyClimb.TryParseDay(text, out _));
    }
}
