using System.Globalization;
using Quillo.Engine;
using Quillo.Replays;
using Quillo.Wire;

namespace Quillo.Scenes;

/// <summary>
/// The engine's game scenes play the daily climb of <see cref="Day"/>: the level that day's seed lays,
/// the same for everyone. Set by the start menu's Daily climb and by <c>--daily</c>; the menu's Play takes it off.
/// </summary>
public sealed record DailyRun(DateOnly Day)
{
    public static DailyRun? Of(GameEngine engine) => engine.Services.Get<DailyRun>();

    public static DateOnly Today() => DailyClimb.DayOf(DateTimeOffset.UtcNow);

    /// <summary>The day of the run a game scene shows: the watched replay's, else the daily climb being played; none for an ordinary run.</summary>
    public static DateOnly? ShownDay(GameEngine engine)
    {
        if (WatchSession.Of(engine) is WatchSession watching)
        {
            return DailyClimb.TryParseDay(watching.Header.Daily, out DateOnly day) ? day : null;
        }
        return Of(engine)?.Day;
    }

    /// <summary>The HUD's small tag: "Daily · 3 Jan".</summary>
    public static string Tag(DateOnly day) => "Daily · " + day.ToString("d MMM", CultureInfo.InvariantCulture);
}
