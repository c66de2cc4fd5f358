using System.Diagnostics;

namespace Quillo.Tests.Scenes;

/// <summary>The game as a process: its terminal shows only error lines unless asked for every line; the log file gets all.</summary>
public sealed class TerminalEchoTests
{
    private static string GameDll => Path.Combine(AppContext.BaseDirectory, "Quillo.dll");

    /// <summary>Extra arguments, the environment variable's value (null: unset), and whether every line reaches the terminal.</summary>
    public static TheoryData<string[], string?, bool> Ways => new()
    {
        { [], null, false },
        { ["--verbose"], null, true },
        { [], "1", true },
        { [], "true", true },
        { [], "0", false },
        { [], "", false },
    };

    [Theory]
    [MemberData(nameof(Ways))]
    public async Task Only_error_lines_reach_the_terminal_unless_every_line_is_asked_for(string[] extra, string? variable, bool everyLine)
    {
        string data = Directory.CreateTempSubdirectory("quillo-echo-").FullName;
        try
        {
            // A broken settings file is one error line (and the defaults); nothing answers on the discard port.
            File.WriteAllText(Path.Combine(data, "settings.json"), "{ broken");
            var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (string a in (string[])[GameDll, "--headless", "3", "--seed", "5", .. extra])
            {
                start.ArgumentList.Add(a);
            }
            start.Environment["QUILLO_DATA_DIR"] = data;
            start.Environment["QUILLO_URL_API"] = "https://127.0.0.1:9/";
            start.Environment.Remove("QUILLO_VERBOSE");
            if (variable != null)
            {
                start.Environment["QUILLO_VERBOSE"] = variable;
            }
            using Process game = Process.Start(start)!;
            Task<string> stdout = game.StandardOutput.ReadToEndAsync();
            string[] terminal = (await game.StandardError.ReadToEndAsync()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await game.WaitForExitAsync(limit.Token);
            Assert.Equal(0, game.ExitCode);
            Assert.Contains("scene: Sc_Game", await stdout, StringComparison.Ordinal);

            string[] logged = File.ReadAllLines(Path.Combine(data, "quillo.log"));
            Assert.Contains(logged, l => l.Contains("Current level : ", StringComparison.Ordinal));
            Assert.Contains(logged, l => l.Contains(" ERROR ", StringComparison.Ordinal));
            Assert.Contains(terminal, l => l.StartsWith("ERROR ", StringComparison.Ordinal));
            if (everyLine)
            {
                // A message of several lines is one escaped line in the file and several on the terminal.
                Assert.True(terminal.Length >= logged.Length, $"{terminal.Length} lines on the terminal, {logged.Length} in the file");
                Assert.Contains(terminal, l => l.Contains("Current level : ", StringComparison.Ordinal));
            }
            else
            {
                Assert.All(terminal, l => Assert.StartsWith("ERROR ", l, StringComparison.Ordinal));
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
