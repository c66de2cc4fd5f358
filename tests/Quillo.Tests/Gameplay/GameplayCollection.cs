namespace Quillo.Tests.Gameplay;

/// <summary>
/// The player, the camera and the generator publish themselves class-wide, and the debug log is
/// process-wide: these tests run one at a time and apart from every other collection.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameplayCollection
{
    public const string Name = "Gameplay";
}
