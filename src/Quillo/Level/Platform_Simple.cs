using Quillo.Engine;

namespace Quillo.Level;

/// <summary>Marks a simple platform: it stands still and the player bounces off it.</summary>
public sealed class Platform_Simple : Component
{
}
