namespace Quillo.Engine;

/// <summary>
/// Deep copies of template hierarchies. References that point inside the template (objects or
/// components, also inside arrays, lists, sets, dictionaries and method handlers) are pointed into the
/// copy; references outside stay. Each component's fields are copied by code written for its class at
/// build time.
/// </summary>
internal static class TemplateCopier
{
    // Platforms are copied all through a run: the map is kept for the next copy (a copy made from
    // inside OnCopied takes a fresh one).
    private static CopyMap? _spareMap;

    private static CopyMap TakeMap() => Interlocked.Exchange(ref _spareMap, null) ?? new CopyMap();

    private static void GiveBack(CopyMap map)
    {
        map.Clear();
        _spareMap = map;
    }

    public static SceneObject Copy(SceneObject template)
    {
        CopyMap map = TakeMap();
        try
        {
            SceneObject copy = CopyHierarchy(template, map);
            CopyComponentFields(map);
            CallOnCopied(map);
            return copy;
        }
        finally
        {
            GiveBack(map);
        }
    }

    /// <summary>
    /// A copy of <paramref name="template"/> that has never lived, kept ready for the reuse path: its own
    /// containers and handlers pointed into it and whatever its first hand-out would make already made
    /// (the physics objects, what the handler check reads), but no OnCopied: the reuse path makes it over
    /// from the template as it is then and calls OnCopied at hand-out.
    /// </summary>
    public static SceneObject CopyUnlived(SceneObject template)
    {
        CopyMap map = TakeMap();
        try
        {
            SceneObject copy = CopyHierarchy(template, map);
            map.ReadsHandlers = true;
            CopyComponentFields(map);
            foreach (KeyValuePair<object, object> pair in map.Pairs)
            {
                if (pair.Value is Component component)
                {
                    component.MakeSparesForFirstLife();
                }
            }
            return copy;
        }
        finally
        {
            GiveBack(map);
        }
    }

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
        CopyMap map = TakeMap();
        try
        {
            Pair(template, removed, map);
            map.Reusing = true;
            foreach (KeyValuePair<object, object> pair in map.Pairs)
            {
                if (pair.Value is Component component)
                {
                    component.CopyFieldsOf((Component)pair.Key, map, component.Owner);
                }
            }
            CallOnCopied(map);
            return true;
        }
        finally
        {
            GiveBack(map);
        }
    }

    // Every part of the copy is in the map before any field is copied, so each reference finds its counterpart.
    private static void CopyComponentFields(CopyMap map)
    {
        foreach (KeyValuePair<object, object> pair in map.Pairs)
        {
            if (pair.Value is Component component)
            {
                component.CopyFieldsOf((Component)pair.Key, map, owner: null);
            }
        }
    }

    // Once every field is in place: each copied component hears which template part it copies.
    private static void CallOnCopied(CopyMap map)
    {
        foreach (KeyValuePair<object, object> pair in map.Pairs)
        {
            if (pair.Value is Component component)
            {
                component.OnCopied((Component)pair.Key);
            }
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
    private static void Pair(SceneObject source, SceneObject copy, CopyMap map)
    {
        copy.ResetAsCopyOf(source);
        map.Pairs[source] = copy;
        for (int i = 0; i < source.Components.Count; i++)
        {
            map.Pairs[source.Components[i]] = copy.Components[i];
        }
        for (int i = 0; i < source.Children.Count; i++)
        {
            Pair(source.Children[i], copy.Children[i], map);
        }
    }

    private static SceneObject CopyHierarchy(SceneObject source, CopyMap map)
    {
        var copy = new SceneObject(source.Name)
        {
            LocalPosition = source.LocalPosition,
            LocalRotation = source.LocalRotation,
        };
        copy.SetActiveSilently(source.ActiveSelf);
        map.Pairs[source] = copy;
        foreach (Component c in source.Components)
        {
            Component cc = c.CloneShallow();
            map.Pairs[c] = cc;
            copy.AddClonedComponent(cc);
        }
        foreach (SceneObject child in source.Children)
        {
            copy.AddClonedChild(CopyHierarchy(child, map));
        }
        return copy;
    }
}
