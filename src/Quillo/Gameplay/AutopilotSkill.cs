namespace Quillo.Gameplay;

/// <summary>
/// How well the autopilot plays. The perfect player sees and steers at once with an analog tilt;
/// the others have a person's limits: they react late, steer with the keys' tilt ramp, misjudge far
/// targets more than near ones, and know nothing above the top of the view.
/// </summary>
public sealed record AutopilotSkill(string Name, float ReactionSeconds, bool Keyboard, float AimErrorPerUnit, bool SeesOnlyTheView)
{
    public static readonly AutopilotSkill Casual = new("casual", ReactionSeconds: 0.25f, Keyboard: true, AimErrorPerUnit: 0.2f, SeesOnlyTheView: true);

    public static readonly AutopilotSkill Good = new("good", ReactionSeconds: 0.15f, Keyboard: true, AimErrorPerUnit: 0.14f, SeesOnlyTheView: true);

    public static readonly AutopilotSkill Perfect = new("perfect", ReactionSeconds: 0f, Keyboard: false, AimErrorPerUnit: 0f, SeesOnlyTheView: false);

    public static IReadOnlyList<AutopilotSkill> All { get; } = [Casual, Good, Perfect];

    /// <summary>Seeds the player's own misjudgements (never the game's random source); null draws a fresh seed.</summary>
    public int? Seed { get; init; }

    public bool HasHumanLimits => ReactionSeconds > 0 || Keyboard || AimErrorPerUnit > 0 || SeesOnlyTheView;

    /// <summary>The level named on the command line, or null for a name it does not know.</summary>
    public static AutopilotSkill? Named(string name)
    {
        foreach (AutopilotSkill skill in All)
        {
            if (string.Equals(skill.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                return skill;
            }
        }
        return null;
    }
}
