/*
 * Runs a shell command that exits at once in place of a game, to check that the driver reports a
 * dead child's exit code and output instead of waiting for its window.
 */
namespace Quillo.WindowTests;

public sealed class WindowAppDriverTests
{
    [WindowFact]
    public void A_child_that_dies_before_showing_a_window_is_reported_with_its_output_and_exit_code()
    {
        using WindowAppDriver app = WindowAppDriver.StartProcess("/bin/sh", ["-c", "echo \"data in $QUILLO_DATA_DIR\"; echo oops >&2; exit 4"], "Never shown");

        // Waiting for the exit first makes the window lookup below fail at its HasExited check.
        Assert.Equal(4, app.WaitForExit(TimeSpan.FromSeconds(10)));
        var e = Assert.Throws<InvalidOperationException>(() => app.Window);
        Assert.Contains("exited before its window appeared", e.Message, StringComparison.Ordinal);
        string dataLine = "data in " + Path.Combine(app.Folder, "data");
        Assert.True(
            SpinWait.SpinUntil(() => app.Output.Contains("oops", StringComparison.Ordinal) && app.Output.Contains(dataLine, StringComparison.Ordinal), 5_000),
            app.Output);
    }
}
