/*
 * Runs HeadlessRun inside the test process and checks what it leaves behind: a closed record store
 * in a chosen folder, and untouched player records when no folder is chosen. Each test gets its
 * own temporary folder with a settings file naming a local address as the service. The second test
 * changes environment variables that the whole process shares, so it puts them back whatever
 * happens.
 */
using Quillo.Engine.Diagnostics;
using Quillo.Engine.Storage;
using Quillo.Gameplay;
using Quillo.Scenes;
using Quillo.Settings;

namespace Quillo.Tests.Scenes;

/// <summary>
/// Tests of one xUnit collection do not run in parallel, which matters here because environment
/// variables and DebugLog belong to the whole process.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class HeadlessRunTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("quillo-headless-").FullName;

    /// <summary>
    /// xUnit makes a new instance for each test, so the settings file is in place before either run
    /// starts.
    /// </summary>
    public HeadlessRunTests()
    {
        // Nothing answers on the discard port: no request of this run reaches a real service.
        File.WriteAllText(Path.Combine(_folder, GameSettings.FileName), """{ "Url_Api": "https://127.0.0.1:9/" }""");
    }

    public void Dispose()
    {
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void A_headless_run_prints_its_summary_and_ends_the_scene_so_the_record_store_is_closed()
    {
        var output = new StringWriter();

        int code = HeadlessRun.Run(0.5f, seed: 4, autopilot: null, output, _folder);

        Assert.Equal(0, code);
        Assert.Contains("scene: Sc_Game", output.ToString(), StringComparison.Ordinal);
        string store = Path.Combine(_folder, StoreConfiguration.DefaultFileName);
        Assert.True(File.Exists(store));
        // The last handle of a WAL database takes its journal with it when it closes.
        Assert.False(File.Exists(store + "-wal"), "the record store was left open");
    }

    [Fact]
    public void Without_a_chosen_folder_or_service_a_run_leaves_the_players_records_alone_and_sends_nothing()
    {
        // The player's own folder as the desktop gives it: nothing chosen, XDG_DATA_HOME pointing here.
        string desktop = Path.Combine(_folder, "desktop");
        Directory.CreateDirectory(desktop);
        // The old values are read before anything is changed; the finally block restores them even
        // if the run throws, and a null removes the variable again.
        string? dataDir = Environment.GetEnvironmentVariable(QuilloApp.Identity.DataDirVariable);
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string? service = Environment.GetEnvironmentVariable(GameSettings.ServiceAddressVariable);
        Environment.SetEnvironmentVariable(QuilloApp.Identity.DataDirVariable, null);
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", desktop);
        Environment.SetEnvironmentVariable(GameSettings.ServiceAddressVariable, null);
        var addresses = new List<string>();
        try
        {
            using (DebugLog.Listen(line => { if (line.StartsWith("https://", StringComparison.Ordinal)) { addresses.Add(line); } }))
            {
                // No data folder is passed, unlike in the test above, so the game has to choose
                // one itself.
                Assert.Equal(0, HeadlessRun.Run(2f, seed: 4, autopilot: AutopilotSkill.Perfect, new StringWriter()));
            }
        }
        finally
        {
            Environment.SetEnvironmentVariable(QuilloApp.Identity.DataDirVariable, dataDir);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
            Environment.SetEnvironmentVariable(GameSettings.ServiceAddressVariable, service);
        }

        Assert.False(File.Exists(Path.Combine(desktop, "quillo", StoreConfiguration.DefaultFileName)), "the run wrote into the player's records");
        // The start-up registration went out, to nowhere.
        Assert.NotEmpty(addresses);
        // Assert.All accepts an empty list, so this says something only because the list was just
        // found not to be empty.
        Assert.All(addresses, a => Assert.StartsWith(TestDrive.OfflineAddress, a, StringComparison.Ordinal));
    }
}
