using Quillo.Engine.Diagnostics;
using Quillo.Engine.Input;
using Quillo.Engine.Physics;
using Quillo.Engine.Platform;
using Quillo.Engine.Time;

namespace Quillo.Engine;

/// <summary>
/// The main loop shared by every host: start-ups, physics ticks at a fixed rate in game time,
/// frame ticks, delayed actions, stepwise tasks, removals and scene switches, all on one thread.
/// </summary>
public sealed class GameEngine
{
    private const int MaxPhysicsStepsPerFrame = 8;

    private readonly Dictionary<string, Action<Scene>> _sceneBuilders = new(StringComparer.Ordinal);
    private readonly List<IEngineSystem> _systems = [];
    private string? _pendingScene;
    private double _physicsAccumulator;

    // Flows with the work (into the tasks it starts) and not with a pooled thread into someone else's work.
    private static readonly AsyncLocal<GameEngine?> Running = new();

    // The engine whose frame runs on this thread, while it runs (the same as Running then): most reads come
    // from inside a frame, and a thread-static is read in half the time of the task's context.
    [ThreadStatic]
    private static GameEngine? t_framing;

    public GameEngine(EngineOptions? options = null)
    {
        MakeCurrent();
        options ??= new EngineOptions();
        Time = new GameTime { FixedDeltaTime = options.FixedDeltaTime };
        Timers = new TimerQueue(Time, Faults);
        Tasks = new TaskRunner(Faults);
        Random = new GameRandom(options.Seed);
        VersionName = options.VersionName;
        Physics = new PhysicsSystem(this, options.Gravity);
        Paths = new AppPaths(options.Identity, options.DataFolder);
        Overlay = new DebugOverlay(this);
        Log = new EngineLog(Paths, options.LogCategories, options.EchoDebugLog, options.EchoEveryDebugLine, options.WriteDebugLogFile);
    }

    /// <summary>
    /// The engine whose work runs on this thread or task: the one that last ran a frame, loaded a scene or
    /// ran a component's step here (or was made here), until it shuts down. Class-wide references of a game
    /// (<see cref="EngineLocal{T}"/>) resolve through it, so engines in one process share none of them.
    /// </summary>
    public static GameEngine? Current => t_framing ?? Running.Value;

    /// <summary>Makes this the <see cref="Current"/> engine of the calling thread or task (and of the tasks it starts).</summary>
    public void MakeCurrent()
    {
        if (ReferenceEquals(t_framing, this))
        {
            return;
        }
        if (t_framing != null)
        {
            t_framing = this;
        }
        if (!ReferenceEquals(Running.Value, this))
        {
            Running.Value = this;
        }
    }

    /// <summary>This engine's class-wide values.</summary>
    internal EngineLocals Locals { get; } = new();

    /// <summary>This engine's logging: where what <see cref="DebugLog"/> is given while this engine is <see cref="Current"/> goes.</summary>
    public EngineLog Log { get; }

    /// <summary>The look inside the running game (F3 in the window); off until someone turns it on.</summary>
    public DebugOverlay Overlay { get; }

    /// <summary>Where this engine keeps its files, and whose they are.</summary>
    public AppPaths Paths { get; }

    public GameTime Time { get; }

    /// <summary>Exceptions from components' own code, logged and contained.</summary>
    public ComponentFaults Faults { get; } = new();

    public TimerQueue Timers { get; }

    public TaskRunner Tasks { get; }

    public InputState Input { get; } = new();

    /// <summary>Records or plays back what each frame consumes (frame time, input); none in plain play.</summary>
    public IInputTape? Tape { get; set; }

    public GameRandom Random { get; }

    public ScreenInfo Screen { get; } = new();

    public PhysicsSystem Physics { get; }

    /// <summary>Platform services by type (audio, share bridge, adverts, settings, clipboard...).</summary>
    public ServiceRegistry Services { get; } = new();

    /// <summary>The app's version name.</summary>
    public string VersionName { get; }

    public Scene? CurrentScene { get; private set; }

    public bool QuitRequested { get; private set; }

    /// <summary>True from the start of <see cref="Shutdown"/>: the app is closing and no later frame will run.</summary>
    public bool IsShuttingDown { get; private set; }

    public IReadOnlyCollection<string> SceneNames => _sceneBuilders.Keys;

    /// <summary>Makes a scene loadable by name; the builder assembles it fresh every time.</summary>
    public void RegisterScene(string name, Action<Scene> build) => _sceneBuilders[name] = build;

    /// <summary>Adds a system that runs at a fixed point of every frame (UI input, tweens, drawing prep).</summary>
    public void AddSystem(IEngineSystem system) => _systems.Add(system);

