using System.Numerics;

namespace Quillo.Engine;

/// <summary>
/// A node of a scene: a name, a shown/hidden flag, a place in the hierarchy, a pose, and its components.
/// Built outside a scene it is a template that scenes copy.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = [];
    private readonly List<Component> _components = [];
    private Vector2 _localPosition;
    private float _localRotation;
    private bool _activeSelf = true;

    public SceneObject(string name)
    {
        Name = name;
        Children = new ReadOnlyItems<SceneObject>(_children);
        Components = new ReadOnlyItems<Component>(_components);
    }

    public string Name { get; set; }

    public SceneObject? Parent { get; private set; }

    public ReadOnlyItems<SceneObject> Children { get; }

    public ReadOnlyItems<Component> Components { get; }

    /// <summary>The scene this object lives in; null for a template.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>False once removed, or once its scene has been discarded. Templates exist.</summary>
    public bool Exists => !IsRemoved && (Scene == null || !Scene.IsDiscarded);

    internal bool IsRemoved { get; set; }

    /// <summary>Set when Remove() was called; the object goes at the end of the step.</summary>
    public bool IsRemovePending { get; internal set; }

    /// <summary>Whether the object has come to life (first shown inside a scene).</summary>
    internal bool IsAlive { get; set; }

    /// <summary>The template this object was copied from, for the top object of a copy; null otherwise.</summary>
    internal SceneObject? Template { get; set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Shown: itself and every parent switched on.</summary>
    public bool IsShown
    {
        get
        {
            for (SceneObject? o = this; o != null; o = o.Parent)
            {
                if (!o._activeSelf)
                {
                    return false;
                }
            }
            return true;
        }
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }
        bool wasShown = IsShown;
        _activeSelf = active;
        Scene?.OnShownChanged(this, wasShown);
    }

    public Vector2 LocalPosition
    {
        get => _localPosition;
        set => _localPosition = value;
    }

    /// <summary>Rotation relative to the parent, degrees, counter-clockwise positive.</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set => _localRotation = value;
    }

    /// <summary>World position.</summary>
    public Vector2 Position
    {
        get => Parent == null ? _localPosition : Parent.TransformPoint(_localPosition);
        set => _localPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation in degrees, counter-clockwise positive.</summary>
    public float Rotation
    {
        get => Parent == null ? _localRotation : Parent.Rotation + _localRotation;
        set => _localRotation = Parent == null ? value : value - Parent.Rotation;
    }

    /// <summary>Turns a point local to this object into world space.</summary>
    public Vector2 TransformPoint(Vector2 local)
    {
        (float sin, float cos) = ExactTrig.SinCosDegrees(Rotation);
        var rotated = new Vector2(local.X * cos - local.Y * sin, local.X * sin + local.Y * cos);
        return Position + rotated;
    }

    public Vector2 InverseTransformPoint(Vector2 world)
    {
        (float sin, float cos) = ExactTrig.SinCosDegrees(-Rotation);
        Vector2 d = world - Position;
        return new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
    }

    /// <summary>Attaches to a new parent (or detaches with null), keeping the world pose.</summary>
    public void SetParent(SceneObject? parent)
    {
        if (parent == Parent)
        {
            return;
        }
        for (SceneObject? p = parent; p != null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'.");
            }
        }
        Vector2 world = Position;
        float rotation = Rotation;
        bool wasShown = IsShown;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        Position = world;
        Rotation = rotation;
        if (parent?.Scene != Scene && parent?.Scene != null)
        {
            parent.Scene.Adopt(this);
        }
        else
        {
            Scene?.Engine.Physics.OnReparented(this);
        }
        Scene?.OnShownChanged(this, wasShown);
    }

    /// <summary>Adds a child without touching its local pose (template building).</summary>
    public SceneObject AddChild(SceneObject child, Vector2 localPosition = default)
    {
        child.Parent?._children.Remove(child);
        child.Parent = this;
        child._localPosition = localPosition;
        _children.Add(child);
        Scene?.LayoutChanged();
        child.Scene?.LayoutChanged();
        if (Scene != null && child.Scene != Scene)
        {
            Scene.Adopt(child);
        }
        return child;
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.IsAttached)
        {
            throw new InvalidOperationException($"The {typeof(T).Name} already belongs to '{component.Owner.Name}'.");
        }
        component.AttachTo(this);
        _components.Add(component);
        Scene?.OnComponentAdded(component);
        return component;
    }

    /// <summary>The first component of the given class (or a subclass), or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in _components)
        {
            if (c is T t)
            {
                return t;
            }
        }
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        T? own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }
        foreach (SceneObject child in _children)
        {
            T? found = child.GetComponentInChildren<T>();
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into) where T : class
    {
        foreach (Component c in _components)
        {
            if (c is T t)
            {
                into.Add(t);
            }
        }
        foreach (SceneObject child in _children)
        {
            child.GetComponentsInChildren(into);
        }
    }

    /// <summary>A direct child by name, or a descendant by a slash-separated path.</summary>
    public SceneObject? Find(string path)
    {
        SceneObject current = this;
        foreach (string part in path.Split('/'))
        {
            SceneObject? next = null;
            foreach (SceneObject child in current._children)
            {
                if (child.Name == part)
                {
                    next = child;
                    break;
                }
            }
            if (next == null)
            {
                return null;
            }
            current = next;
        }
        return current;
    }

    /// <summary>Removes the object with its children; it is gone at the end of the current step.</summary>
    public void Remove()
    {
        if (IsRemovePending || IsRemoved)
        {
            return;
        }
        if (Scene == null)
        {
            Parent?._children.Remove(this);
            Parent = null;
            IsRemoved = true;
            return;
        }
        Scene.RequestRemove(this);
    }

    internal void DetachFromParentForRemoval()
    {
        Scene?.LayoutChanged();
        Parent?._children.Remove(this);
        Parent = null;
    }

    internal void AttachWithoutAdopting(SceneObject child)
    {
        Scene?.LayoutChanged();
        child.Parent?._children.Remove(child);
        child.Parent = this;
        _children.Add(child);
    }

    internal void AddClonedChild(SceneObject child)
    {
        child.Parent = this;
        _children.Add(child);
    }

    internal void SetActiveSilently(bool active) => _activeSelf = active;

    /// <summary>
    /// A removed object of a copy becomes what a new copy of <paramref name="source"/> would be: its name,
    /// pose and switch, out of any scene. Its children and components are made over by the copier.
    /// </summary>
    internal void ResetAsCopyOf(SceneObject source)
    {
        Name = source.Name;
        _localPosition = source._localPosition;
        _localRotation = source._localRotation;
        _activeSelf = source._activeSelf;
        Scene = null;
        IsRemoved = false;
        IsRemovePending = false;
        IsAlive = false;
        Template = null;
    }

    internal void AddClonedComponent(Component component)
    {
        component.AttachTo(this);
        _components.Add(component);
    }

    public override string ToString() => Name;
}
