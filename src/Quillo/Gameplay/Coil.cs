using Quillo.Engine;

namespace Quillo.Gameplay;

public sealed class Coil : Component
{
}
