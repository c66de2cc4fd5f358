using System.Numerics;

namespace Quillo.Engine.Drawing;

/// <summary>
/// Draws one frame of a scene: clears to the main camera's background, draws the world (sprite
/// displays and custom world drawers by order, then scene order) through the camera, then the
/// screen pass (screen drawers by layer, then scene order). Knows nothing of the host's graphics.
/// </summary>
public sealed class SceneRenderer
{
    private static readonly Color NoCameraBackground = Color.Black;

    // Order first, then the scene's own order (the index), which keeps equal orders stable.
    private static readonly Comparer<(int Order, int Index, Component Item)> WorldOrder =
        Comparer<(int Order, int Index, Component Item)>.Create(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Index.CompareTo(b.Index));

    private static readonly Comparer<(int Order, int Index, IScreenDrawable Item)> ScreenOrder =
        Comparer<(int Order, int Index, IScreenDrawable Item)>.Create(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Index.CompareTo(b.Index));

    private readonly List<(int Order, int Index, Component Item)> _world = [];
    private readonly List<(int Order, int Index, IScreenDrawable Item)> _screen = [];

    /// <summary>The sky's colours at the top and bottom of the last frame's view; null without a sky backdrop.</summary>
    public (Color Top, Color Bottom)? Sky { get; private set; }

    public void Render(Scene scene, IFrameCanvas canvas)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(canvas);
        Camera? camera = scene.MainCamera;
        bool cameraLive = camera != null && camera.Exists && camera.Owner.IsShown;
        canvas.Clear(cameraLive ? FromRgba(camera!.BackgroundColor) : NoCameraBackground);
        Sky = null;
        Collect(scene);
        if (cameraLive)
        {
            canvas.BeginWorld(new WorldView(camera!.DrawCenter, camera.OrthographicSize));
            try
            {
                DrawWorld(canvas, scene.Engine.Time.StepFraction);
            }
            finally
            {
                canvas.EndWorld();
            }
        }
        canvas.BeginScreen();
        try
        {
            foreach ((_, _, IScreenDrawable item) in _screen)
            {
                item.DrawOnScreen(canvas);
            }
        }
        finally
        {
            canvas.EndScreen();
            _world.Clear();
            _screen.Clear();
        }
    }

    /// <summary>A camera background (0xRRGGBBAA) as a colour.</summary>
    public static Color FromRgba(uint rgba) =>
        new((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);

    private void Collect(Scene scene)
    {
        IReadOnlyList<Component> components = scene.Components;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (!c.IsAttached || !c.Owner.IsShown || c.Owner.IsRemovePending || !c.Owner.Exists)
            {
                continue;
            }
            if (c is SpriteRenderer sprite)
            {
                if (sprite.Sprite != null)
                {
                    _world.Add((sprite.Order, i, sprite));
                }
            }
            else if (c is IWorldDrawable world)
            {
                _world.Add((world.Order, i, c));
            }
            if (c is ISkyBackdrop sky && Sky == null)
            {
                Sky = sky.SkyColors;
            }
            if (c is IScreenDrawable screen)
            {
                _screen.Add((screen.ScreenLayer, i, screen));
            }
        }
        _world.Sort(WorldOrder);
        _screen.Sort(ScreenOrder);
    }

    private void DrawWorld(IFrameCanvas canvas, float stepFraction)
    {
        foreach ((_, _, Component item) in _world)
        {
            if (item is SpriteRenderer sprite)
            {
                Vector2 at = DrawPose.Of(sprite.Owner, stepFraction, out float rotation);
                canvas.DrawSprite(sprite.Sprite!, at, rotation, new Vector2(sprite.FlipX ? -sprite.Scale.X : sprite.Scale.X, sprite.Scale.Y), sprite.Color, sprite.Age);
            }
            else
            {
                ((IWorldDrawable)item).DrawInWorld(canvas);
            }
        }
    }
}
