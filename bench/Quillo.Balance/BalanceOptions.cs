/*
 * Turns the command line into an immutable record in one pass from left to right. Parse collects
 * what was given, with Next fetching an option's value and the two Positive helpers checking it,
 * and fills in defaults at the end. Bad input surfaces as a FormatException, which Program catches
 * to print the message with Usage and return 2.
 */
using System.Globalization;

namespace Quillo.Balance;

/// <summary>What the command line asks for.</summary>
internal sealed record BalanceOptions(bool Soak, bool Worker, int Seeds, float GameSeconds, int Workers, string OutputFolder)
{
    public const string Usage =
        "usage: Quillo.Balance [balance] [--seeds N] [--minutes M] [--workers W] [--out DIR]\n" +
        "       Quillo.Balance soak [--seeds N] [--hours H] [--workers W]\n" +
        "  balance (default)  N seeded runs per skill (casual, good, perfect; default 50), each to its end or M game\n" +
        "                     minutes (default 20); writes DIR/balance.csv and DIR/balance.png (default artifacts/balance)\n" +
        "  soak               N seeds (default 20) of H game hours each (default 3) at the perfect skill: the longest\n" +
        "                     stretch without a new best, faults and live objects\n" +
        "  --workers W        worker processes (default: one per core)";

    public static BalanceOptions Parse(string[] args)
    {
        bool soak = false, worker = false;
        // Null means "not given". The defaults depend on the mode, and "soak" may come after the
        // options, so they can only be chosen once the loop is done.
        int? seeds = null, workers = null;
        float? seconds = null;
        string output = Path.Combine("artifacts", "balance");
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "balance":
                    // Balance is the mode unless "soak" appears, so the word is accepted and
                    // changes nothing.
                    break;
                case "soak":
                    soak = true;
                    break;
                case "--worker":
                    worker = true;
                    break;
                case "--seeds":
                    seeds = PositiveInt(Next(args, ref i), "--seeds");
                    break;
                case "--workers":
                    workers = PositiveInt(Next(args, ref i), "--workers");
                    break;
                case "--minutes":
                    // Both --minutes and --hours set the same value in seconds, in either mode,
                    // and the last one given wins: --minutes 20 and then --hours 1 gives 3600.
                    seconds = PositiveFloat(Next(args, ref i), "--minutes") * 60f;
                    break;
                case "--hours":
                    seconds = PositiveFloat(Next(args, ref i), "--hours") * 3600f;
                    break;
                case "--out":
                    output = Next(args, ref i);
                    break;
                default:
                    throw new FormatException($"Unknown option '{args[i]}'.");
            }
        }
        return new BalanceOptions(
            soak,
            worker,
            seeds ?? (soak ? 20 : 50),
            seconds ?? (soak ? 3 * 3600f : 20 * 60f),
            workers ?? Environment.ProcessorCount,
            output);
    }

    /// <summary>
    /// Moves the caller's index onto the value, so the loop does not read it as an option. When the
    /// arguments run out, the index has already moved, hence args[i - 1] names the option.
    /// </summary>
    private static string Next(string[] args, ref int i) =>
        ++i < args.Length ? args[i] : throw new FormatException($"{args[i - 1]} needs a value.");

    private static int PositiveInt(string text, string option) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v > 0
            ? v
            : throw new FormatException($"{option} takes a positive whole number.");

    /// <summary>
    /// The comparison with zero also rejects NaN, and IsFinite rejects infinity, which parsing can
    /// return for a number too large for a float.
    /// </summary>
    private static float PositiveFloat(string text, string option) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && v > 0 && float.IsFinite(v)
            ? v
            : throw new FormatException($"{option} takes a positive number.");
}
