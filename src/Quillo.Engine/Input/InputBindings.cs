namespace Quillo.Engine.Input;

/// <summary>
/// Which keys tilt the phone and how much of a stick's travel is ignored. The window host reads the
/// engine's copy every frame, so a change (a settings screen) takes effect at once.
/// </summary>
public sealed class InputBindings
{
    public static readonly Key[] DefaultTiltLeft = [Key.Left, Key.A];
    public static readonly Key[] DefaultTiltRight = [Key.Right, Key.D];

    public IReadOnlyList<Key> TiltLeft { get; set; } = DefaultTiltLeft;

    public IReadOnlyList<Key> TiltRight { get; set; } = DefaultTiltRight;

    /// <summary>Fraction of a stick's travel around the centre that counts as no tilt.</summary>
    public float StickDeadZone { get; set; } = StickTilt.DeadZone;
}
