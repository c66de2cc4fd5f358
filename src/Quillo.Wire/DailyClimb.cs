using System.Globalization;

namespace Quillo.Wire;

/// <summary>
/// The daily climb: one level a day that every player plays. Its random seed comes from the UTC date
/// alone, so the game and the leaderboard work it out the same way and nobody needs to be told it:
///
///   seed = low 31 bits of SplitMix64(day), where day is the date's day number (0001-01-01 is day 0).
///
/// SplitMix64 is the usual 64-bit finaliser (add 0x9E3779B97F4A7C15; xor-shift 30, multiply by
/// 0xBF58476D1CE4E5B9; xor-shift 27, multiply by 0x94D049BB133111EB; xor-shift 31). A run belongs to
/// the UTC day on which it started.
/// </summary>
public static class DailyClimb
{
    /// <summary>How a day is written on the wire and the command line.</summary>
    public const string DateFormat = "yyyy-MM-dd";

    public static int SeedFor(DateOnly day)
    {
        ulong z = unchecked((ulong)day.DayNumber + 0x9E3779B97F4A7C15UL);
        z = unchecked((z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL);
        z = unchecked((z ^ (z >> 27)) * 0x94D049BB133111EBUL);
        z ^= z >> 31;
        return (int)(z & 0x7FFF_FFFF);
    }

    /// <summary>The UTC day an instant falls on, whatever offset it was written with.</summary>
    public static DateOnly DayOf(DateTimeOffset instant) => DateOnly.FromDateTime(instant.UtcDateTime);

    /// <summary>Reads a day written as yyyy-MM-dd, nothing else (no time, no other order).</summary>
    public static bool TryParseDay(string? text, out DateOnly day) =>
        DateOnly.TryParseExact(text, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out day);

    public static string Format(DateOnly day) => day.ToString(DateFormat, CultureInfo.InvariantCulture);
}
