using System.Diagnostics;
using Quillo.Engine;
using Quillo.Engine.Diagnostics;
using Quillo.Engine.Hosting;
using Quillo.Engine.Storage;
using Quillo.Engine.Time;
using Quillo.Records;
using Quillo.Service;

namespace Quillo.Tests.Service;

/// <summary>A component that only owns tasks, as the score screen owns its top-100 requests.</summary>
internal sealed class TaskOwner : Component
{
}

/// <summary>A headless scene with a records controller, a service client and a task owner; the debug log is captured.</summary>
internal sealed class ServiceHarness : IDisposable
{
    private readonly LogCapture _log;
    private readonly ServerController _server;
    private readonly GameController _records;
    private readonly TaskOwner _owner;
    private readonly string _dataFolder;
    private readonly bool _ownsFolder;
    private bool _disposed;

    /// <param name="dataFolder">A folder of the test's own, which outlives the harness: two harnesses on it play a restart of the game.</param>
    public ServiceHarness(ServiceSettings settings, string? dataFolder = null)
    {
        _ownsFolder = dataFolder == null;
        _dataFolder = dataFolder ?? Directory.CreateTempSubdirectory("quillo-service-").FullName;
        Host = new HeadlessHost(new EngineOptions { DataFolder = _dataFolder });
        Host.Engine.Services.Set(settings);
        Host.Register("Sc_Test", scene =>
        {
            var records = new SceneObject("GameController");
            records.AddComponent<GameController>();
            scene.Add(records);
            var service = new SceneObject("ServerController");
            service.AddComponent<ServerController>();
            scene.Add(service);
            var owner = new SceneObject("Owner");
            owner.AddComponent<TaskOwner>();
            scene.Add(owner);
        });
        Host.Register("Sc_Empty", _ => { });
        Host.LoadScene("Sc_Test");
        Host.Step();
        // Game time stands still: the records controller's own delayed register request never fires.
        Host.Engine.Time.TimeScale = 0;
        _server = ServerController.instance ?? throw new InvalidOperationException("The service client did not start.");
        _records = GameController.instance ?? throw new InvalidOperationException("The records controller did not start.");
        _owner = Host.Scene.FindComponent<TaskOwner>()!;
        if (_server.Owner.Scene != Host.Scene || _records.Owner.Scene != Host.Scene)
        {
            throw new InvalidOperationException("Another harness is still running; dispose it first.");
        }
        _log = new LogCapture(Host.Engine.Log);
    }

    public HeadlessHost Host { get; }

    /// <summary>The record store file of this harness's data folder.</summary>
    public string StoreFile => Path.Combine(_dataFolder, StoreConfiguration.DefaultFileName);

    // Reached through the host, so that a test whose harness was set up in another task (an async
    // initialisation) calls them with this harness's engine current.
    public ServerController Server => WithEngineCurrent(_server);

    public GameController Records => WithEngineCurrent(_records);

    public TaskOwner Owner => WithEngineCurrent(_owner);

    public List<string> Log => _log.Lines;

    public void ClearLog() => _log.Clear();

    public StepTask Start(IEnumerator<object?> request) => Owner.StartTask(request);

    private T WithEngineCurrent<T>(T component)
    {
        Host.Engine.MakeCurrent();
        return component;
    }

    /// <summary>Runs frames (in real time, the reply comes over a socket) until every task is done.</summary>
    public void RunUntilDone(params StepTask[] tasks) => RunUntil(() => tasks.All(t => t.IsDone));

    /// <summary>Runs frames until no task is under way: every request started, and whatever it started in turn, has ended.</summary>
    public void RunUntilIdle() => RunUntil(() => Owner.Engine.Tasks.RunningCount == 0);

    /// <summary>Runs frames until the condition holds; the cap, past the game's own 20 s request limit, only ends a test that hangs.</summary>
    public void RunUntil(Func<bool> condition, double seconds = 60)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
            {
                throw new TimeoutException("The requests did not finish in time. Log:\n" + string.Join("\n", Log));
            }
            Host.Step();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        _log.Dispose();
        Host.Engine.Time.TimeScale = 1;
        // Ends this scene's records controller (closing its store) and service client.
        Host.LoadScene("Sc_Empty");
        Host.Step();
        try
        {
            if (!_ownsFolder)
            {
                return;
            }
            Directory.Delete(_dataFolder, recursive: true);
        }
        catch (IOException)
        {
            // The store may still hold its file until the scene is gone; the temp folder is cleaned by the system.
        }
    }
}
