using System.Numerics;
using Quillo.Engine.Hosting;
using Quillo.Engine.Physics;

namespace Quillo.Engine.Tests.Physics;

/// <summary>
/// Every shape moves with the body on its own object or the nearest parent with one, and stands on
/// its own without any, whatever order the bodies, shapes and parents came in.
/// </summary>
public sealed class ShapeOwnershipTests
{
    private static Box AddBox(SceneObject o) => o.AddComponent(new Box { Size = new Vector2(0.5f, 0.5f) });

    /// <summary>Scene: "top" with a child "mid" with a child "leaf"; "side" apart. Each has a box; the case adds bodies and moves things.</summary>
    public static TheoryData<string, Action<Scene>, string> Cases => new()
    {
        { "no body anywhere", _ => { }, "top:-, mid:-, leaf:-, side:-" },
        { "body on the root joins after its shapes", s => s.Find("top")!.AddComponent(new Body()), "top:top, mid:top, leaf:top, side:-" },
        { "body in the middle takes its own subtree only", s => s.Find("mid")!.AddComponent(new Body()), "top:-, mid:mid, leaf:mid, side:-" },
        { "nearer body wins over a later one above", s =>
            {
                s.Find("mid")!.AddComponent(new Body());
                s.Find("top")!.AddComponent(new Body());
            }, "top:top, mid:mid, leaf:mid, side:-" },
        { "leaf moved under a body elsewhere", s =>
            {
                s.Find("side")!.AddComponent(new Body());
                s.Find("leaf")!.SetParent(s.Find("side"));
            }, "top:-, mid:-, leaf:side, side:side" },
        { "subtree moved away from its body", s =>
            {
                s.Find("top")!.AddComponent(new Body());
                s.Find("mid")!.SetParent(null);
            }, "top:top, mid:-, leaf:-, side:-" },
        { "subtree with its own body moved under another", s =>
            {
                s.Find("mid")!.AddComponent(new Body());
                s.Find("side")!.AddComponent(new Body());
                s.Find("mid")!.SetParent(s.Find("side"));
            }, "top:-, mid:mid, leaf:mid, side:side" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_shape_moves_with_the_nearest_body_at_or_above_it(string why, Action<Scene> change, string expected)
    {
        var host = new HeadlessHost(frameTime: 0.02f);
        var boxes = new Dictionary<string, Box>();
        host.Register("s", scene =>
        {
            SceneObject top = scene.Add(new SceneObject("top"));
            SceneObject mid = top.AddChild(new SceneObject("mid"));
            SceneObject leaf = mid.AddChild(new SceneObject("leaf"));
            SceneObject side = scene.Add(new SceneObject("side"));
            foreach (SceneObject o in new[] { top, mid, leaf, side })
            {
                boxes[o.Name] = AddBox(o);
            }
        }).LoadScene("s");
        host.Step();
        change(host.Scene);
        host.Step();

        string got = string.Join(", ", boxes.Select(b => $"{b.Key}:{b.Value.AttachedBody?.Owner.Name ?? "-"}"));
        Assert.True(got == expected, $"{why}: got {got}");
        foreach (Box box in boxes.Values)
        {
            // A shape is in exactly one physics body: its body's, or its own static one.
            Assert.True((box.AttachedBody == null) == (box.OwnStaticBody != null), $"{why}: {box.Owner.Name}");
            PhysicsBody carrier = box.AttachedBody?.Physics ?? box.OwnStaticBody!;
            Assert.Contains(box.Physics!, carrier.Shapes);
        }
    }

    [Fact]
    public void Shapes_taken_over_by_a_new_body_keep_the_order_they_joined_in()
    {
        var host = new HeadlessHost(frameTime: 0.02f);
        SceneObject root = null!;
        var order = new List<Box>();
        host.Register("s", scene =>
        {
            root = scene.Add(new SceneObject("root"));
            // Joined deepest first, so tree order and join order differ.
            SceneObject b = root.AddChild(new SceneObject("b"));
            SceneObject c = b.AddChild(new SceneObject("c"));
            order.Add(AddBox(c));
            order.Add(AddBox(root));
            order.Add(AddBox(b));
        }).LoadScene("s");
        host.Step();
        Body body = root.AddComponent(new Body());

        Assert.Equal(order.Select(o => o.Physics), body.Physics.Shapes);
    }
}
