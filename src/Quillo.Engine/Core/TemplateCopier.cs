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

    private static SceneObject CopyWith(SceneObject template, Dictionary<object, object> map)
    {
        SceneObject copy = CopyHierarchy(template, map);
        foreach (KeyValuePair<object, object> pair in map)
        {
            if (pair.Value is Component component)
            {
                Remap(component, map);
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

    private static void Remap(Component component, Dictionary<object, object> map)
    {
        foreach (FieldInfo field in FieldsOf(component.GetType()))
        {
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
                field.SetValue(component, RemapDelegate(handler, map));
            }
            else if (value is Array array)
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
                field.SetValue(component, copy);
            }
            else if (value is IList list && value.GetType().IsGenericType
                     && value.GetType().GetGenericTypeDefinition() == typeof(List<>))
            {
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (object? e in list)
                {
                    copy.Add(e != null && map.TryGetValue(e, out object? me) ? me : e);
                }
                field.SetValue(component, copy);
            }
        }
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
