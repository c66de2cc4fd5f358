using Quillo.Engine;
using Quillo.Gameplay;

namespace Quillo.Scenes;

/// <summary>
/// What one engine's scenes are built with beyond the settings: the autopilot's skill when it steers the
/// Tarko (headless runs, benches, the demo), null when the player does; and whether this is the window's
/// demo, whose runs follow one another with nobody at the keys and which never asks for a profile.
/// </summary>
public sealed record SceneChoices(AutopilotSkill? Autopilot, bool Demo = false)
{
    /// <summary>The choices of the engine a scene runs on; none means the player's own game.</summary>
    public static SceneChoices Of(GameEngine engine) => engine.Services.Get<SceneChoices>() ?? new SceneChoices(Autopilot: null);
}
