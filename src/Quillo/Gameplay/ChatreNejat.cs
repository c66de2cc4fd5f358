using Quillo.Engine;

namespace Quillo.Gameplay;

/// <summary>Marks a parachute item for the player's trigger event.</summary>
public sealed class ChatreNejat : Component
{
}