    public T? GetSystem<T>() where T : class, IEngineSystem
    {
        foreach (IEngineSystem s in _systems)
        {
            if (s is T t)
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>Switches to a scene by name: the whole old scene is discarded at the end of the step and the new one built fresh.</summary>
    public void LoadScene(string name)
    {
        MakeCurrent();
        if (!_sceneBuilders.ContainsKey(name))
        {
            throw new ArgumentException($"No scene named '{name}'.", nameof(name));
        }
        if (CurrentScene == null)
        {
            SwitchTo(name);
            return;
        }
        _pendingScene = name;
    }

    public void Quit() => QuitRequested = true;

    /// <summary>
    /// The app is closing: every component of the current scene hears it first, then the scene ends as it
    /// would at a scene switch, so every component gets its end (records controllers close their store
    /// handle). Called once the loop has stopped.
    /// </summary>
    public void Shutdown()
    {
        GameEngine? caller = Running.Value;
        MakeCurrent();
        IsShuttingDown = true;
        _pendingScene = null;
        if (CurrentScene is Scene scene)
        {
            scene.TellClosing();
            End(scene);
            CurrentScene = null;
        }
        Log.Dispose();
        // A discarded engine is not kept alive by the thread it last ran on; another one the caller had stays current.
        Running.Value = ReferenceEquals(caller, this) ? null : caller;
    }

    /// <summary>Runs one rendered frame of <paramref name="unscaledDeltaTime"/> real seconds.</summary>
    public void Frame(float unscaledDeltaTime)
    {
        GameEngine? outer = t_framing;
        MakeCurrent();
        t_framing = this;
        try
        {
            bool measured = Overlay.IsOn;
            if (measured)
            {
                Overlay.FrameStarted();
            }
            // A paced tape (a replay being watched) may run no frame (paused) or several (played faster).
            int runs = Tape is IPacedTape paced ? paced.FramesNow(Input) : 1;
            for (int i = 0; i < runs; i++)
            {
                RunFrame(unscaledDeltaTime);
            }
            if (measured && Overlay.IsOn)
            {
                Overlay.FrameEnded(unscaledDeltaTime);
            }
        }
        finally
        {
            t_framing = outer;
        }
    }

    private void RunFrame(float unscaledDeltaTime)
    {
        if (Tape is IInputTape tape)
        {
            unscaledDeltaTime = tape.Frame(Input, unscaledDeltaTime);
        }
        Scene? scene = CurrentScene;
        Time.UnscaledDeltaTime = unscaledDeltaTime;
        Time.UnscaledTime += unscaledDeltaTime;
        Time.DeltaTime = unscaledDeltaTime * Time.TimeScale;
        Time.Time += Time.DeltaTime;
        Time.FrameCount++;
        if (scene == null)
        {
            return;
        }

        scene.RunPendingStarts();
        RunSystems(EnginePhase.BeforeTicks);

        _physicsAccumulator += Time.DeltaTime;
        int steps = 0;
        while (_physicsAccumulator >= Time.FixedDeltaTime && steps < MaxPhysicsStepsPerFrame && !scene.IsDiscarded)
        {
            _physicsAccumulator -= Time.FixedDeltaTime;
            Tape?.Step(Input, steps);
            steps++;
            bool measured = Overlay.IsOn;
            if (measured)
            {
                Overlay.StepStarted();
            }
            Ticks(scene, physics: true);
            Tape?.Stepped(Input, steps - 1);
            Physics.Step(scene, Time.FixedDeltaTime);
            if (measured)
            {
                Overlay.StepEnded();
            }
        }
        if (steps == MaxPhysicsStepsPerFrame)
        {
            // A stalled frame must not snowball into ever longer catch-ups.
            _physicsAccumulator = Math.Min(_physicsAccumulator, Time.FixedDeltaTime);
        }
        Time.StepFraction = (float)Math.Clamp(_physicsAccumulator / Time.FixedDeltaTime, 0d, 0.999999d);

        scene.RunPendingStarts();
        Ticks(scene, physics: false);
        Timers.RunDue();
        Tasks.RunFrame();
        RunSystems(EnginePhase.AfterTicks);
        scene.ProcessRemovals();
        if (_pendingScene is string next)
        {
            _pendingScene = null;
            SwitchTo(next);
        }
    }

    /// <summary>Ticks every started component of a shown, staying object; objects that join meanwhile wait for the next pass.</summary>
    private void Ticks(Scene scene, bool physics)
    {
        List<Component> components = physics ? scene.PhysicsTickers : scene.FrameTickers;
        int count = components.Count;
        for (int i = 0; i < count && i < components.Count; i++)
        {
            Component c = components[i];
            if (!c.IsStarted || c.Owner.IsRemovePending || !c.Owner.IsShown)
            {
                continue;
            }
            try
            {
                if (physics)
                {
                    c.PhysicsTick();
                }
                else
                {
                    c.FrameTick();
                }
            }
            catch (Exception e) when (Faults.Contain(c, physics ? nameof(Component.PhysicsTick) : nameof(Component.FrameTick), e, everyFrame: true))
            {
            }
        }
    }

    private void RunSystems(EnginePhase phase)
    {
        foreach (IEngineSystem s in _systems)
        {
            if (s.Phase == phase && CurrentScene is Scene scene)
            {
                s.Run(this, scene);
            }
        }
    }

    private void SwitchTo(string name)
    {
        if (CurrentScene is Scene old)
        {
            End(old);
        }
        _physicsAccumulator = 0;
        Time.StepFraction = 0f;
        var scene = new Scene(this, name);
        CurrentScene = scene;
        try
        {
            _sceneBuilders[name](scene);
        }
        catch (Exception e)
        {
            DebugLog.Error($"Building scene '{name}' failed: {e}");
            throw;
        }
    }

    private void End(Scene old)
    {
        Timers.Clear();
        Tasks.Clear();
        // Emptied first, so that thousands of leaving bodies need no search each; and again after, for
        // whatever the ending components made on their way out.
        Physics.Clear();
        old.Discard();
        Physics.Clear();
        Faults.Forget();
        foreach (IEngineSystem s in _systems)
        {
            s.SceneDiscarded(old);
        }
    }

    internal void DropOwnedWork(Component component)
    {
        Timers.DropOwnedBy(component);
        Tasks.DropOwnedBy(component);
    }

    internal void OnComponentJoined(Component component)
    {
        Physics.OnComponentJoined(component);
        foreach (IEngineSystem s in _systems)
        {
            s.ComponentJoined(component);
        }
    }

    internal void OnComponentLeft(Component component)
    {
        Physics.OnComponentLeft(component);
        foreach (IEngineSystem s in _systems)
        {
            s.ComponentLeft(component);
        }
    }

    internal void OnComponentShownChanged(Component component, bool shown) => Physics.OnShownChanged(component, shown);
}
