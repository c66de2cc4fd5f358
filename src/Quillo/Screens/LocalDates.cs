using System.Globalization;
using System.Text.RegularExpressions;

namespace Quillo.Screens;

/// <summary>
/// A run's date as the player reads dates: in their own time zone and culture, with a short month name
/// and no weekday ("24 Dec 2026, 22:51" in en-GB, "Dec 24, 2026, 10:51 PM" in en-US). A date the
/// culture's calendar cannot show is written in the invariant culture instead.
/// </summary>
public static partial class LocalDates
{
    public static string Format(DateTimeOffset date) => Format(date, CultureInfo.CurrentCulture, TimeZoneInfo.Local);

    public static string Format(DateTimeOffset date, CultureInfo culture, TimeZoneInfo zone)
    {
        DateTimeOffset local = ToZone(date, zone);
        try
        {
            return Pattern(local, culture);
        }
        catch (ArgumentOutOfRangeException)
        {
            // Some calendars (Um al-Qura, for one) cover only a few centuries.
            return Pattern(local, CultureInfo.InvariantCulture);
        }
    }

    private static string Pattern(DateTimeOffset local, CultureInfo culture)
    {
        DateTimeFormatInfo f = culture.DateTimeFormat;
        string day = ShortMonth(WithoutWeekday(f.LongDatePattern));
        return local.ToString(day, culture) + ", " + local.ToString(f.ShortTimePattern, culture);
    }

    /// <summary>The culture's long date without its weekday, whether that comes first, last or between.</summary>
    private static string WithoutWeekday(string pattern)
    {
        string trimmed = EdgeWeekday().Replace(pattern, "");
        return InnerWeekday().Replace(trimmed, " ").Trim();
    }

    private static string ShortMonth(string pattern) => pattern.Replace("MMMM", "MMM", StringComparison.Ordinal);

    private static DateTimeOffset ToZone(DateTimeOffset date, TimeZoneInfo zone)
    {
        try
        {
            return TimeZoneInfo.ConvertTime(date, zone);
        }
        catch (ArgumentOutOfRangeException)
        {
            // Within hours of the ends of time there is no local time to show: keep the stored one.
            return date;
        }
    }

    [GeneratedRegex(@"^\s*dddd[\s,،]*|[\s,،]*dddd\s*$")]
    private static partial Regex EdgeWeekday();

    [GeneratedRegex(@"[\s,،]*dddd[\s,،]*")]
    private static partial Regex InnerWeekday();
}
