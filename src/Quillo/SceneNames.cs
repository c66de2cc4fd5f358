namespace Quillo;

/// <summary>
/// The names the game's scenes are registered and loaded by. They live outside the scene builders so
/// that screens and gameplay can move between scenes without depending on how scenes are assembled.
/// </summary>
public static class SceneNames
{
    public const string StartMenu = "Sc_StartMenu";
    public const string Game = "Sc_Game";
}
