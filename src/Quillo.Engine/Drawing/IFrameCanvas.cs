using System.Numerics;

namespace Quillo.Engine.Drawing;

/// <summary>What the world pass looks through: the view's centre and half its height, in world units.</summary>
public readonly record struct WorldView(Vector2 Center, float HalfHeight);

/// <summary>The canvas as the scene renderer drives it: a frame made of a cleared world pass and a screen pass.</summary>
public interface IFrameCanvas : ICanvas
{
    /// <summary>Logical screen size in pixels (480×800 for the game).</summary>
    Vector2 ScreenSize { get; }

    void Clear(Color color);

    /// <summary>From here on coordinates are world units (y up), seen through <paramref name="view"/>.</summary>
    void BeginWorld(WorldView view);

    void EndWorld();

    /// <summary>From here on coordinates are logical pixels, origin top-left.</summary>
    void BeginScreen();

    void EndScreen();

    /// <summary>Like <see cref="ICanvas.PushTransform"/> with a scale per axis (a negative x mirrors).</summary>
    void PushTransform(Vector2 translation, float rotationDegrees, Vector2 scale);

    /// <summary>
    /// A sprite at a pose (world units, degrees, scale per axis): its picture drawn under that transform.
    /// A canvas may draw a picture that does not change from a copy it keeps.
    /// </summary>
    void DrawSprite(Sprite sprite, Vector2 at, float rotationDegrees, Vector2 scale, Color tint, float time)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        PushTransform(at, rotationDegrees, scale);
        try
        {
            sprite.Draw(this, tint, time);
        }
        finally
        {
            PopTransform();
        }
    }
}
