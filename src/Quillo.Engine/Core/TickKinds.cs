namespace Quillo.Engine;

/// <summary>Which ticks a component class overrides (written for each class at build time).</summary>
[Flags]
public enum TickKinds
{
    None = 0,
    Frame = 1,
    Physics = 2,
}
