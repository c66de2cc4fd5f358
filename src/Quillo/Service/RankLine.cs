using System.Globalization;
using Quillo.Wire;

namespace Quillo.Service;

/// <summary>The score screen's line under the global list saying where the player stands.</summary>
public static class RankLine
{
    public const string NotOnBoard = "You are not on this board yet";

    /// <summary>The daily board's line for a player with no verified daily climb today.</summary>
    public const string NoDailyClimb = "No daily climb from you today";

    /// <summary>"You: #4,210 of 98,765"; nothing for an empty reply or one without a place.</summary>
    public static string Placed(RankReply? rank) =>
        rank is { Index: > 0 } placed && placed.Players >= placed.Index
            ? string.Format(CultureInfo.InvariantCulture, "You: #{0:N0} of {1:N0}", placed.Index, placed.Players)
            : "";

    /// <summary>"You: #12 of 340 today" on the daily board; nothing for a reply without a place.</summary>
    public static string PlacedToday(RankReply? rank) => Placed(rank) is { Length: > 0 } line ? line + " today" : "";

    /// <summary>
    /// "Next climb in 5 h 12 min": the time left until the next UTC midnight, in whole minutes rounded up, so
    /// the line never says 0 min while the day is not over (in the day's first minute it says 24 h 0 min).
    /// </summary>
    public static string NextClimb(DateTimeOffset now)
    {
        DateTime utc = now.UtcDateTime;
        TimeSpan left = utc.Date.AddDays(1) - utc;
        long minutes = (long)Math.Ceiling(left.TotalMinutes);
        return string.Format(CultureInfo.InvariantCulture, "Next climb in {0} h {1} min", minutes / 60, minutes % 60);
    }
}
