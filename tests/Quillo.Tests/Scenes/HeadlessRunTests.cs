using Quillo.Engine.Diagnostics;
using Quillo.Engine.Platform;
using Quillo.Engine.Storage;
using Quillo.Scenes;

namespace Quillo.Tests.Scenes;

public sealed class HeadlessRunTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("quillo-headless-").FullName;

    public HeadlessRunTests()
    {
        AppPaths.OverrideDataFolder(_folder);
        StoreConfiguration.Default.FilePath = null;
        DebugLog.EchoToStandardError = false;
        // Nothing answers on the discard port: no request of this run reaches a real service.
        File.WriteAllText(Path.Combine(_folder, GameSettings.FileName), """{ "Url_Api": "https://127.0.0.1:9/" }""");
    }

    public void Dispose()
    {
        AppPaths.OverrideDataFolder(null);
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void A_headless_run_prints_its_summary_and_ends_the_scene_so_the_record_store_is_closed()
    {
        var output = new StringWriter();

        int code = HeadlessRun.Run(0.5f, seed: 4, autopilot: false, output);

        Assert.Equal(0, code);
        Assert.Contains("scene: Sc_Game", output.ToString(), StringComparison.Ordinal);
        string store = Path.Combine(_folder, StoreConfiguration.DefaultFileName);
        Assert.True(File.Exists(store));
        // The last handle of a WAL database takes its journal with it when it closes.
        Assert.False(File.Exists(store + "-wal"), "the record store was left open");
    }
}
