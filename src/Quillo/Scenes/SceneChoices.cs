using Quillo.Gameplay;

namespace Quillo.Scenes;

/// <summary>
/// What one engine's scenes are built with beyond the settings: the autopilot's skill when it steers the
/// Tarko (headless runs, benches, the demo), null when the player does.
/// </summary>
public sealed record SceneChoices(AutopilotSkill? Autopilot);
