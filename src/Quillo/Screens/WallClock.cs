namespace Quillo.Screens;

/// <summary>The time of day the screens read (the daily board's day, its countdown); an engine without one reads the system's.</summary>
public sealed record WallClock(Func<DateTimeOffset> Now)
{
    public static readonly Func<DateTimeOffset> System = static () => DateTimeOffset.UtcNow;
}
