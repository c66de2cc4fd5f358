namespace Quillo.Tests.Level;

/// <summary>
/// The level's class-wide references (generator, field half width, player, camera) are shared by
/// every scene: tests that build scenes with them run one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LevelCollection
{
    public const string Name = "Level scenes";
}
