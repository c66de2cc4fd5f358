using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Quillo.Engine;

/// <summary>
/// Deep copies of template hierarchies. References that point inside the template (objects or
/// components, also inside arrays, lists and method handlers) are pointed into the copy; references outside stay.
/// </summary>
internal static class TemplateCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> ReferenceFields = new();

    // Platforms are copied all through a run: the map is kept for the next copy (a copy made from
    // inside OnCopied takes a fresh one).
    private static Dictionary<object, object>? _spareMap;

    public static SceneObject Copy(SceneObject template)
    {
        Dictionary<object, object> map = Interlocked.Exchange(ref _spareMap, null) ?? new(ReferenceEqualityComparer.Instance);
        try
        {
            return CopyWith(template, map);
        }
        finally
        {
            map.Clear();
            _spareMap = map;
        }
    }

    /// <summary>
    /// A copy of <paramref name="template"/> that has never lived, kept ready for the reuse path: its own
    /// containers and handlers pointed into it and whatever its first hand-out would make already made
    /// (the class's field copier, the physics objects, what the handler check reads), but no OnCopied: the
    /// reuse path makes it over from the template as it is then and calls OnCopied at hand-out.
    /// </summary>
    public static SceneObject CopyUnlived(SceneObject template)
    {
        Dictionary<object, object> map = Interlocked.Exchange(ref _spareMap, null) ?? new(ReferenceEqualityComparer.Instance);
        try
        {
            SceneObject copy = CopyHierarchy(template, map);
            foreach (KeyValuePair<object, object> pair in map)
            {
                if (pair.Value is Component component)
                {
                    int none = 0;
                    Remap(component, map, null, ref none);
                    FieldCopier.Prepare(component.GetType());
                    ReadHandlerMethods(component);
                    ReadHandlerMethods((Component)pair.Key);
                    component.MakeSparesForFirstLife();
                }
            }
            return copy;
        }
        finally
        {
            map.Clear();
            _spareMap = map;
        }
    }

    // The handler check on reuse reads the Method of the copy's handlers and the template's, and a handler's
    // first read of it allocates: read now instead.
    private static void ReadHandlerMethods(Component component)
    {
        foreach (FieldInfo field in FieldsOf(component.GetType()))
        {
            if (field.GetValue(component) is Delegate { HasSingleTarget: true } handler)
            {
                _ = handler.Method;
            }
        }
    }

    private static SceneObject CopyWith(SceneObject template, Dictionary<object, object> map)
    {
        SceneObject copy = CopyHierarchy(template, map);
        foreach (KeyValuePair<object, object> pair in map)
        {
            if (pair.Value is Component component)
            {
                int none = 0;
                Remap(component, map, null, ref none);
            }
        }
        foreach (KeyValuePair<object, object> pair in map)
        {
            if (pair.Value is Component component)
            {
                component.OnCopied((Component)pair.Key);
            }
        }
        return copy;
    }

    // Field values of the removed copy before it takes the template's: its own lists, arrays and handlers serve again.
    [ThreadStatic]
    private static List<object?>? _oldValues;

    /// <summary>
    /// Makes a removed copy of <paramref name="template"/> into what a new copy of the template as it is now
    /// would be, without allocating: same names, poses, fields (references inside pointed into the copy),
    /// and OnCopied calls. Returns false, changing nothing, when the two no longer have the same shape
    /// (children or components added or taken away since).
    /// </summary>
    public static bool TryReuse(SceneObject template, SceneObject removed)
    {
        if (!SameShape(template, removed))
        {
            return false;
        }
        Dictionary<object, object> map = Interlocked.Exchange(ref _spareMap, null) ?? new(ReferenceEqualityComparer.Instance);
        try
        {
            Pair(template, removed, map);
            List<object?> oldValues = _oldValues ??= [];
            oldValues.Clear();
            foreach (KeyValuePair<object, object> pair in map)
            {
                if (pair.Value is Component component)
                {
                    foreach (FieldInfo field in FieldsOf(component.GetType()))
                    {
                        oldValues.Add(field.GetValue(component));
                    }
                    component.CopyFieldsOf((Component)pair.Key, component.Owner);
                }
            }
            int next = 0;
            foreach (KeyValuePair<object, object> pair in map)
            {
                if (pair.Value is Component component)
                {
                    Remap(component, map, oldValues, ref next);
                }
            }
            oldValues.Clear();
            foreach (KeyValuePair<object, object> pair in map)
            {
                if (pair.Value is Component component)
                {
                    component.OnCopied((Component)pair.Key);
                }
            }
            return true;
        }
        finally
        {
            map.Clear();
            _spareMap = map;
        }
    }

    private static bool SameShape(SceneObject a, SceneObject b)
    {
        if (a.Components.Count != b.Components.Count || a.Children.Count != b.Children.Count)
        {
            return false;
        }
        for (int i = 0; i < a.Components.Count; i++)
        {
            if (a.Components[i].GetType() != b.Components[i].GetType() || b.Components[i].Owner != b)
            {
                return false;
            }
        }
        for (int i = 0; i < a.Children.Count; i++)
        {
            if (b.Children[i].Parent != b || !SameShape(a.Children[i], b.Children[i]))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Template parts to copy parts, in the order a new copy would be made.</summary>
    private static void Pair(SceneObject source, SceneObject copy, Dictionary<object, object> map)
    {
        copy.ResetAsCopyOf(source);
        map[source] = copy;
        for (int i = 0; i < source.Components.Count; i++)
        {
            map[source.Components[i]] = copy.Components[i];
        }
        for (int i = 0; i < source.Children.Count; i++)
        {
            Pair(source.Children[i], copy.Children[i], map);
        }
    }

    private static SceneObject CopyHierarchy(SceneObject source, Dictionary<object, object> map)
    {
        var copy = new SceneObject(source.Name)
        {
            LocalPosition = source.LocalPosition,
            LocalRotation = source.LocalRotation,
        };
        copy.SetActiveSilently(source.ActiveSelf);
        map[source] = copy;
        foreach (Component c in source.Components)
        {
            Component cc = c.CloneShallow();
            map[c] = cc;
            copy.AddClonedComponent(cc);
        }
        foreach (SceneObject child in source.Children)
        {
            copy.AddClonedChild(CopyHierarchy(child, map));
        }
        return copy;
    }

    /// <summary>
    /// Points the copy's references into the copy: its own handlers, arrays and lists, never the
    /// template's. A reused copy passes what its fields held before, so its containers and handlers are
    /// kept where they fit; a fresh copy passes none.
    /// </summary>
    private static void Remap(Component component, Dictionary<object, object> map, List<object?>? old, ref int next)
    {
        foreach (FieldInfo field in FieldsOf(component.GetType()))
        {
            object? before = old?[next++];
            object? value = field.GetValue(component);
            if (value == null)
            {
                continue;
            }
            if (map.TryGetValue(value, out object? mapped))
            {
                field.SetValue(component, mapped);
            }
            else if (value is Delegate handler)
            {
                field.SetValue(component, before is Delegate own && IsRemappedTo(handler, own, map) ? own : RemapDelegate(handler, map));
            }
            else if (value is Array array)
            {
                if (before is Array mine && mine != array && mine.GetType() == array.GetType() && mine.Length == array.Length)
                {
                    for (int i = 0; i < array.Length; i++)
                    {
                        object? e = array.GetValue(i);
                        mine.SetValue(e != null && map.TryGetValue(e, out object? me) ? me : e, i);
                    }
                    field.SetValue(component, mine);
                }
                else
                {
                    field.SetValue(component, CopyArray(array, map));
                }
            }
            else if (value is IList list && IsList(value.GetType()))
            {
                IList copy = before is IList mine && mine != list && mine.GetType() == value.GetType() ? mine : (IList)Activator.CreateInstance(value.GetType())!;
                copy.Clear();
                foreach (object? e in list)
                {
                    copy.Add(e != null && map.TryGetValue(e, out object? me) ? me : e);
                }
                field.SetValue(component, copy);
            }
        }
    }

    /// <summary>Whether <paramref name="own"/> is what remapping <paramref name="handler"/> into the copy gives.</summary>
    private static bool IsRemappedTo(Delegate handler, Delegate own, Dictionary<object, object> map)
    {
        if (!handler.HasSingleTarget || !own.HasSingleTarget || handler.GetType() != own.GetType())
        {
            return false;
        }
        object? target = handler.Target;
        object? expected = target != null && map.TryGetValue(target, out object? mapped) ? mapped : target;
        return own.Target == expected && own.Method == handler.Method;
    }

    private static bool IsList(Type type) => type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>);

    private static Array CopyArray(Array array, Dictionary<object, object> map)
    {
        var copy = (Array)array.Clone();
        for (int i = 0; i < copy.Length; i++)
        {
            object? e = copy.GetValue(i);
            if (e != null && map.TryGetValue(e, out object? me))
            {
                copy.SetValue(me, i);
            }
        }
        return copy;
    }

    /// <summary>
    /// A handler bound to a method of something inside the template (a button's click bound to the
    /// row it sits in) is bound to the copy's counterpart. Lambdas keep what they captured.
    /// </summary>
    private static Delegate RemapDelegate(Delegate handler, Dictionary<object, object> map)
    {
        Delegate[] parts = handler.GetInvocationList();
        bool changed = false;
        for (int i = 0; i < parts.Length; i++)
        {
            Delegate part = parts[i];
            if (part.Target != null && map.TryGetValue(part.Target, out object? target))
            {
                parts[i] = Delegate.CreateDelegate(part.GetType(), target, part.Method);
                changed = true;
            }
        }
        return changed ? Delegate.Combine(parts)! : handler;
    }

    private static bool IsReferenceElement(Type t) =>
        typeof(SceneObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) || t == typeof(object);

    private static FieldInfo[] FieldsOf(Type type) => ReferenceFields.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (Type? k = t; k != null && k != typeof(Component); k = k.BaseType)
        {
            foreach (FieldInfo f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                Type ft = f.FieldType;
                // Lists and arrays are copied too, so two copies never share one mutable container.
                bool candidate = typeof(SceneObject).IsAssignableFrom(ft)
                    || typeof(Component).IsAssignableFrom(ft)
                    || ft.IsArray
                    || (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>))
                    || typeof(Delegate).IsAssignableFrom(ft)
                    || ft == typeof(object);
                if (candidate)
                {
                    fields.Add(f);
                }
            }
        }
        return [.. fields];
    });
}
