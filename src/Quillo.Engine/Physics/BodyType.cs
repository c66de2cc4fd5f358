namespace Quillo.Engine.Physics;

/// <summary>How a body moves: under gravity, by its velocity only, or not at all.</summary>
public enum BodyType
{
    /// <summary>Falls under gravity × gravity scale and lands on the solid shapes of the other two kinds.</summary>
    Dynamic,

    /// <summary>Moves by its velocity only; never pushed and never landed on anything.</summary>
    Kinematic,

    /// <summary>Stays where code puts it.</summary>
    Static,
}
