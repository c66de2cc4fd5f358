namespace Quillo.Wire;

/// <summary>
/// How fast the Tarko can climb, from the constants the game plays with. The leaderboard service judges from
/// <see cref="MaxClimbRate"/> how long a score must at least have taken, so the game builds its launches,
/// flights and score from these same numbers and the judgement follows any change to them.
/// </summary>
public static class Climb
{
    /// <summary>The score is this many points per world unit of height.</summary>
    public const float PointsPerUnit = 10f;

    /// <summary>A bounce launches at this many units per second times the bounce's multiple.</summary>
    public const float JumpUnit = 10f;

    public const int PlatformJump = 1;
    public const int SpringJump = 2;
    public const int JumperJump = 3;

    /// <summary>Steady climbing speeds of the two flights, in units per second.</summary>
    public const float HatSpeed = 10f;
    public const float RocketSpeed = 35f;

    /// <summary>Room for what the formula leaves out (a flight's coast, a lucky chain of springs).</summary>
    public const double SafetyMargin = 2.0;

    /// <summary>
    /// Score points per second of play that no run can beat over its length. A flight climbs at its speed; a
    /// bounce rises on average at half its launch speed until it stops (whatever the gravity), and the
    /// jumper's is the highest bounce.
    /// </summary>
    public static readonly double MaxClimbRate = SafetyMargin * PointsPerUnit
        * Math.Max(Math.Max(RocketSpeed, HatSpeed), JumperJump * JumpUnit / 2.0);

    /// <summary>The least play, in 100 ns ticks, that a score of <paramref name="score"/> points needs.</summary>
    public static long LeastPlayTicks(int score) => (long)Math.Ceiling(Math.Max(0, score) * TimeSpan.TicksPerSecond / MaxClimbRate);
}
