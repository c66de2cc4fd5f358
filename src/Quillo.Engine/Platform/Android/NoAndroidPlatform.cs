/*
 * Implements the bridge without any state or platform lookup: each member throws at once, naming
 * what was asked for, so a caller never gets a null or placeholder object back.
 */
namespace Quillo.Engine.Platform.Android;

/// <summary>A system without the Android platform: every call fails.</summary>
public sealed class NoAndroidPlatform : IAndroidBridge
{
    /// <summary>
    /// Shared start of each message; New("a.B") reports "No Android platform on this system: cannot
    /// create a.B."
    /// </summary>
    private const string Message = "No Android platform on this system";

    public PlatformObject New(string className) => throw new PlatformCallException($"{Message}: cannot create {className}.");

    public object? GetStatic(string className, string fieldName) => throw new PlatformCallException($"{Message}: cannot read {className}.{fieldName}.");

    public object? CallStatic(string className, string methodName, params object?[] args) =>
        throw new PlatformCallException($"{Message}: cannot call {className}.{methodName}.");

    /// <summary>
    /// The target must not be null, since its ClassName is read to build the message.
    /// </summary>
    public object? Call(PlatformObject target, string methodName, params object?[] args) =>
        throw new PlatformCallException($"{Message}: cannot call {target.ClassName}.{methodName}.");

    public PlatformObject CurrentActivity() => throw new PlatformCallException($"{Message}: there is no current activity.");
}
