using System.Globalization;
using Quillo.Wire;

namespace Quillo.Service;

/// <summary>
/// Which board a top-100 list shows: a window <see cref="AddDay"/> days back, or the daily climb board of
/// <see cref="Daily"/> (UTC). A list's rows keep the board they came from, so a row leads to its run there.
/// </summary>
public sealed record BoardWindow(int AddDay, DateOnly? Daily = null)
{
    public static BoardWindow DailyClimbOf(DateOnly day) => new(-1, day);

    /// <summary>The query of the best replay behind a row of this board: "addDay=-7", or "addDay=-1&amp;daily=2027-01-03".</summary>
    public string BestReplayQuery =>
        "addDay=" + AddDay.ToString(CultureInfo.InvariantCulture) + (Daily is DateOnly day ? "&daily=" + DailyClimb.Format(day) : "");
}
