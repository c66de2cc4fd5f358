/*
 * Listens to the engine's log while a game installs, plays for a little over a second and meets a
 * component that fails, then checks the category and level of the lines collected. Listening
 * starts before Install so that start-up lines are caught, and the lines are read only after
 * Shutdown.
 */
using Quillo.Engine;
using Quillo.Engine.Diagnostics;
using Quillo.Engine.Hosting;
using Quillo.Scenes;
using Quillo.Settings;

namespace Quillo.Tests.Scenes;

/// <summary>Each debug line of the game carries the category of the part that wrote it.</summary>
public sealed class LogCategoryTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("quillo-categories-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Fails in Start, so that the engine has an error of its own to log.
    /// </summary>
    private sealed class Broken : Component
    {
        protected override void Start() => throw new InvalidOperationException("broken on purpose");
    }

    [Fact]
    public void Records_service_client_gameplay_and_engine_lines_each_carry_their_own_category()
    {
        var host = new HeadlessHost(QuilloApp.Options(seed: 3, dataFolder: _folder));
        var lines = new List<LogEntry>();
        using IDisposable listening = host.Engine.Log.Listen(e =>
        {
            // Log lines may arrive from more than one thread, and a List does not allow adding
            // from several at once.
            lock (lines)
            {
                lines.Add(e);
            }
        });
        QuilloApp.Install(host.Engine, new GameSettings { Url_Api = TestDrive.OfflineAddress });
        host.LoadScene(SceneNames.Game);
        // The records controller asks the service client to register the player a second in.
        host.RunSeconds(1.5f);
        var broken = new SceneObject("Broken");
        broken.AddComponent<Broken>();
        host.Scene.Add(broken);
        host.Step();
        host.Engine.Shutdown();

        // Exactly one line may begin with the given text; none or two fail the test.
        string CategoryOf(string start) => Assert.Single(lines, e => e.Line.StartsWith(start, StringComparison.Ordinal)).Category;
        Assert.Equal("records", CategoryOf("_palyerProfile StrtUp : "));
        Assert.Equal("service client", CategoryOf(TestDrive.OfflineAddress + "api/Tarkoes"));
        Assert.Equal("gameplay", CategoryOf("Current level : "));
        Assert.Equal(LogCategories.Engine, CategoryOf("ERROR Broken on 'Broken' failed in Start"));
        // Lines that begin with "ERROR " must have the Error level, and all others Information.
        Assert.All(lines, e => Assert.Equal(e.Line.StartsWith("ERROR ", StringComparison.Ordinal) ? DebugLevel.Error : DebugLevel.Information, e.Level));
    }
}
