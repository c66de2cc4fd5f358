/*
 * Checks what SceneRenderer draws and in what order, by rendering a scene onto a RecordingCanvas
 * and comparing the recorded calls as text. RenderScene builds the scene through a callback, steps
 * the host once and renders a single time. Small drawables leave recognisable traces: sprites
 * carry an id in their colour, labels their text. The tests cover ordering, hidden and removed
 * objects, a missing camera and world poses.
 */
using System.Numerics;
using Quillo.Engine.Drawing;
using Quillo.Engine.Hosting;

namespace Quillo.Engine.Tests.Drawing;

public sealed partial class SceneRendererTests
{
    private sealed partial class Label(string text, int layer) : Component, IScreenDrawable
    {
        private readonly string _text = text;

        public int ScreenLayer { get; } = layer;

        public void DrawOnScreen(ICanvas canvas) => canvas.Text(_text, Vector2.Zero, 20, Color.White);
    }

    private sealed partial class Trail(int order) : Component, IWorldDrawable
    {
        public int Order { get; } = order;

        public void DrawInWorld(ICanvas canvas) => canvas.FillRect(new Vector2(0, -1), Vector2.One, Color.Black);
    }

    /// <summary>
    /// The id goes into the red channel, so a recorded "rect 0,0 2,0,0,255" identifies the sprite
    /// made with id 2.
    /// </summary>
    private static Sprite Marker(byte id) => new($"m{id}", Vector2.One, (c, tint, _) => c.FillRect(Vector2.Zero, Vector2.One, new Color(id, 0, 0).Tinted(tint)));

    private static SceneObject WithSprite(string name, Vector2 at, byte id, int order, Color? tint = null, bool flip = false)
    {
        // The object has no parent here, so its local position is also its world position unless a
        // test attaches it to one.
        var o = new SceneObject(name) { LocalPosition = at };
        SpriteRenderer r = o.AddComponent<SpriteRenderer>();
        r.Sprite = Marker(id);
        r.Order = order;
        r.FlipX = flip;
        r.Color = tint ?? Color.White;
        return o;
    }

    private static List<string> RenderScene(Action<Scene> build)
    {
        var host = new HeadlessHost();
        host.Register("s", build).LoadScene("s");
        host.Step();
        var canvas = new RecordingCanvas();
        new SceneRenderer().Render(host.Scene, canvas);
        return canvas.Calls;
    }

    [Fact]
    public void Draws_world_by_order_then_scene_order_through_the_camera_then_screen_by_layer()
    {
        List<string> calls = RenderScene(s =>
        {
            var cam = new SceneObject("cam") { LocalPosition = new Vector2(0, 3) };
            // Read as red, green, blue, alpha: 0x10, 0x20 and 0x30 are the 16,32,48 of the
            // expected clear call.
            cam.AddComponent<Camera>().BackgroundColor = 0x102030FF;
            cam.GetComponent<Camera>()!.OrthographicSize = 4;
            s.Add(cam);
            s.Add(WithSprite("a", new Vector2(1, 2), 1, order: 5));
            s.Add(WithSprite("b", new Vector2(0, 0), 2, order: 0));
            s.Add(WithSprite("c", new Vector2(0, 0), 3, order: 5, tint: new Color(255, 255, 255, 128), flip: true));
            var ui = new SceneObject("ui");
            ui.AddComponent(new Label("top", 2));
            ui.AddComponent(new Label("low", 1));
            ui.AddComponent(new Label("low2", 1));
            ui.AddComponent(new Trail(1));
            s.Add(ui);
        });

        // World drawables sort by Order across types: b (0), the trail (1), then a and c, which
        // tie at 5 and keep the order they were added in. The flip turns the x scale to -1, and
        // the half transparent tint gives c an alpha of 128. On screen, low and low2 share layer 1
        // and keep their order, while top comes last on layer 2 although it was added first.
        Assert.Equal(
        [
            "clear 16,32,48",
            "world 0,3 half 4",
            "push 0,0 rot 0 scale 1,1", "rect 0,0 2,0,0,255", "pop",
            "rect 0,-1 0,0,0,255",
            "push 1,2 rot 0 scale 1,1", "rect 0,0 1,0,0,255", "pop",
            "push 0,0 rot 0 scale -1,1", "rect 0,0 3,0,0,128", "pop",
            "end world",
            "screen", "text low", "text low2", "text top", "end screen",
        ], calls);
    }

    [Fact]
    public void Hidden_objects_removed_objects_and_empty_sprites_are_not_drawn()
    {
        List<string> calls = RenderScene(s =>
        {
            // A camera is needed here: without one no world pass runs, and the sprites would be
            // missing for the wrong reason.
            var cam = new SceneObject("cam");
            cam.AddComponent<Camera>();
            s.Add(cam);
            var parent = new SceneObject("parent");
            parent.AddChild(WithSprite("child", Vector2.Zero, 1, 0));
            // Only the parent is switched off; the child must be hidden through it.
            parent.SetActive(false);
            s.Add(parent);
            s.Add(WithSprite("gone", Vector2.Zero, 2, 0)).Remove();
            var empty = new SceneObject("empty");
            empty.AddComponent<SpriteRenderer>();
            s.Add(empty);
            s.Add(WithSprite("shown", Vector2.Zero, 3, 0));
        });

        // Each drawn marker records one rect, so a single one means that only the sprite with id 3
        // came through.
        Assert.Single(calls, c => c.StartsWith("rect", StringComparison.Ordinal));
        Assert.Contains("rect 0,0 3,0,0,255", calls);
    }

    [Fact]
    public void Without_a_camera_only_the_screen_pass_runs_on_black()
    {
        List<string> calls = RenderScene(s =>
        {
            s.Add(WithSprite("a", Vector2.Zero, 1, 0));
            var ui = new SceneObject("ui");
            ui.AddComponent(new Label("hello", 0));
            s.Add(ui);
        });

        // The sprite leaves no call at all, and the canvas is still cleared before the label is
        // drawn.
        Assert.Equal(["clear 0,0,0", "screen", "text hello", "end screen"], calls);
    }

    [Fact]
    public void A_rotated_object_is_drawn_at_its_world_pose()
    {
        List<string> calls = RenderScene(s =>
        {
            var cam = new SceneObject("cam");
            cam.AddComponent<Camera>();
            s.Add(cam);
            var parent = new SceneObject("p") { LocalPosition = new Vector2(2, 0) };
            SceneObject child = WithSprite("c", Vector2.Zero, 1, 0);
            parent.AddChild(child, new Vector2(1, 0));
            s.Add(parent);
            // Set after attaching, on a child whose parent is not rotated. The expected push
            // combines both objects: x = 2 + 1 = 3, turned by 30.
            child.Rotation = 30;
        });

        Assert.Contains("push 3,0 rot 30 scale 1,1", calls);
    }
}
