namespace Quillo.Leaderboard.Ranking;

/// <summary>
/// What the lists and the standings share about the windows they keep: the game's own are always kept; any other
/// is kept while some client asked for it within <see cref="IdleAfter"/>, and one past the bounds is refused.
/// </summary>
internal static class WindowBounds
{
    /// <summary>The windows the game asks for: the day, the week and all time.</summary>
    public static readonly int[] GameWindows = [-1, -7, -3650];

    /// <summary>How long a window nobody asks for still counts as kept, for its askers and in total.</summary>
    public static readonly TimeSpan IdleAfter = TimeSpan.FromMinutes(2);

    public static bool IsGameWindow(int days) => Array.IndexOf(GameWindows, days) >= 0;

    /// <summary>The refusal of a new window; Retry-After says when a place frees (in ticks of the given frequency).</summary>
    public static TooManyWindowsException Refusal(long freesInTicks, long ticksPerSecond)
    {
        double seconds = Math.Clamp(freesInTicks / (double)ticksPerSecond, 1, IdleAfter.TotalSeconds);
        return new TooManyWindowsException((int)Math.Ceiling(seconds));
    }
}
