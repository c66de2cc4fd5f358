using Quillo.Engine.Storage;
using Quillo.Records;

namespace Quillo.WindowTests;

/// <summary>A run under way when the game is told to stop (a closed terminal, a kill) is kept, as when its window closes.</summary>
public sealed class RunKeptOnCloseTests
{
    [WindowFact]
    public void A_run_cut_short_by_a_terminate_signal_leaves_its_score_and_a_closed_store()
    {
        using WindowAppDriver app = WindowAppDriver.StartProcess("dotnet", [AppStartTests.GameDll], "Quillo");
        // The how-to-play card, then the profile screen of a first launch; then Play.
        GameScreens.FirstLaunchToMenu(app);
        GameScreens.PlayFromMenu(app);
        Thread.Sleep(1500);

        app.Terminate();

        Assert.NotNull(app.WaitForExit(TimeSpan.FromSeconds(15)));
        string file = Path.Combine(app.Folder, "data", StoreConfiguration.DefaultFileName);
        Assert.False(File.Exists(file + "-wal"), "the record store was left open");
        using RecordStore store = RecordStore.Open(new StoreConfiguration { FilePath = file, SchemaVersion = RecordSchema.Version }, RecordSchema.Types);
        Assert.Single(store.All<UserScore>());
    }
}
