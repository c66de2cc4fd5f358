namespace Quillo.Leaderboard;

/// <summary>
/// What the program was asked to do. Settings alone start the service; a first word that is not a setting is a
/// command, and one the program does not know is refused, so a typo never starts a second service. A mistyped
/// setting is refused too, since the service would otherwise start on the defaults (another data folder, SQLite
/// instead of the PostgreSQL server meant): a name that is no setting of the service, and a switch without a value,
/// which the configuration would give the next setting as its value.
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
        BadSetting,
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
        if (!setting)
        {
            return Kind.Unknown;
        }
        return BadSetting(args) is null ? Kind.Serve : Kind.BadSetting;
    }

    /// <summary>Why the settings on the command line are not understood; null when they are.</summary>
    public static string? BadSetting(string[] args)
    {
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            string key = arg.TrimStart('-', '/');
            int equals = key.IndexOf('=', StringComparison.Ordinal);
            if (equals >= 0)
            {
                key = key[..equals];
            }
            else if (arg.StartsWith('-') || arg.StartsWith('/'))
            {
                // "--Key value": the value is the next argument, whatever it is.
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    return $"the setting {arg} has no value";
                }
                i++;
            }
            if (UnknownSetting(key) is { } unknown)
            {
                return unknown;
            }
        }
        return null;
    }

    private static string? UnknownSetting(string key)
    {
        string prefix = LeaderboardOptions.Section + ":";
        if (key.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
        {
            string name = key[prefix.Length..];
            return IsSetting(name) ? null : $"unknown setting: {key}";
        }
        // A setting's name without its section is read by nobody.
        return !key.Contains(':', StringComparison.Ordinal) && IsSetting(key) ? $"unknown setting: {key} (did you mean {prefix}{key}?)" : null;
    }

    private static bool IsSetting(string name) =>
        typeof(LeaderboardOptions).GetProperty(name, System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance
            | System.Reflection.BindingFlags.IgnoreCase) is { CanWrite: true };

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
            case Kind.BadSetting:
                await errors.WriteLineAsync(BadSetting(args));
                await errors.WriteLineAsync(Usage);
                return 2;
            default:
                await errors.WriteLineAsync($"unknown command: {args[0]}");
                await errors.WriteLineAsync(Usage);
                return 2;
        }
    }
}
