namespace Quillo.Engine.Drawing;

/// <summary>
/// A component that draws itself in the world pass, in world units (y up), sorted with the sprite
/// displays by <see cref="Order"/>. It draws at absolute world coordinates: no transform is pushed for it.
/// </summary>
public interface IWorldDrawable
{
    /// <summary>Higher orders draw on top, as for sprite displays.</summary>
    int Order { get; }

    void DrawInWorld(ICanvas canvas);
}
