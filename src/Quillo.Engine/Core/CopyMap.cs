using System.ComponentModel;
using System.Diagnostics.CodeAnalysis;

namespace Quillo.Engine;

/// <summary>
/// Template parts to copy parts while a template is copied, and what the copy code written for each
/// component class (at build time) calls for its fields: references inside the template are pointed
/// into the copy, and the copy gets lists, sets, dictionaries, arrays and handlers of its own. A copy
/// made over from a removed one keeps its own containers and handlers where they fit.
/// </summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public sealed class CopyMap
{
    internal Dictionary<object, object> Pairs { get; } = new(ReferenceEqualityComparer.Instance);

    /// <summary>The copy is a removed one made over: what its fields held may serve again.</summary>
    internal bool Reusing { get; set; }

    /// <summary>
    /// The copy is kept ready for a later hand-out: the handler check on reuse reads the Method of the
    /// copy's handlers and the template's, and a handler's first read of it allocates, so read now.
    /// </summary>
    internal bool ReadsHandlers { get; set; }

    internal void Clear()
    {
        Pairs.Clear();
        Reusing = false;
        ReadsHandlers = false;
    }

    /// <summary>The copy's counterpart of <paramref name="value"/>, or the value itself when it is outside the template.</summary>
    [return: NotNullIfNotNull(nameof(value))]
    public T? Ref<T>(T? value)
        where T : class => value != null && Pairs.TryGetValue(value, out object? mapped) ? (T)mapped : value;

    private T Element<T>(T value)
    {
        if (typeof(T).IsValueType || value is null)
        {
            return value;
        }
        return Pairs.TryGetValue(value, out object? mapped) ? (T)mapped : value;
    }

    [return: NotNullIfNotNull(nameof(source))]
    public List<T>? List<T>(List<T>? source, List<T>? mine)
    {
        if (source == null)
        {
            return null;
        }
        List<T> copy = Reusing && mine != null && mine != source && mine.GetType() == source.GetType() ? mine : new List<T>(source.Count);
        copy.Clear();
        foreach (T e in source)
        {
            copy.Add(Element(e));
        }
        return copy;
    }

    [return: NotNullIfNotNull(nameof(source))]
    public HashSet<T>? Set<T>(HashSet<T>? source, HashSet<T>? mine)
    {
        if (source == null)
        {
            return null;
        }
        HashSet<T> copy = Reusing && mine != null && mine != source && mine.GetType() == source.GetType() && mine.Comparer.Equals(source.Comparer)
            ? mine
            : new HashSet<T>(source.Count, source.Comparer);
        copy.Clear();
        foreach (T e in source)
        {
            copy.Add(Element(e));
        }
        return copy;
    }

    [return: NotNullIfNotNull(nameof(source))]
    public Dictionary<TKey, TValue>? Dictionary<TKey, TValue>(Dictionary<TKey, TValue>? source, Dictionary<TKey, TValue>? mine)
        where TKey : notnull
    {
        if (source == null)
        {
            return null;
        }
        Dictionary<TKey, TValue> copy = Reusing && mine != null && mine != source && mine.GetType() == source.GetType() && mine.Comparer.Equals(source.Comparer)
            ? mine
            : new Dictionary<TKey, TValue>(source.Count, source.Comparer);
        copy.Clear();
        foreach (KeyValuePair<TKey, TValue> e in source)
        {
            copy[Element(e.Key)] = Element(e.Value);
        }
        return copy;
    }

    [return: NotNullIfNotNull(nameof(source))]
    public T[]? Array<T>(T[]? source, T[]? mine)
    {
        if (source == null)
        {
            return null;
        }
        T[] copy = Reusing && mine != null && mine != source && mine.GetType() == source.GetType() && mine.Length == source.Length
            ? mine
            : (T[])source.Clone();
        for (int i = 0; i < source.Length; i++)
        {
            copy[i] = Element(source[i]);
        }
        return copy;
    }

    /// <summary>
    /// A handler bound to a method of something inside the template (a button's click bound to the row
    /// it sits in) is bound to the copy's counterpart. Lambdas keep what they captured.
    /// </summary>
    [return: NotNullIfNotNull(nameof(source))]
    public T? Handler<T>(T? source, T? mine)
        where T : Delegate
    {
        if (source == null)
        {
            return null;
        }
        T result = Reusing && mine != null && IsRemappedTo(source, mine) ? mine : (T)Remap(source);
        if (ReadsHandlers)
        {
            ReadMethod(source);
            ReadMethod(result);
        }
        return result;
    }

    private static void ReadMethod(Delegate handler)
    {
        if (handler.HasSingleTarget)
        {
            _ = handler.Method;
        }
    }

    /// <summary>Whether <paramref name="own"/> is what remapping <paramref name="handler"/> into the copy gives.</summary>
    private bool IsRemappedTo(Delegate handler, Delegate own)
    {
        if (!handler.HasSingleTarget || !own.HasSingleTarget || handler.GetType() != own.GetType())
        {
            return false;
        }
        object? target = handler.Target;
        object? expected = target != null && Pairs.TryGetValue(target, out object? mapped) ? mapped : target;
        return own.Target == expected && own.Method == handler.Method;
    }

    private Delegate Remap(Delegate handler)
    {
        if (handler.HasSingleTarget)
        {
            return handler.Target != null && Pairs.TryGetValue(handler.Target, out object? target)
                ? Delegate.CreateDelegate(handler.GetType(), target, handler.Method)
                : handler;
        }
        Delegate[] parts = handler.GetInvocationList();
        bool changed = false;
        for (int i = 0; i < parts.Length; i++)
        {
            Delegate part = parts[i];
            if (part.Target != null && Pairs.TryGetValue(part.Target, out object? target))
            {
                parts[i] = Delegate.CreateDelegate(part.GetType(), target, part.Method);
                changed = true;
            }
        }
        return changed ? Delegate.Combine(parts)! : handler;
    }
}
