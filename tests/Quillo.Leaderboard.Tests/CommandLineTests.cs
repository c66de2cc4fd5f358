/*
 * Calls CommandLine.RunAsync with two string writers and a callback that only records that it ran,
 * so no service is started. Each row then checks the exit code, whether the callback was reached,
 * and which writer received the usage text.
 */
namespace Quillo.Leaderboard.Tests;

/// <summary>The program's first word: settings start the service, help prints the usage, and a typo (of a command or a setting) starts nothing.</summary>
public sealed class CommandLineTests
{
    /// <summary>
    /// A row gives the arguments, the exit code, whether the service starts, and whether the usage
    /// goes to the output. Setting names match in any case, but one misspelt name or a last setting
    /// without a value refuses the whole line, even beside valid settings.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 0, true, false)]
    [InlineData(new[] { "--Leaderboard:Port=6000" }, 0, true, false)]
    [InlineData(new[] { "--Leaderboard:Port", "6000" }, 0, true, false)]
    [InlineData(new[] { "Leaderboard:Port=6000" }, 0, true, false)]
    [InlineData(new[] { "--help" }, 0, false, true)]
    [InlineData(new[] { "-h" }, 0, false, true)]
    [InlineData(new[] { "help" }, 0, false, true)]
    [InlineData(new[] { "bogus", "--Leaderboard:Port=6000" }, 2, false, false)]
    [InlineData(new[] { "Hide", "0123456789abcdef01234567" }, 2, false, false)]
    [InlineData(new[] { "hide" }, 2, false, false)]
    [InlineData(new[] { "verify" }, 2, false, false)]
    [InlineData(new[] { "--Leaderboard:Postgres", "Host=db;Username=quillo", "--Leaderboard:DataFolder", "/srv/lb" }, 0, true, false)]
    [InlineData(new[] { "--leaderboard:port=6000", "--Logging:Console:FormatterName=simple" }, 0, true, false)]
    [InlineData(new[] { "--bogus", "--Leaderboard:DataFolder=/srv/lb" }, 2, false, false)]
    [InlineData(new[] { "--Leaderboard:Postgres=Host=db", "--Leaderboard:DataFolder" }, 2, false, false)]
    [InlineData(new[] { "--Leaderboard:Postgress=Host=db" }, 2, false, false)]
    [InlineData(new[] { "--Leaderboard:Port=6000", "/Leaderboard:DataFoler=/srv/lb" }, 2, false, false)]
    [InlineData(new[] { "--Port=6000" }, 2, false, false)]
    public async Task Only_settings_start_the_service_and_anything_not_understood_exits_2_with_the_usage(string[] args, int exitCode, bool serves, bool usageOnOutput)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        bool served = false;

        // The callback returns 0, which agrees with the exit code expected of the rows that serve.
        int code = await CommandLine.RunAsync(args, output, errors, _ =>
        {
            served = true;
            return Task.FromResult(0);
        });

        Assert.Equal(exitCode, code);
        Assert.Equal(serves, served);
        Assert.Equal(usageOnOutput, output.ToString().Contains("usage: Quillo.Leaderboard", StringComparison.Ordinal));
        // The usage goes to the errors exactly when the code is 2. For example, "--Port=6000"
        // gives 2, no start, an empty match on the output and the usage here; a row that serves
        // prints it to neither.
        Assert.Equal(exitCode == 2, errors.ToString().Contains("usage: Quillo.Leaderboard", StringComparison.Ordinal));
    }
}
