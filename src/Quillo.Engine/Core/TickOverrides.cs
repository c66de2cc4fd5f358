using System.Collections.Concurrent;
using System.Reflection;

namespace Quillo.Engine;

/// <summary>
/// Which ticks a component class overrides. Most components (bodies, shapes, UI rects, labels) tick
/// nothing, and calling their empty ticks every step was a good part of a frame's cost.
/// </summary>
internal static class TickOverrides
{
    private static readonly ConcurrentDictionary<Type, (bool Frame, bool Physics)> Known = new();

    public static (bool Frame, bool Physics) Of(Type type) => Known.GetOrAdd(type, static t =>
        (Overrides(t, nameof(Component.FrameTick)), Overrides(t, nameof(Component.PhysicsTick))));

    private static bool Overrides(Type type, string name) =>
        type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Component);
}
