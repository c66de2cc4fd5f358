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

    /// <summary>
    /// Counts the other windows still kept, in all and for one client, as a new window is asked for; a window
    /// goes on counting for <see cref="IdleAfter"/> (in <paramref name="idle"/> ticks) after its last asking.
    /// </summary>
    internal struct Tally(string client, long now, long idle)
    {
        private int _others;
        private int _ofClient;
        private long _othersFreeAt = long.MaxValue;
        private long _clientFreesAt = long.MaxValue;

        /// <summary>One kept window besides the game's, last asked at <paramref name="lastAskedAt"/>.</summary>
        public void Held(long lastAskedAt, IReadOnlyDictionary<string, long> askers)
        {
            _others++;
            _othersFreeAt = Math.Min(_othersFreeAt, lastAskedAt + idle);
            if (askers.TryGetValue(client, out long asked) && now - asked <= idle)
            {
                _ofClient++;
                _clientFreesAt = Math.Min(_clientFreesAt, asked + idle);
            }
        }

        /// <summary>Refuses the new window past either bound; Retry-After says when a place frees.</summary>
        public readonly void Admit(int otherWindows, int otherWindowsPerClient, long ticksPerSecond)
        {
            if (_ofClient >= otherWindowsPerClient)
            {
                throw Refusal(_clientFreesAt - now, ticksPerSecond);
            }
            if (_others >= otherWindows)
            {
                throw Refusal(_othersFreeAt - now, ticksPerSecond);
            }
        }
    }
}
