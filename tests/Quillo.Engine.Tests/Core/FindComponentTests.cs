/*
 * Follows one scene through additions, hiding and removals, and asks after each change which
 * Marker FindComponent returns. The steps build on each other, so their order matters.
 */
using Quillo.Engine.Hosting;

namespace Quillo.Engine.Tests.Core;

public sealed partial class FindComponentTests
{
    private sealed partial class Marker(string tag) : Component
    {
        public string Tag { get; } = tag;
    }

    [Fact]
    public void The_first_live_one_in_join_order_is_found_as_the_scene_changes()
    {
        var host = new HeadlessHost();
        host.Register("s", _ => { }).LoadScene("s").Step();
        Scene scene = host.Scene;
        // Searches afresh on each call and turns a null result into "none", so an absent marker
        // compares like any other answer.
        string Found() => scene.FindComponent<Marker>()?.Tag ?? "none";

        Assert.Equal("none", Found());
        SceneObject a = scene.Add(new SceneObject("a"));
        Assert.Equal("none", Found());
        a.AddComponent(new Marker("a"));
        Assert.Equal("a", Found());
        SceneObject b = scene.Add(new SceneObject("b"));
        b.AddComponent(new Marker("b"));
        // A later arrival does not displace the earlier one.
        Assert.Equal("a", Found());

        // Leaving counts at once, before the object is gone at the end of the step.
        a.Remove();
        Assert.Equal("b", Found());
        host.Step();
        Assert.Equal("b", Found());
        b.SetActive(false);
        // Hiding does not count as leaving: an inactive object's component is still found.
        Assert.Equal("b", Found());
        b.Remove();
        host.Step();
        Assert.Equal("none", Found());
        scene.Add(new SceneObject("c")).AddComponent(new Marker("c"));
        // An earlier empty answer must not stick once a new marker joins.
        Assert.Equal("c", Found());
        Assert.Null(scene.FindComponent<Quillo.Engine.Physics.Body>());
    }
}
