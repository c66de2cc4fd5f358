/*
 * Checks how log lines reach a file, how a full file rolls over to a ".1" file, and which sinks
 * and engines receive which lines. Some tests drive DebugLogFile or EngineLog directly in a
 * temporary folder; the others go through the static DebugLog and tag their lines with a random
 * marker, because tests running beside them may write there too. A file line carries 24 characters
 * before its message, which the tests cut off with [24..]. ReadLines fetches the lines, also from
 * a file still being written.
 */
using Quillo.Engine.Diagnostics;
using Quillo.Engine.Platform;

namespace Quillo.Engine.Tests.Logging;

/// <summary>The log file lives in the engine's data folder, starts afresh once it is large, and each engine keeps its own choice.</summary>
public sealed class DebugLogFileTests : IDisposable
{
    // Names of their own, so lines from tests running beside these are easy to tell apart.
    private static readonly AppIdentity Game = new("Log Test", "logtest", "LOGTEST_");

    /// <summary>
    /// The test framework makes a new instance for each test, so each has its own folder, which
    /// Dispose deletes with all its contents.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("quillo-log-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_full_disk_neither_fails_a_line_nor_the_closing_of_the_file()
    {
        // Every write to /dev/full fails as a full disk does; what the writer still holds fails again at Dispose.
        Assert.True(File.Exists("/dev/full"), "this test needs the system's /dev/full");
        var file = new DebugLogFile(() => "/dev/full");
        Assert.Null(Record.Exception(() => file.Append("a line the disk has no room for")));
        Assert.Null(Record.Exception(file.Dispose));
        // A closed file must stay quiet as well: a late line and a second Dispose are both
        // accepted without an exception.
        Assert.Null(Record.Exception(() => file.Append("and one after")));
        Assert.Null(Record.Exception(file.Dispose));
    }

    [Fact]
    public void Lines_go_to_the_file_one_line_each_and_errors_are_marked()
    {
        using (var file = new DebugLogFile(() => Path.Combine(_folder, Game.LogFileName)))
        {
            // The line break is written as a backslash and an n, so this message takes one line of
            // the file and the two appends give two lines.
            file.Append("first\nsecond");
            file.Append("ERROR broken");
        }

        string[] lines = ReadLines(Path.Combine(_folder, Game.LogFileName));
        Assert.Equal(2, lines.Length);
        Assert.EndsWith(" first\\nsecond", lines[0], StringComparison.Ordinal);
        Assert.EndsWith(" ERROR broken", lines[1], StringComparison.Ordinal);
    }

    [Fact]
    public void A_full_log_is_kept_as_the_old_one_and_a_new_one_starts()
    {
        string path = Path.Combine(_folder, Game.LogFileName);
        // One byte per letter fills the file to exactly its limit, so the next append has to start
        // a new one.
        File.WriteAllText(path, new string('x', (int)DebugLogFile.MaxFileBytes));

        using (var file = new DebugLogFile(() => path))
        {
            file.Append("fresh");
        }

        // The full file must have been moved whole, with its length unchanged, and the new one
        // must hold only the fresh line.
        Assert.Equal(DebugLogFile.MaxFileBytes, new FileInfo(path + ".1").Length);
        Assert.EndsWith(" fresh", Assert.Single(ReadLines(path)), StringComparison.Ordinal);
    }

    [Fact]
    public void Past_its_cap_the_log_rolls_over_whole_lines_and_keeps_the_latest_ones_within_twice_the_cap()
    {
        // A tiny cap makes sixty short lines roll the file over several times.
        const long cap = 400;
        string path = Path.Combine(_folder, Game.LogFileName);
        // Lines of uneven lengths, Persian letters among them (two bytes each), and one far over the cap.
        string[] messages = [.. Enumerable.Range(0, 60).Select(i => $"line {i} " + new string(i % 3 == 0 ? 'س' : 'x', i % 17))];
        using (var file = new DebugLogFile(() => path, cap))
        {
            // A line larger than the whole cap is cut to fit and ends in an ellipsis. It is read
            // back here while the writer still has the file open.
            file.Append("huge " + new string('y', 2_000));
            string huge = Assert.Single(ReadLines(path))[24..];
            Assert.StartsWith("huge yyy", huge, StringComparison.Ordinal);
            Assert.EndsWith("…", huge, StringComparison.Ordinal);
            // The cut should use nearly all the room: between 392 and 400 bytes. Counting letters
            // instead of bytes could overshoot, as the ellipsis alone takes three bytes in UTF-8.
            Assert.InRange(new FileInfo(path).Length, cap - 8, cap);
            foreach (string m in messages)
            {
                file.Append(m);
            }
        }

        foreach (string f in new[] { path, path + ".1" })
        {
            Assert.InRange(new FileInfo(f).Length, 1, cap);
        }
        // Old file then new: the latest lines in order, each whole, and nothing between them lost.
        string[] kept = [.. ReadLines(path + ".1").Concat(ReadLines(path)).Select(l => l[24..])];
        // Each line takes at least 24 + 7 bytes, so sixty need over 1,860 while both files
        // together hold 800. Some must therefore be gone, which the upper bound of 59 demands.
        Assert.InRange(kept.Length, 8, messages.Length - 1);
        // Compares with the tail of the messages: if 12 lines were kept, they must be numbers 48
        // to 59 in order. A gap, a torn line or a leftover of the huge one fails.
        Assert.Equal(messages[^kept.Length..], kept);
    }

