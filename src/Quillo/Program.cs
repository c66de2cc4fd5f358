/*
 * Turns the command line into one way of running the game: a window, a timed run without one, a
 * headless replay, an icon file or the usage text. Main passes the arguments to Parse, which
 * returns a CommandLine whose options fit together or throws a FormatException. Main then tries
 * the modes in a fixed order, and the first that applies supplies the exit code. The rules on
 * which options may be combined are kept in Parse, so Main does not test them again.
 */
using System.Globalization;
using Quillo.Assets.Art;
using Quillo.Engine.Platform;
using Quillo.Gameplay;
using Quillo.Replays;
using Quillo.Scenes;

namespace Quillo;

internal static class Program
{
    private static int Main(string[] args)
    {
        // Before anything is printed: the console's streams are opened on first use.
        ParentConsole.Attach();
        CommandLine line;
        try
        {
            // Only parsing sits inside the try, so a FormatException thrown later by a run is not
            // mistaken for a mistyped option.
            line = CommandLine.Parse(args);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        // Help is tested before the modes that do work: with --help and --icon together, the usage
        // is printed and no icon is written.
        if (line.ShowHelp)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (line.IconPath is string icon)
        {
            TarkoIcon.Write(icon);
            return 0;
        }
        // Either source can switch this on and neither can switch it off: QUILLO_VERBOSE=0 does
        // not cancel --verbose. An unset variable arrives as null and counts as off.
        bool verbose = line.Verbose || CommandLine.VerboseFromEnvironment(Environment.GetEnvironmentVariable(CommandLine.VerboseVariable));
        // This has to come before the choice below. Parse refuses seconds beside --replay, so
        // HeadlessSeconds is null here and a headless replay would otherwise open a window.
        if (line.ReplayFile is string replay && line.Headless)
        {
            return ReplayRun.RunFile(replay, Console.Out, Console.Error);
        }
        return line.HeadlessSeconds is float seconds
            ? HeadlessRun.Run(seconds, line.Seed, line.Autopilot, Console.Out, verbose: verbose, recordFile: line.RecordFile, daily: line.Daily)
            : WindowRun.Run(line, verbose);
    }
}

/// <summary>What the command line asks for.</summary>
internal sealed record CommandLine(float? HeadlessSeconds, int? Seed, AutopilotSkill? Autopilot, bool ShowHelp, bool Verbose = false, string? IconPath = null,
    string? RecordFile = null, string? ReplayFile = null, DateOnly? Daily = null)
{
    /// <summary>Without a window (with or without a number of seconds).</summary>
    public bool Headless => HeadlessSeconds != null || _headlessFlag;

    /// <summary>
    /// Remembers a --headless given without seconds, which HeadlessSeconds alone cannot show. Parse
    /// sets it in the initializer, since it is no constructor parameter.
    /// </summary>
    private bool _headlessFlag;

    /// <summary>Set to 1 (or true, yes, on), it echoes every debug line as --verbose does.</summary>
    public const string VerboseVariable = "QUILLO_VERBOSE";

    /// <summary>
    /// Fixed text, not built from the switch in Parse: an option added or changed there has to be
    /// edited here too.
    /// </summary>
    public const string Usage =
        "usage: quillo [--headless SECONDS [--seed N | --daily [yyyy-MM-dd]]] [--autopilot[=casual|good|perfect]] [--record FILE] [--verbose]\n" +
        "       quillo --replay FILE [--headless]\n" +
        "  (no options)          play in a window\n" +
        "  --headless SECONDS    run the game scene without a window for SECONDS of game time and print a summary\n" +
        "                        (records go to a scratch folder unless QUILLO_DATA_DIR is set; nothing is sent\n" +
        "                        to a leaderboard unless QUILLO_URL_API is set)\n" +
        "  --seed N              seed the random source (headless only)\n" +
        "  --daily [yyyy-MM-dd]  play the daily climb of that UTC day (today when no date is given): headless, its\n" +
        "                        summary adds daily: yyyy-MM-dd; in the window, the game opens on that day's run\n" +
        "  --autopilot           let the autopilot steer (headless, or as a demo in the window that opens on a run\n" +
        "                        and starts the next after each game over; its runs go to a scratch folder unless\n" +
        "                        QUILLO_DATA_DIR is set, and are never sent)\n" +
        "  --autopilot=SKILL     the same at a skill: perfect (the default) reacts at once with an analog tilt;\n" +
        "                        good and casual react late (0.15 s, 0.25 s), steer with the keys, misjudge far\n" +
        "                        targets and know nothing above the view\n" +
        "  --record FILE         write the run's replay to FILE when it ends (game over, the end of the headless\n" +
        "                        seconds, the window closed or the game stopped)\n" +
        "  --replay FILE         play a replay in the window; with --headless, play it without one, print the\n" +
        "                        summary and whether it reproduces the recorded run (exit 0 it does, 1 it does not,\n" +
        "                        2 FILE is not a readable replay of this game's simulation)\n" +
        "  --verbose             echo every debug line to the terminal, not only errors (or set QUILLO_VERBOSE=1);\n" +
        "                        quillo.log in the data folder gets every line either way\n" +
        "  --icon FILE.png       write the game's icon (the Tarko, 256×256) as a PNG file and exit\n" +
        "  --icon FILE.icns      the same as a macOS icon, every size from 16 to 1024 pixels\n" +
        "  --icon FILE.ico       the same as a Windows icon, every size from 16 to 256 pixels";

    /// <summary>Whether the environment variable's value asks for every line.</summary>
    public static bool VerboseFromEnvironment(string? value) => SwitchedOn(value);

    /// <summary>Whether an environment variable's value turns its switch on (1, true, yes, on).</summary>
    public static bool SwitchedOn(string? value) =>
        value?.Trim().ToLowerInvariant() is "1" or "true" or "yes" or "on";

    /// <summary>
    /// Reads the arguments from left to right, then checks combinations once all are known, so the
    /// order of options does not matter. A later value replaces an earlier one: --seed 1 --seed 2
    /// gives 2.
    /// </summary>
    public static CommandLine Parse(string[] args)
    {
        float? seconds = null;
        int? seed = null;
        AutopilotSkill? autopilot = null;
        bool help = false, verbose = false;
        string? icon = null, record = null, replay = null;
        DateOnly? daily = null;
        bool headless = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--headless":
                    headless = true;
                    // A replay brings its own length: there the seconds may be left out.
                    if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        // Next moves i onto the value, so the loop's own step then passes it. Only
                        // a leading double dash marks another option: in --headless -5 the -5 is
                        // taken as the value and refused by ParseFloat.
                        seconds = ParseFloat(Next(args, ref i, "--headless"), "--headless");
                    }
                    break;
                case "--record":
                    record = Next(args, ref i, "--record");
                    break;
                case "--replay":
                    replay = Next(args, ref i, "--replay");
                    break;
                case "--daily":
                    // Today's UTC day is the default, replaced below when a date follows.
                    daily = Quillo.Wire.DailyClimb.DayOf(DateTimeOffset.UtcNow);
                    if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        daily = Quillo.Wire.DailyClimb.TryParseDay(args[++i], out DateOnly day)
                            ? day
                            : throw new FormatException("--daily takes a date written yyyy-MM-dd.");
                    }
                    break;
                case "--seed":
                    // A leading sign is accepted, so -5 is a valid seed. A number outside the int
                    // range, such as 3000000000, fails to parse and gets the same message as a
                    // word.
                    seed = int.TryParse(Next(args, ref i, "--seed"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int s)
                        ? s
                        : throw new FormatException("--seed takes a whole number.");
                    break;
                case "--autopilot":
                    autopilot = AutopilotSkill.Perfect;
                    break;
                // The equals sign is part of the prefix, so a bare --autopilot stays with the case
                // above and --autopilotgood ends as an unknown option.
                case string named when named.StartsWith("--autopilot=", StringComparison.Ordinal):
                    autopilot = AutopilotSkill.Named(named["--autopilot=".Length..])
                        ?? throw new FormatException("--autopilot= takes casual, good or perfect.");
                    break;
                case "--verbose":
                    verbose = true;
                    break;
                case "--icon":
                    icon = Next(args, ref i, "--icon");
                    break;
                case "-h" or "--help":
                    help = true;
                    break;
                default:
                    throw new FormatException($"Unknown option '{args[i]}'.");
            }
        }
        // A bare --headless, --verbose, --icon and --help are absent from this test and may
        // accompany a replay.
        if (replay != null && (seconds != null || seed != null || autopilot != null || record != null || daily != null))
        {
            throw new FormatException("--replay plays its file's run: it takes no seconds, --seed, --daily, --autopilot or --record.");
        }
        if (daily != null && seed != null)
        {
            throw new FormatException("--daily brings the day's own seed: it takes no --seed.");
        }
        // Checked before the seed rule, so --headless --seed 5 is told that the seconds are
        // missing, not that --seed needs --headless.
        if (headless && seconds == null && replay == null)
        {
            throw new FormatException("--headless takes a positive number of seconds.");
        }
        // Seconds are set only by --headless, so testing them is enough to tell that the seed
        // belongs to a timed run.
        if (seed != null && seconds == null)
        {
            throw new FormatException("--seed only applies to --headless runs.");
        }
        return new CommandLine(seconds, seed, autopilot, help, verbose, icon, record, replay, daily) { _headlessFlag = headless };
    }

    /// <summary>
    /// Steps i forward before reading, and the caller's index moves with it. The value is taken as
    /// it stands, dashes included, which is what lets a negative seed through.
    /// </summary>
    private static string Next(string[] args, ref int i, string option) =>
        ++i < args.Length ? args[i] : throw new FormatException($"{option} needs a value.");

    /// <summary>
    /// The invariant culture keeps the point as decimal sign on every machine: 0.5 and 1e3 (1000)
    /// pass, 1,5 does not. Zero, negatives and NaN fail v &gt; 0, and IsFinite stops infinity,
    /// which would pass that test.
    /// </summary>
    private static float ParseFloat(string text, string option) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && v > 0 && float.IsFinite(v)
            ? v
            : throw new FormatException($"{option} takes a positive number of seconds.");
}
