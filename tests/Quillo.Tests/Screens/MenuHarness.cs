using System.Diagnostics;
using Quillo.Engine;
using Quillo.Engine.Diagnostics;
using Quillo.Engine.Hosting;
using Quillo.Engine.Storage;
using Quillo.Records;
using Quillo.Scenes;
using Quillo.Service;
using Quillo.Settings;

namespace Quillo.Tests.Screens;

/// <summary>
/// The app's two real scenes on a headless engine with the app's own services, a temporary data folder
/// and every debug line captured.
/// </summary>
internal sealed class MenuHarness : IDisposable
{
    private readonly LogCapture _log;

    private readonly bool _ownsFolder;

    /// <param name="dataFolder">A folder of the test's own, which outlives the harness: two harnesses on it play a restart of the game.</param>
    public MenuHarness(ServiceSettings? service = null, Action<GameEngine>? services = null, string? dataFolder = null)
    {
        _ownsFolder = dataFolder == null;
        DataFolder = dataFolder ?? Directory.CreateTempSubdirectory("quillo-screens-").FullName;
        Host = new HeadlessHost(QuilloApp.Options(seed: 7, dataFolder: DataFolder));
        _log = new LogCapture(Host.Engine.Log);
        // A returning player unless a test says otherwise: the how-to-play card has been seen.
        QuilloApp.Install(Host.Engine, new GameSettings { InstallUrl = "https://quillo.example/get", HowToPlaySeen = true });
        // Nothing listens here unless a test starts a service: requests fail fast on a closed port.
        Host.Engine.Services.Set(service ?? new ServiceSettings { Url_Api = "https://127.0.0.1:9/", TimeLimit = TimeSpan.FromSeconds(2) });
        services?.Invoke(Host.Engine);
        Host.Register(SceneNames.StartMenu, scene => Assemble(scene, StartMenuSceneBuilder.Build));
        Host.Register(SceneNames.Game, scene => Assemble(scene, GameSceneBuilder.Build));
        Host.Register("Sc_Empty", _ => { });
    }

    public string DataFolder { get; }

    public HeadlessHost Host { get; }

    public GameEngine Engine => Host.Engine;

    public Scene Scene => Host.Scene;

    /// <summary>Replaces the records controller's own registration request (it fires 1 s after start) when set.</summary>
    public Func<PlayerProfile, IEnumerator<object?>>? ControllerRegistration { get; set; }

    public GameController Records => GameController.instance ?? throw new InvalidOperationException("No records controller is running.");

    public List<string> Log => _log.Lines;

    public void ClearLog() => _log.Clear();

    public T Find<T>() where T : class => Scene.FindComponent<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} in {Scene.Name}.");

    public SceneObject Object(string name) => Scene.Find(name) ?? throw new InvalidOperationException($"No object '{name}' in {Scene.Name}.");

    /// <summary>Loads a scene and runs its first frame (start-ups included).</summary>
    public void Load(string name)
    {
        Scene? before = Engine.CurrentScene;
        Engine.LoadScene(name);
        if (Engine.CurrentScene == before)
        {
            // A switch away from a running scene happens at the end of the next frame.
            Host.Step();
        }
        Host.Step();
    }

    /// <summary>Stores a profile before the next scene load.</summary>
    public void SeedProfile(string? name, string? tarkoName, int age)
    {
        Load("Sc_Empty");
        using RecordStore store = OpenStore();
        store.Write(() =>
        {
            PlayerProfile profile = store.First<PlayerProfile>() ?? store.Add(new PlayerProfile { RegistrationDate = DateTimeOffset.UtcNow });
            profile.Name = name;
            profile.TarkoName = tarkoName;
            profile.Age = age;
        });
    }

    /// <summary>Stores scores with given dates before the next scene load.</summary>
    public void SeedScores(IEnumerable<(DateTimeOffset Date, int Score)> scores)
    {
        Load("Sc_Empty");
        using RecordStore store = OpenStore();
        store.Write(() =>
        {
            foreach ((DateTimeOffset date, int score) in scores)
            {
                store.Add(new UserScore { Date = date, Score = score });
            }
        });
    }

    public RecordStore OpenStore() => OpenStore(DataFolder);

    /// <summary>A handle of the test's own on the store file of <paramref name="dataFolder"/>.</summary>
    public static RecordStore OpenStore(string dataFolder) => RecordStore.Open(
        new StoreConfiguration { FilePath = Path.Combine(dataFolder, StoreConfiguration.DefaultFileName), SchemaVersion = RecordSchema.Version },
        RecordSchema.Types);

    /// <summary>
    /// Runs frames (real time passes too: replies come over sockets, advert events from other threads). The cap
    /// is only there to end a test that hangs: well past the game's own 20 s request limit, since a first request
    /// on a machine busy with other builds can take longer than a test would guess.
    /// </summary>
    public void RunUntil(Func<bool> condition, double seconds = 60, string what = "the condition")
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
            {
                throw new TimeoutException($"Waited in vain for {what}. Log:\n" + string.Join("\n", Log));
            }
            Host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Waits for what another thread does (an advert's events) without running frames: the game stands
    /// still meanwhile, however long a busy machine takes to get round to it.
    /// </summary>
    public void WaitFor(Func<bool> condition, string what, double seconds = 60)
    {
        if (!SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(seconds)))
        {
            throw new TimeoutException($"Waited in vain for {what}. Log:\n" + string.Join("\n", Log));
        }
    }

    public int LogCount(string prefix) => Log.Count(l => l.StartsWith(prefix, StringComparison.Ordinal));

    private void Assemble(Scene scene, Action<Scene> build)
    {
        build(scene);
        // The controller asks for its request only when its delayed registration fires, 1 s in.
        if (ControllerRegistration != null && scene.FindComponent<GameController>() is GameController controller)
        {
            controller.CreateUserRequest = ControllerRegistration;
        }
    }

    public void Dispose()
    {
        _log.Dispose();
        Engine.Time.TimeScale = 1;
        Engine.LoadScene("Sc_Empty");
        // Straight through the engine: the host runs no frame once the game asked to quit.
        Engine.Frame(Host.FrameTime);
        if (!_ownsFolder)
        {
            return;
        }
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
            // A request still under way may hold a file a moment longer; the system cleans temp folders.
        }
    }
}
