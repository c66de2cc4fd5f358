namespace Quillo.Engine.Platform.Android;

/// <summary>
/// The engine's bridge to the Android platform: objects of named classes, static fields and methods,
/// instance methods by name, and the current activity. Every failure is a <see cref="PlatformCallException"/>.
/// </summary>
public interface IAndroidBridge
{
    /// <summary>Creates an object of a named class with its no-argument constructor.</summary>
    PlatformObject New(string className);

    object? GetStatic(string className, string fieldName);

    object? CallStatic(string className, string methodName, params object?[] args);

    object? Call(PlatformObject target, string methodName, params object?[] args);

    /// <summary>The app's current activity.</summary>
    PlatformObject CurrentActivity();
}

/// <summary>An object living on the platform side, with the bridge's own state for it.</summary>
public sealed class PlatformObject
{
    internal PlatformObject(IAndroidBridge bridge, string className, object state)
    {
        Bridge = bridge;
        ClassName = className;
        State = state;
    }

    public IAndroidBridge Bridge { get; }

    public string ClassName { get; }

    internal object State { get; }

    public object? Call(string methodName, params object?[] args) => Bridge.Call(this, methodName, args);

    public override string ToString() => $"PlatformObject({ClassName})";
}

/// <summary>A class on the platform side reached by name.</summary>
public sealed class PlatformClass(IAndroidBridge bridge, string className)
{
    public string Name { get; } = className;

    public PlatformObject New() => bridge.New(Name);

    public object? GetStatic(string fieldName) => bridge.GetStatic(Name, fieldName);

    public object? CallStatic(string methodName, params object?[] args) => bridge.CallStatic(Name, methodName, args);
}

/// <summary>A call into the platform failed: no platform, an unknown class, field or method, or bad arguments.</summary>
public sealed class PlatformCallException(string message) : Exception(message);
