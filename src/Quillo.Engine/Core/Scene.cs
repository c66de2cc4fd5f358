using System.Numerics;
using System.Runtime.CompilerServices;

namespace Quillo.Engine;

/// <summary>
/// One loaded scene: its objects, their components in creation order, and the bookkeeping of
/// coming to life, start-up and removal.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> _objects = [];
    private readonly List<Component> _components = [];
    private readonly List<Component> _frameTickers = [];
    private readonly List<Component> _physicsTickers = [];
    private readonly List<UI.UiRect> _uiRects = [];
    private readonly Dictionary<Type, (Component? Component, int Joins)> _found = [];
    private int _joins;
    private readonly List<Component> _startQueue = [];
    private readonly List<SceneObject> _removeQueue = [];
    private readonly Dictionary<SceneObject, Stack<SceneObject>> _removedCopies = new(ReferenceEqualityComparer.Instance);
    private readonly List<SceneObject> _justRemovedCopies = [];

    // Enough for the platforms of a few screens; past it removed copies are left to the collector.
    private const int MaxKeptCopies = 64;
    private bool _hasRemovedComponents;

    // What every copy kept ready would add if all were in play at once; the lists get room for it once the scene is built.
    private CopyParts _readyParts;
    private int _readyCopies;
    private bool _roomDue;

    internal Scene(GameEngine engine, string name)
    {
        Engine = engine;
        Name = name;
        Objects = new ReadOnlyItems<SceneObject>(_objects);
        Components = new ReadOnlyItems<Component>(_components);
    }

    public string Name { get; }

    public GameEngine Engine { get; }

    public bool IsDiscarded { get; private set; }

    /// <summary>Every object of the scene, roots and children, in the order they joined.</summary>
    public ReadOnlyItems<SceneObject> Objects { get; }

    /// <summary>Every live component of the scene in creation order.</summary>
    public ReadOnlyItems<Component> Components { get; }

    public int LiveObjectCount => _objects.Count;

    /// <summary>
    /// Moves on whenever something the UI tree is made of may have changed: objects joining, leaving,
    /// shown, hidden or reparented, and UI rects or lists changing their layout. The UI reads the tree
    /// again only then.
    /// </summary>
    internal int LayoutVersion { get; private set; }

    internal void LayoutChanged() => LayoutVersion++;

    /// <summary>The live components whose class has a frame tick, in creation order.</summary>
    internal List<Component> FrameTickers => _frameTickers;

    /// <summary>The live components whose class has a physics tick, in creation order.</summary>
    internal List<Component> PhysicsTickers => _physicsTickers;

    /// <summary>The live UI rects in creation order: where the UI looks for its trees.</summary>
    internal List<UI.UiRect> UiRects => _uiRects;

    /// <summary>The camera the world is drawn through: the first camera added to the scene.</summary>
    public Camera? MainCamera { get; internal set; }

    /// <summary>Puts an object (a root, with its children) into the scene.</summary>
    public SceneObject Add(SceneObject obj)
    {
        Adopt(obj);
        return obj;
    }

    /// <summary>Copies a template into the scene at a world position with no rotation, on its own or attached to a parent.</summary>
    public SceneObject Instantiate(SceneObject template, Vector2 position, SceneObject? parent = null)
    {
        SceneObject copy = ReusedCopyOf(template) ?? TemplateCopier.Copy(template);
        copy.Template = template;
        copy.LocalRotation = 0;
        if (parent != null)
        {
            // Placed before it joins, so nothing that comes to life sees it elsewhere.
            parent.AttachWithoutAdopting(copy);
            copy.Position = position;
            copy.Rotation = 0;
        }
        else
        {
            copy.LocalPosition = position;
        }
        Adopt(copy);
        return copy;
    }

    /// <summary>
    /// Keeps <paramref name="count"/> copies of <paramref name="template"/> ready that have never lived, for
    /// a scene that lays copies all through (the level's platforms): Instantiate hands them out as it does
    /// removed copies, made over from the template as it is then, so laying one allocates nothing. Made now,
    /// at load; nothing of them comes to life, draws from the random source or hears OnCopied before that.
    /// </summary>
    public void KeepCopiesReady(SceneObject template, int count)
    {
        ArgumentNullException.ThrowIfNull(template);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (template.Scene != null)
        {
            throw new ArgumentException($"'{template.Name}' is in a scene; only a template is copied.", nameof(template));
        }
        Stack<SceneObject> removed = RemovedCopiesOf(template);
        removed.EnsureCapacity(count);
        int made = 0;
        while (removed.Count < count)
        {
            SceneObject copy = TemplateCopier.CopyUnlived(template);
            copy.Template = template;
            copy.IsRemoved = true;
            removed.Push(copy);
            made++;
        }
        _readyParts += CopyParts.Of(template) * made;
        _readyCopies += made;
        _roomDue = made > 0;
    }

    /// <summary>
    /// Room in every list for what is in the scene now and every copy kept ready, made at the first frame,
    /// once the builder is done, so that copies coming into play never grow a list.
    /// </summary>
    private void MakeRoomForReadyCopies()
    {
        _roomDue = false;
        CopyParts r = _readyParts;
        _objects.EnsureCapacity(_objects.Count + r.Objects);
        _components.EnsureCapacity(_components.Count + r.Components);
        _frameTickers.EnsureCapacity(_frameTickers.Count + r.FrameTickers);
        _physicsTickers.EnsureCapacity(_physicsTickers.Count + r.PhysicsTickers);
        _uiRects.EnsureCapacity(_uiRects.Count + r.UiRects);
        _startQueue.EnsureCapacity(_startQueue.Count + r.Components);
        _removeQueue.EnsureCapacity(_removeQueue.Count + _readyCopies);
        _justRemovedCopies.EnsureCapacity(_justRemovedCopies.Count + _readyCopies);
        Engine.Physics.MakeRoom(r.Bodies, r.Shapes, r.StaticBodies);
    }

    /// <summary>How many removed or never-lived copies of the template wait to be handed out.</summary>
    internal int KeptCopiesOf(SceneObject template) => _removedCopies.TryGetValue(template, out Stack<SceneObject>? kept) ? kept.Count : 0;

    private Stack<SceneObject> RemovedCopiesOf(SceneObject template)
    {
        if (!_removedCopies.TryGetValue(template, out Stack<SceneObject>? removed))
        {
            removed = new Stack<SceneObject>();
            _removedCopies[template] = removed;
        }
        return removed;
    }

    /// <summary>
    /// A removed copy of the template, made over into a copy of the template as it is now: platforms are
    /// laid and removed all through a run, and a new one each time was most of a frame's allocation.
    /// </summary>
    private SceneObject? ReusedCopyOf(SceneObject template)
    {
        if (!_removedCopies.TryGetValue(template, out Stack<SceneObject>? removed))
        {
            return null;
        }
        while (removed.Count > 0)
        {
            SceneObject candidate = removed.Pop();
            if (TemplateCopier.TryReuse(template, candidate))
            {
                return candidate;
            }
        }
        return null;
    }

    /// <summary>Finds a live object by name (first match in join order).</summary>
    public SceneObject? Find(string name)
    {
        foreach (SceneObject o in _objects)
        {
            if (o.Name == name && !o.IsRemovePending)
            {
                return o;
            }
        }
        return null;
    }

    /// <summary>The first component of a class among the scene's live objects.</summary>
    public T? FindComponent<T>() where T : class
    {
        // Asked every frame by many (the effects, the bench): the last answer holds while its component
        // stays, since components only join at the end; "none" holds until something joins.
        if (_found.TryGetValue(typeof(T), out (Component? Component, int Joins) last)
            && (last.Component is Component known ? !known.Owner.IsRemovePending && !known.Owner.IsRemoved : last.Joins == _joins))
        {
            return last.Component is null ? null : Unsafe.As<T>(last.Component);
        }
        foreach (Component c in _components)
        {
            if (c is T t && !c.Owner.IsRemovePending)
            {
                _found[typeof(T)] = (c, _joins);
                return t;
            }
        }
        _found[typeof(T)] = (null, _joins);
        return null;
    }

    internal void Adopt(SceneObject obj)
    {
        if (IsDiscarded)
        {
            throw new InvalidOperationException($"Scene '{Name}' has been discarded.");
        }
        if (obj.Scene == this)
        {
            return;
        }
        if (obj.Scene != null)
        {
            throw new InvalidOperationException($"'{obj.Name}' already belongs to scene '{obj.Scene.Name}'.");
        }
        // The whole hierarchy joins first, then comes to life parents before children.
        RegisterSubtree(obj);
        BringToLifeIfShown(obj);
    }

    private void RegisterSubtree(SceneObject obj)
    {
        obj.Scene = this;
        _objects.Add(obj);
        foreach (Component c in obj.Components)
        {
            Register(c);
        }
        foreach (SceneObject child in obj.Children)
        {
            RegisterSubtree(child);
        }
    }

    internal void OnComponentAdded(Component component)
    {
        Register(component);
        // Added to a hidden object, it comes to life with the object's next showing.
        if (component.Owner.IsAlive && component.Owner.IsShown)
        {
            CreateComponent(component);
        }
    }

    private void Register(Component component)
    {
        LayoutVersion++;
        _joins++;
        _components.Add(component);
        TickKinds ticks = component.OverriddenTicks;
        if ((ticks & TickKinds.Frame) != 0)
        {
            _frameTickers.Add(component);
        }
        if ((ticks & TickKinds.Physics) != 0)
        {
            _physicsTickers.Add(component);
        }
        if (component is UI.UiRect rect)
        {
            _uiRects.Add(rect);
        }
        if (component is Camera camera && MainCamera == null)
        {
            MainCamera = camera;
        }
        Engine.OnComponentJoined(component);
    }

    private void BringToLifeIfShown(SceneObject root)
    {
        if (!root.IsShown)
        {
            return;
        }
        BringToLife(root);
    }

    private void BringToLife(SceneObject obj)
    {
        if (!obj.ActiveSelf || obj.IsRemovePending)
        {
            return;
        }
        // Also for an object alive before: components added while it was hidden come to life now.
        obj.IsAlive = true;
        for (int i = 0; i < obj.Components.Count; i++)
        {
            CreateComponent(obj.Components[i]);
        }
        for (int i = 0; i < obj.Children.Count; i++)
        {
            BringToLife(obj.Children[i]);
        }
    }

    private void CreateComponent(Component component)
    {
        if (component.IsCreated)
        {
            return;
        }
        component.IsCreated = true;
        Run(component, static c => c.OnCreate(), nameof(Component.OnCreate));
        if (component.StartsEarly)
        {
            component.IsStarted = true;
            Run(component, static c => c.Start(), nameof(Component.Start));
        }
        else
        {
            _startQueue.Add(component);
        }
    }

    internal void OnShownChanged(SceneObject obj, bool wasShown)
    {
        // Also when a hidden parent keeps the shown state as it was: the UI tree changed all the same.
        LayoutVersion++;
        bool shown = obj.IsShown;
        if (shown == wasShown || obj.Scene != this)
        {
            return;
        }
        if (shown)
        {
            BringToLife(obj);
            NotifyShown(obj);
        }
        else
        {
            NotifyHidden(obj);
        }
    }

    private void NotifyShown(SceneObject obj)
    {
        if (!obj.ActiveSelf)
        {
            return;
        }
        foreach (Component c in obj.Components)
        {
            Engine.OnComponentShownChanged(c, shown: true);
            if (c.IsCreated)
            {
                Run(c, static c => c.OnShown(), nameof(Component.OnShown));
            }
        }
        for (int i = 0; i < obj.Children.Count; i++)
        {
            NotifyShown(obj.Children[i]);
        }
    }

    private void NotifyHidden(SceneObject obj)
    {
        foreach (Component c in obj.Components)
        {
            // Delayed actions and tasks belong to a shown object: hiding drops them.
            Engine.DropOwnedWork(c);
            Engine.OnComponentShownChanged(c, shown: false);
            if (c.IsCreated)
            {
                Run(c, static c => c.OnHidden(), nameof(Component.OnHidden));
            }
        }
        for (int i = 0; i < obj.Children.Count; i++)
        {
            SceneObject child = obj.Children[i];
            if (child.ActiveSelf)
            {
                NotifyHidden(child);
            }
        }
    }

    /// <summary>Calls one lifecycle step; a fault in it is logged and the scene goes on.</summary>
    private void Run(Component component, Action<Component> step, string moment)
    {
        // Also when a test or a host calls in between frames: the step reaches its own engine's class-wide values.
        Engine.MakeCurrent();
        try
        {
            step(component);
        }
        catch (Exception e) when (Engine.Faults.Contain(component, moment, e))
        {
        }
    }

    /// <summary>Start-ups due before the next frame tick, in the order the components came to life.</summary>
    internal void RunPendingStarts()
    {
        if (_roomDue)
        {
            MakeRoomForReadyCopies();
        }
        // Start-ups may create objects; those start in this same pass.
        for (int i = 0; i < _startQueue.Count; i++)
        {
            Component c = _startQueue[i];
            if (c.IsStarted || !c.Owner.Exists || c.Owner.IsRemovePending)
            {
                continue;
            }
            if (!c.Owner.IsShown)
            {
                continue;
            }
            c.IsStarted = true;
            Run(c, static c => c.Start(), nameof(Component.Start));
            if (IsDiscarded)
            {
                return;
            }
        }
        // Keep the ones still waiting (hidden again before their start).
        _startQueue.RemoveAll(c => c.IsStarted || !c.Owner.Exists);
    }

    internal void RequestRemove(SceneObject obj)
    {
        LayoutVersion++;
        MarkRemovePending(obj);
        _removeQueue.Add(obj);
    }

    private void MarkRemovePending(SceneObject obj)
    {
        obj.IsRemovePending = true;
        foreach (Component c in obj.Components)
        {
            Engine.DropOwnedWork(c);
        }
        foreach (SceneObject child in obj.Children)
        {
            MarkRemovePending(child);
        }
    }

    /// <summary>End of step: removed objects are gone.</summary>
    internal void ProcessRemovals()
    {
        if (_removeQueue.Count == 0)
        {
            return;
        }
        LayoutVersion++;
        for (int i = 0; i < _removeQueue.Count; i++)
        {
            SceneObject obj = _removeQueue[i];
            if (obj.IsRemoved)
            {
                continue;
            }
            obj.DetachFromParentForRemoval();
            EndSubtree(obj);
            if (obj.Template != null)
            {
                _justRemovedCopies.Add(obj);
            }
        }
        _removeQueue.Clear();
        _objects.RemoveAll(o => o.IsRemoved);
        if (_hasRemovedComponents)
        {
            _components.RemoveAll(static c => c.Owner.IsRemoved);
            _frameTickers.RemoveAll(static c => c.Owner.IsRemoved);
            _physicsTickers.RemoveAll(static c => c.Owner.IsRemoved);
            _uiRects.RemoveAll(static c => c.Owner.IsRemoved);
            _startQueue.RemoveAll(static c => c.Owner.IsRemoved);
            _hasRemovedComponents = false;
        }
        KeepRemovedCopies();
    }

    /// <summary>Removed copies wait for the next copy of their template, once the scene holds nothing of them.</summary>
    private void KeepRemovedCopies()
    {
        foreach (SceneObject copy in _justRemovedCopies)
        {
            Stack<SceneObject> removed = RemovedCopiesOf(copy.Template!);
            // Up to the cap, or as many as were kept ready (their room is there).
            if (removed.Count < MaxKeptCopies || removed.Count < removed.Capacity)
            {
                removed.Push(copy);
            }
        }
        _justRemovedCopies.Clear();
    }

    private void EndSubtree(SceneObject obj)
    {
        obj.IsRemoved = true;
        _hasRemovedComponents |= obj.Components.Count > 0;
        for (int i = 0; i < obj.Components.Count; i++)
        {
            Component c = obj.Components[i];
            Engine.OnComponentLeft(c);
            if (c.IsCreated)
            {
                Run(c, static c => c.OnEnd(), nameof(Component.OnEnd));
            }
        }
        for (int i = 0; i < obj.Children.Count; i++)
        {
            EndSubtree(obj.Children[i]);
        }
    }

    /// <summary>The app is closing: every live component hears it, in creation order, while all still exist.</summary>
    internal void TellClosing()
    {
        if (IsDiscarded)
        {
            return;
        }
        for (int i = 0; i < _components.Count; i++)
        {
            Component c = _components[i];
            if (c.IsCreated && c.Owner.Exists && !c.Owner.IsRemovePending)
            {
                Run(c, static c => c.OnAppClosing(), nameof(Component.OnAppClosing));
            }
        }
    }

    /// <summary>The whole scene goes: every component ends and every object stops existing.</summary>
    internal void Discard()
    {
        if (IsDiscarded)
        {
            return;
        }
        // Index loops: an ending component may still make objects, and those go with the scene too.
        int left = 0;
        for (int i = 0; i < _components.Count; i++)
        {
            for (; left < _components.Count; left++)
            {
                Engine.OnComponentLeft(_components[left]);
            }
            Component c = _components[i];
            if (c.IsCreated && !c.Owner.IsRemoved)
            {
                Run(c, static c => c.OnEnd(), nameof(Component.OnEnd));
            }
        }
        for (; left < _components.Count; left++)
        {
            Engine.OnComponentLeft(_components[left]);
        }
        IsDiscarded = true;
        _startQueue.Clear();
        _removeQueue.Clear();
    }
}
