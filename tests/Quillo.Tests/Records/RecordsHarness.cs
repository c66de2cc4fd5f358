using Quillo.Engine;
using Quillo.Engine.Diagnostics;
using Quillo.Engine.Hosting;
using Quillo.Engine.Storage;
using Quillo.Records;

namespace Quillo.Tests.Records;

/// <summary>Takes the calls the records controller makes of the service client, and lets the test decide when replies arrive.</summary>
internal sealed class ServiceStandIn
{
    private TaskCompletionSource _network = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>The profile's fields at the moment each create-user request was started.</summary>
    public List<(string? Id, string? Name, DateTimeOffset RegistrationDate, bool Upload, bool Attached)> Registrations { get; } = [];

    /// <summary>The score handed to each add-score request.</summary>
    public List<UserScore> Uploads { get; } = [];

    /// <summary>Second steps that ran (a reply was processed).</summary>
    public int RepliesProcessed { get; private set; }

    public void Serve(GameController controller)
    {
        controller.CreateUserRequest = CreateUser;
        controller.AddScoreRequest = AddScore;
    }

    /// <summary>Every request under way gets its reply.</summary>
    public void Reply()
    {
        _network.TrySetResult();
        _network = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    private IEnumerator<object?> CreateUser(PlayerProfile user)
    {
        Registrations.Add((user.Id, user.Name, user.RegistrationDate, user.Upload, user.IsAttached));
        yield return _network.Task;
        RepliesProcessed++;
    }

    private IEnumerator<object?> AddScore(UserScore score)
    {
        Uploads.Add(score);
        yield return _network.Task;
        RepliesProcessed++;
    }
}

/// <summary>A headless engine whose "Sc_Records" scene holds one records controller served by a stand-in; the log of the engine's thread is captured.</summary>
internal sealed class RecordsHarness : IDisposable
{
    public const string RecordsScene = "Sc_Records";
    public const string OtherScene = "Sc_Other";

    // Each line with the thread that wrote it: the engine runs on the test's thread, while other
    // tests' advert handlers and network tasks may still write from the thread pool after they ended.
    private readonly List<(int Thread, string Line)> _log = [];
    private readonly IDisposable _listening;

    private readonly bool _ownFolder;

    /// <param name="dataFolder">A folder the test owns (a small disk of its own); a fresh temporary one when null.</param>
    public RecordsHarness(bool withStandIn = true, string? dataFolder = null)
    {
        _ownFolder = dataFolder == null;
        DataFolder = dataFolder ?? Directory.CreateTempSubdirectory("quillo-records-").FullName;
        Host = new HeadlessHost(new EngineOptions { DataFolder = DataFolder });
        _listening = Host.Engine.Log.Listen(line =>
        {
            lock (_log)
            {
                _log.Add((Environment.CurrentManagedThreadId, line));
            }
        });
        Host.Register(RecordsScene, scene =>
        {
            var records = new SceneObject("GameController");
            GameController controller = records.AddComponent<GameController>();
            if (withStandIn)
            {
                Service.Serve(controller);
            }
            scene.Add(records);
        });
        Host.Register(OtherScene, _ => { });
    }

    public string DataFolder { get; }

    public string StoreFile => Path.Combine(DataFolder, StoreConfiguration.DefaultFileName);

    public HeadlessHost Host { get; }

    public ServiceStandIn Service { get; } = new();

    /// <summary>The controller of the records scene now running.</summary>
    public GameController Controller => Host.Scene.FindComponent<GameController>() ?? throw new InvalidOperationException("No records controller in this scene.");

    /// <summary>The lines written on the reading thread, the one that drives the engine.</summary>
    public List<string> Log
    {
        get
        {
            int thread = Environment.CurrentManagedThreadId;
            lock (_log)
            {
                return [.. _log.Where(l => l.Thread == thread).Select(l => l.Line)];
            }
        }
    }

    /// <summary>Loads the records scene fresh (its controller starts at once) and runs one frame.</summary>
    public GameController StartScene()
    {
        Scene? before = Host.Engine.CurrentScene;
        Host.LoadScene(RecordsScene);
        if (Host.Engine.CurrentScene == before)
        {
            // A switch from a running scene happens at the end of the next frame.
            Host.Step();
        }
        return Controller;
    }

    public void LeaveScene()
    {
        Host.LoadScene(OtherScene);
        Host.Step();
    }

    public void ClearLog()
    {
        lock (_log)
        {
            _log.Clear();
        }
    }

    /// <summary>Opens the store file directly (the test's own handle) to set it up or look inside.</summary>
    public RecordStore OpenStore() => RecordStore.Open(
        new StoreConfiguration { FilePath = StoreFile, SchemaVersion = RecordSchema.Version },
        RecordSchema.Types);

    public void Dispose()
    {
        _listening.Dispose();
        if (Host.Engine.CurrentScene?.Name == RecordsScene)
        {
            LeaveScene();
        }
        if (_ownFolder)
        {
            Directory.Delete(DataFolder, recursive: true);
        }
    }
}
