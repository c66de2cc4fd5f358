namespace Quillo.Leaderboard;

/// <summary>
/// What the program was asked to do. Settings alone start the service; a first word that is not a setting is a
/// command, and one the program does not know is refused, so a typo never starts a second service.
/// </summary>
public static class CommandLine
{
    public const string Usage = """
        usage: Quillo.Leaderboard [settings]          run the service
               Quillo.Leaderboard COMMAND [settings]
          hide PUBLICID      take a player's scores out of every list
          unhide PUBLICID    put them back
          held               list the scores held out (implausible, awaiting a replay, replay rejected): score id, player, value, date, why
          release SCOREID    rank a held score
          verify FILE        play a replay file against its own claims and print the verdict (exit 0 verified, 1 rejected, 2 not playable here)
          help               print this text (also --help, -h)
        settings as for the service, e.g. --Leaderboard:DataFolder=/srv/lb or --Leaderboard:Postgres="Host=…"
        """;

    public enum Kind
    {
        Serve,
        Help,
        Moderate,
        Verify,
        Unknown,
    }

    public static Kind Classify(string[] args)
    {
        if (args.Length == 0)
        {
            return Kind.Serve;
        }
        string first = args[0];
        if (first is "--help" or "-h" or "-?" or "/?" or "help")
        {
            return Kind.Help;
        }
        if (Moderation.IsCommand(args))
        {
            return Kind.Moderate;
        }
        if (first == Replays.VerifyCommand.Word)
        {
            return Kind.Verify;
        }
        // The configuration reads "--Key=value", "--Key value", "/Key=value" and "Key=value"; anything else is a word.
        bool setting = first.StartsWith("--", StringComparison.Ordinal) || first.StartsWith('/') || first.Contains('=', StringComparison.Ordinal);
        return setting ? Kind.Serve : Kind.Unknown;
    }

    /// <returns>The process exit code: the service's, the command's, 0 for help, 2 for a command line not understood.</returns>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter errors, Func<string[], Task<int>> serve)
    {
        switch (Classify(args))
        {
            case Kind.Serve:
                return await serve(args);
            case Kind.Help:
                await output.WriteLineAsync(Usage);
                return 0;
            case Kind.Moderate:
                return await Moderation.RunAsync(args, output, errors);
            case Kind.Verify:
                return Replays.VerifyCommand.Run(args, output, errors);
            default:
                await errors.WriteLineAsync($"unknown command: {args[0]}");
                await errors.WriteLineAsync(Usage);
                return 2;
        }
    }
}
