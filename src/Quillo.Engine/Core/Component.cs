using Quillo.Engine.Physics;
using Quillo.Engine.Time;

namespace Quillo.Engine;

/// <summary>
/// A behaviour attached to a scene object. The engine calls its lifecycle methods at fixed moments;
/// everything runs on the main thread.
/// </summary>
public abstract class Component
{
    private SceneObject? _owner;

    /// <summary>The object this component belongs to.</summary>
    public SceneObject Owner => _owner ?? NotAttached();

    /// <summary>Whether the component is attached at all (templates under construction may not be).</summary>
    public bool IsAttached => _owner != null;

    /// <summary>The running engine: time, input, random source, scenes, audio, platform services.</summary>
    public GameEngine Engine => _owner?.Scene?.Engine ?? NotInScene();

    /// <summary>False once the owner is removed or its scene discarded.</summary>
    public bool Exists => _owner != null && _owner.Exists;

    internal bool IsCreated { get; set; }

    internal bool IsStarted { get; set; }

    /// <summary>Pending flag of the single-flight delayed action.</summary>
    public bool IsSingleActionPending { get; internal set; }

    /// <summary>
    /// True for components whose start-up must run as soon as they come to life, before any other
    /// start-up of the scene (the records controller and the service client).
    /// </summary>
    protected internal virtual bool StartsEarly => false;

    /// <summary>The object came to life: it is in a scene and shown for the first time.</summary>
    protected internal virtual void OnCreate()
    {
    }

    /// <summary>Start-up: just before the first frame tick (or at creation for early starters).</summary>
    protected internal virtual void Start()
    {
    }

    /// <summary>Once per rendered frame, also while the game time scale is 0.</summary>
    protected internal virtual void FrameTick()
    {
    }

    /// <summary>At the fixed physics rate, in game time.</summary>
    protected internal virtual void PhysicsTick()
    {
    }

    /// <summary>This object's solid shape first touched another solid shape.</summary>
    protected internal virtual void OnContactBegin(Contact contact)
    {
    }

    /// <summary>A shape of this object and another shape began to overlap, one of them a trigger zone.</summary>
    protected internal virtual void OnTriggerEnter(Shape other)
    {
    }

    /// <summary>The owner was shown again after being hidden.</summary>
    protected internal virtual void OnShown()
    {
    }

    /// <summary>The owner became hidden.</summary>
    protected internal virtual void OnHidden()
    {
    }

    /// <summary>The owner was removed or its scene discarded.</summary>
    protected internal virtual void OnEnd()
    {
    }

    /// <summary>
    /// The app is closing (the window was closed or the app quit) while this scene is current. Runs on
    /// every live component before any of them ends, so each can still reach the others (and the store).
    /// </summary>
    protected internal virtual void OnAppClosing()
    {
    }

    /// <summary>
    /// Called on a fresh copy made from a template, after every reference inside the template was
    /// pointed into the copy. Components holding engine resources (bodies, shapes) rebuild them here.
    /// </summary>
    protected internal virtual void OnCopied(Component original)
    {
    }

    /// <summary>Runs <paramref name="action"/> once after <paramref name="seconds"/> of game time (plain kind).</summary>
    public DelayedAction RunAfter(float seconds, Action action) => Engine.Timers.Schedule(this, seconds, action, singleFlight: false);

    /// <summary>
    /// Runs <paramref name="action"/> with <paramref name="state"/> once after <paramref name="seconds"/> of game
    /// time (plain kind). With a static action and a struct state nothing is allocated, however often it runs.
    /// </summary>
    public DelayedAction RunAfter<TState>(float seconds, Action<TState> action, TState state) => Engine.Timers.Schedule(this, seconds, action, state);

    /// <summary>
    /// Single-flight kind: dropped while one is pending; the flag clears after the action has run.
    /// Returns whether the action was scheduled.
    /// </summary>
    public bool RunAfterSingle(float seconds, Action action)
    {
        if (IsSingleActionPending)
        {
            return false;
        }
        IsSingleActionPending = true;
        Engine.Timers.Schedule(this, seconds, action, singleFlight: true);
        return true;
    }

    /// <summary>
    /// Starts a stepwise task owned by this component. The first step runs at once; a yielded Task is
    /// awaited and the next step runs on the main thread in a later frame once it completes.
    /// The task ends with its owner.
    /// </summary>
    public StepTask StartTask(IEnumerator<object?> steps) => Engine.Tasks.Start(this, steps);

    internal void AttachTo(SceneObject owner) => _owner = owner;

    // Kept out of the two getters above so that those stay small enough to inline: they run everywhere, every step.
    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private SceneObject NotAttached() => throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private GameEngine NotInScene() => throw new InvalidOperationException($"{GetType().Name} on '{_owner?.Name}' is not in a running scene.");

    /// <summary>
    /// A copy kept ready before its first life makes now the engine objects its first life would make
    /// (bodies and shapes keep them for reuse), so handing it out allocates nothing.
    /// </summary>
    internal virtual void MakeSparesForFirstLife()
    {
    }

    /// <summary>
    /// Copies this class's own fields from <paramref name="source"/> (the template's component of the same
    /// class) through <paramref name="map"/>. Written for each component class at build time; a class
    /// calls its base class's first.
    /// </summary>
    protected internal virtual void CopyTemplateFields(Component source, CopyMap map)
    {
    }

    /// <summary>Empties the fields kept when reused (a fresh copy has no earlier life). Written at build time.</summary>
    protected internal virtual void ClearKeptFields()
    {
    }

    /// <summary>Which ticks the class overrides. Written at build time.</summary>
    protected internal virtual TickKinds OverriddenTicks => TickKinds.None;

    internal Component CloneShallow()
    {
        var copy = (Component)MemberwiseClone();
        copy.ClearKeptFields();
        copy.ResetLifecycle(null);
        return copy;
    }

    /// <summary>
    /// A fresh clone (<paramref name="owner"/> null: it keeps the one it has) or a removed component of a
    /// copy made over takes the fields of <paramref name="source"/>, as a new copy of it would.
    /// </summary>
    internal void CopyFieldsOf(Component source, CopyMap map, SceneObject? owner)
    {
        CopyTemplateFields(source, map);
        if (owner != null)
        {
            ResetLifecycle(owner);
        }
    }

    private void ResetLifecycle(SceneObject? owner)
    {
        _owner = owner;
        IsCreated = false;
        IsStarted = false;
        IsSingleActionPending = false;
    }
}
