/*
 * Runs the headless game on data folders in different states and checks its exit code, what it
 * writes to the output and error writers, and what is on disk afterwards. The gate tests prepare a
 * folder and start the game once: 0 means it ran, 4 a folder it cannot use, 5 a folder already
 * claimed. The second class fills the disk between two runs and expects 6 for a run that cannot be
 * kept. Cases that need a SmallDisk are skipped where it cannot be mounted.
 */
using Quillo.Engine.Platform;
using Quillo.Scenes;
using Quillo.Tests.Records;

namespace Quillo.Tests.Scenes;

/// <summary>
/// A data folder the game cannot use, or one another game is using, stops the game at start with one line and
/// its own exit code, and nothing in the folder is touched.
/// </summary>
public sealed class DataFolderGateTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("quillo-gate-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    public enum Folder
    {
        Usable,
        AFileInItsPlace,
        UsedByAnotherGame,
        ParentReadOnly,
    }

    [SkippableTheory]
    [InlineData(Folder.Usable, 0, null)]
    [InlineData(Folder.AFileInItsPlace, 4, "Quillo cannot use its data folder")]
    [InlineData(Folder.UsedByAnotherGame, 5, "Quillo is already running with these records")]
    [InlineData(Folder.ParentReadOnly, 4, "Quillo cannot use its data folder")]
    public void TheGameStartsOnlyOnAFolderItCanUseAndHasToItself(Folder folder, int exitCode, string? says)
    {
        using SmallDisk? disk = folder == Folder.ParentReadOnly ? SmallDisk.TryMount() : null;
        Skip.If(folder == Folder.ParentReadOnly && disk == null, "Needs root to mount a small tmpfs.");
        // The folder itself does not exist yet, so the game has to create it, and a read-only
        // parent makes that fail.
        string data = Path.Combine(disk?.Folder ?? _root, "quillo");
        DataFolderLock? other = null;
        switch (folder)
        {
            case Folder.AFileInItsPlace:
                File.WriteAllText(data, "not a folder");
                break;
            case Folder.UsedByAnotherGame:
                // The test holds the claim itself, in place of a second game.
                other = DataFolderLock.Take(new AppPaths(QuilloApp.Identity, data));
                Assert.Equal(DataFolderClaim.Taken, other.Claim);
                break;
            case Folder.ParentReadOnly:
                disk!.MakeReadOnly(true);
                break;
        }
        var errors = new StringWriter();
        var output = new StringWriter();

        int code;
        // Keeps the other claim until the run has returned. In the remaining cases it is null,
        // which a using statement accepts.
        using (other)
        {
            code = HeadlessRun.Run(0.5f, seed: 4, autopilot: null, output, data, errors: errors);
        }

        Assert.Equal(exitCode, code);
        if (says == null)
        {
            Assert.Equal("", errors.ToString());
            Assert.True(File.Exists(Path.Combine(data, "records.db")));
            // Let go at the end: the next game takes the folder.
            using DataFolderLock next = DataFolderLock.Take(new AppPaths(QuilloApp.Identity, data));
            Assert.Equal(DataFolderClaim.Taken, next.Claim);
            return;
        }
        string line = Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith(says, line, StringComparison.Ordinal);
        Assert.Contains(data, line, StringComparison.Ordinal);
        // A refused start prints no summary and, as checked next, creates no record store.
        Assert.Equal("", output.ToString());
        Assert.False(File.Exists(Path.Combine(data, "records.db")));
        if (folder == Folder.AFileInItsPlace)
        {
            Assert.Equal("not a folder", File.ReadAllText(data));
        }
    }
}

/// <summary>The real headless game on a disk that fills up: a run it cannot keep anywhere is said at the end, with its own exit code.</summary>
public sealed class UnsavedRunsAtQuitTests
{
    [SkippableFact]
    public void AHeadlessRunWhoseRunCannotBeKeptAnywhereSaysSoAndExitsWithSix()
    {
        using SmallDisk? disk = SmallDisk.TryMount(kilobytes: 1024);
        Skip.If(disk == null, "Needs root to mount a small tmpfs.");
        string data = Path.Combine(disk.Folder, "quillo");
        // A short run while there is still room sets up the store, so the next one starts normally
        // and fails only at keeping its run.
        Assert.Equal(0, HeadlessRun.Run(1f, seed: 3, autopilot: null, new StringWriter(), data));
        disk.Fill();
        var errors = new StringWriter();
        var output = new StringWriter();

        // Ten seconds are enough for this unsteered run to end in a game over, which gives it
        // something to save.
        int code = HeadlessRun.Run(10f, seed: 3, autopilot: null, output, data, errors: errors);

        Assert.Contains("game_over: true", output.ToString(), StringComparison.Ordinal);
        Assert.Equal(6, code);
        Assert.Contains($"1 run could not be saved: neither the records nor a file beside them can be written in {data}.", errors.ToString(), StringComparison.Ordinal);

        disk.FreeUp();
        // The same seed and length succeed once there is room again, so the 6 came from the full
        // disk.
        Assert.Equal(0, HeadlessRun.Run(10f, seed: 3, autopilot: null, new StringWriter(), data));
    }
}
