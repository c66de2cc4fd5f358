using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;

namespace Quillo.Engine;

/// <summary>
/// Marks an engine-private field that a copy used again keeps (the physics objects it made in its
/// earlier life), while a fresh copy starts with it empty.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
internal sealed class KeptWhenReusedAttribute : Attribute;

/// <summary>
/// Copies every instance field of one object onto another of the same class, as a memberwise clone
/// would fill a new one, without allocating: made once per class as a small compiled method.
/// </summary>
internal static class FieldCopier
{
    private static readonly ConcurrentDictionary<Type, Action<object, object>> Copiers = new();
    private static readonly ConcurrentDictionary<Type, Action<object>?> Clearers = new();

    /// <summary>Every field of <paramref name="source"/> onto <paramref name="target"/>, but those kept when reused.</summary>
    public static void CopyInto(object source, object target) => Copiers.GetOrAdd(source.GetType(), Build)(source, target);

    /// <summary>Builds the class's copier now, so that its first use allocates nothing.</summary>
    public static void Prepare(Type type) => Copiers.GetOrAdd(type, Build);

    /// <summary>Empties the fields kept when reused (for a fresh copy, which has no earlier life).</summary>
    public static void ClearKept(object target) => Clearers.GetOrAdd(target.GetType(), BuildClearer)?.Invoke(target);

    private static IEnumerable<FieldInfo> FieldsOf(Type type)
    {
        for (Type? t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                yield return f;
            }
        }
    }

    private static bool IsKept(FieldInfo f) => f.IsDefined(typeof(KeptWhenReusedAttribute), inherit: false);

    private static Action<object, object> Build(Type type)
    {
        var method = new DynamicMethod("CopyFields_" + type.Name, null, [typeof(object), typeof(object)], type.Module, skipVisibility: true);
        ILGenerator il = method.GetILGenerator();
        foreach (FieldInfo f in FieldsOf(type).Where(f => !IsKept(f)))
        {
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Castclass, type);
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Castclass, type);
            il.Emit(OpCodes.Ldfld, f);
            il.Emit(OpCodes.Stfld, f);
        }
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Action<object, object>>();
    }

    private static Action<object>? BuildClearer(Type type)
    {
        List<FieldInfo> kept = FieldsOf(type).Where(IsKept).ToList();
        if (kept.Count == 0)
        {
            return null;
        }
        return target =>
        {
            foreach (FieldInfo f in kept)
            {
                f.SetValue(target, null);
            }
        };
    }
}