    [Fact]
    public async Task Each_engine_logs_only_the_lines_of_its_own_work_to_its_own_folder_until_it_shuts_down()
    {
        string first = Path.Combine(_folder, "first"), second = Path.Combine(_folder, "second"), third = Path.Combine(_folder, "third");
        var one = new GameEngine(new EngineOptions { Identity = Game, DataFolder = first, WriteDebugLogFile = true });
        var two = new GameEngine(new EngineOptions { Identity = Game, DataFolder = second, WriteDebugLogFile = true });
        // This engine does not ask for a log file, so its folder must end up without one.
        var quiet = new GameEngine(new EngineOptions { Identity = Game, DataFolder = third });
        string marker = Guid.NewGuid().ToString("N");

        DebugLog.Write("quiet " + marker);
        one.MakeCurrent();
        DebugLog.Write("one " + marker);
        two.MakeCurrent();
        DebugLog.Error("two " + marker);
        // A task started by an engine's work writes into that engine's log, on whatever thread it runs.
        await Task.Run(() => DebugLog.Write("two's task " + marker));
        two.Shutdown();
        // The first engine is still running here, yet must not receive this line: shutting down
        // the current engine does not hand its lines to another.
        DebugLog.Write("after two " + marker);
        one.MakeCurrent();
        one.Shutdown();
        DebugLog.Write("after one " + marker);
        quiet.Shutdown();

        // Keeps only the lines with this run's marker, so that other lines in the file do not
        // disturb the comparison.
        string[] Marked(string folder) =>
            [.. ReadLines(Path.Combine(folder, Game.LogFileName)).Where(l => l.Contains(marker, StringComparison.Ordinal)).Select(l => l[24..])];
        Assert.Equal(["one " + marker], Marked(first));
        Assert.Equal(["ERROR two " + marker, "two's task " + marker], Marked(second));
        Assert.False(File.Exists(Path.Combine(third, Game.LogFileName)));
    }

    [Fact]
    public void A_listener_for_errors_only_gets_no_other_line_and_interpolated_lines_read_as_before()
    {
        string marker = Guid.NewGuid().ToString("N");
        var every = new List<string>();
        var errors = new List<string>();
        using (DebugLog.Listen((line, _) => every.Add(line)))
        using (DebugLog.Listen((line, _) => errors.Add(line), errorsOnly: true))
        {
            int level = 12;
            DebugLog.Write("plain " + marker);
            DebugLog.Write($"Current level : {level} {marker} {1.5f}");
            DebugLog.Error("broken " + marker);
        }
        // Both listeners were disposed at the end of the using block, so this line must be missing
        // from both lists.
        DebugLog.Write($"after {marker}");

        // The expected text formats 1.5 in the current culture too, so the check also holds where
        // the decimal mark is a comma.
        Assert.Equal(["plain " + marker, $"Current level : 12 {marker} {1.5f}", "ERROR broken " + marker], every.Where(l => l.Contains(marker, StringComparison.Ordinal)));
        Assert.Equal(["ERROR broken " + marker], errors.Where(l => l.Contains(marker, StringComparison.Ordinal)));
    }

    [Fact]
    public void Each_sink_takes_lines_from_its_level_up_and_the_file_marks_warnings_and_errors()
    {
        var terminal = new StringWriter();
        var fromWarnings = new List<LogEntry>();
        // One log with three sinks of different thresholds: the file takes all four levels, the
        // terminal only errors, and the listener warnings and errors.
        var log = new EngineLog(new AppPaths(Game, _folder), LogCategories.EngineOnly, echo: true, writeFile: true, echoTo: terminal);
        using (log.Listen(fromWarnings.Add, from: DebugLevel.Warning))
        {
            log.Write(DebugLevel.Debug, "detail");
            log.Write(DebugLevel.Information, "plain");
            log.Write(DebugLevel.Warning, "odd");
            log.Write(DebugLevel.Error, "broken");
            // Disposed while the listener is still subscribed, so the late line would show up in
            // its list if it were passed on.
            log.Dispose();
            // Once the engine has let go of its log, a late line goes nowhere.
            log.Write(DebugLevel.Error, "too late");
        }

        Assert.Equal(["detail", "plain", "WARNING odd", "ERROR broken"], ReadLines(Path.Combine(_folder, Game.LogFileName)).Select(l => l[24..]));
        Assert.Equal(["ERROR broken"], terminal.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(
            [new LogEntry(LogCategories.Engine, DebugLevel.Warning, "WARNING odd"), new LogEntry(LogCategories.Engine, DebugLevel.Error, "ERROR broken")],
            fromWarnings);
    }

    private static string[] ReadLines(string path)
    {
        // Sharing for writing lets the file be opened while a log still holds it. The entry after
        // the final line break is empty and is dropped.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }
}
