using Quillo.Engine;

namespace Quillo.Gameplay;

public sealed class Jumper : Component
{
}
