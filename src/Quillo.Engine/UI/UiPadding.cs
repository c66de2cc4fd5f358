namespace Quillo.Engine.UI;

/// <summary>Room kept free inside a container's edges, in logical pixels.</summary>
public readonly record struct UiPadding(float Left, float Top, float Right, float Bottom)
{
    public static UiPadding All(float value) => new(value, value, value, value);

    public static UiPadding Sides(float horizontal, float vertical) => new(horizontal, vertical, horizontal, vertical);
}
