using System.Diagnostics;

namespace Quillo.Tests.Scenes;

/// <summary>
/// The game makes no code while it runs, nor do the runtime's libraries for it: the Windows build under
/// Wine died when the runtime cleaned such code up. The runtime's list of what it compiled shows any.
/// </summary>
public sealed class NoEmittedCodeTests
{
    [Fact]
    public async Task A_headless_run_with_a_leaderboard_to_reach_compiles_no_emitted_method()
    {
        string data = Directory.CreateTempSubdirectory("quillo-emit-").FullName;
        try
        {
            string compiled = Path.Combine(data, "compiled.txt");
            var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (string a in (string[])[Path.Combine(AppContext.BaseDirectory, "Quillo.dll"), "--headless", "20", "--seed", "3", "--autopilot"])
            {
                start.ArgumentList.Add(a);
            }
            start.Environment["QUILLO_DATA_DIR"] = data;
            // Nothing answers on the discard port: the service client still builds and sends its requests.
            start.Environment["QUILLO_URL_API"] = "https://127.0.0.1:9/";
            start.Environment["DOTNET_JitStdOutFile"] = compiled;
            start.Environment["DOTNET_JitDisasmSummary"] = "1";
            // Written from two threads at once (methods raised to the next tier in the background), the list
            // crashed the process about once in twenty runs; compiled once each, every method still shows.
            start.Environment["DOTNET_TieredCompilation"] = "0";
            using Process game = Process.Start(start)!;
            Task<string> stdout = game.StandardOutput.ReadToEndAsync();
            _ = await game.StandardError.ReadToEndAsync();
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await game.WaitForExitAsync(limit.Token);
            Assert.Equal(0, game.ExitCode);
            Assert.Contains("scene: Sc_Game", await stdout, StringComparison.Ordinal);

            string[] lines = File.ReadAllLines(compiled);
            // The list is there and names the game's own methods, so an emitted one would show.
            Assert.Contains(lines, l => l.Contains("Quillo.Engine.TemplateCopier:", StringComparison.Ordinal));
            // The runtime's own calling stubs into native libraries are all it may make (IL_STUB_*).
            string[] emitted = [.. lines.Where(l => l.Contains("(dynamicClass)", StringComparison.Ordinal) && !l.Contains(":IL_STUB_", StringComparison.Ordinal))];
            Assert.True(emitted.Length == 0, string.Join('\n', emitted));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
