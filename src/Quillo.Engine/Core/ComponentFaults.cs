using Quillo.Engine.Diagnostics;

namespace Quillo.Engine;

/// <summary>
/// Where an exception thrown by a component's own code ends: it is logged and the game goes on,
/// as UI handlers and tasks already do. One faulty component must not close the player's window.
/// </summary>
public sealed class ComponentFaults
{
    private readonly HashSet<(Component, string)> _reported = [];

    /// <summary>Faults seen since the engine started, repeats included.</summary>
    public int Count { get; private set; }

    /// <summary>Logs the fault and answers true, so it can be used as an exception filter.</summary>
    internal bool Contain(Component component, string moment, Exception error, bool everyFrame = false)
    {
        Count++;
        // A tick that fails every frame would fill the log: its trace once per component and moment.
        if (!everyFrame || _reported.Add((component, moment)))
        {
            DebugLog.Error($"{component.GetType().Name} on '{component.Owner.Name}' failed in {moment}: {error}");
        }
        return true;
    }

    /// <summary>The scene is gone: its components will not fail again.</summary>
    internal void Forget() => _reported.Clear();
}
