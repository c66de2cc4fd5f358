using System.Numerics;

namespace Quillo.Engine.Drawing;

/// <summary>
/// A picture drawn from code, centred on its object's position, in world units. The tint multiplies
/// its own colours, as a sprite display's colour does; the time (game seconds) lets it animate.
/// </summary>
public sealed class Sprite(string name, Vector2 size, Action<ICanvas, Color, float> draw)
{
    public string Name { get; } = name;

    /// <summary>Nominal size in world units (what the picture fills).</summary>
    public Vector2 Size { get; } = size;

    public void Draw(ICanvas canvas, Color tint, float time) => draw(canvas, tint, time);

    public override string ToString() => Name;
}
