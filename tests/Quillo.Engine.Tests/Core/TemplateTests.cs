/*
 * Checks what a copy made by Scene.Instantiate takes over from its template and what it shares
 * with it. References, collections and handlers that lead into the template must lead into the
 * copy, while those that lead outside it stay as they are. Other tests place a copy under a turned
 * parent and copy an object that is already moving in a scene. The callbacks given to Register
 * fill locals that stay null until the scene has been loaded, so the asserts come after LoadScene
 * and Step.
 */
using System.Numerics;
using Quillo.Engine.Hosting;
using Quillo.Engine.Physics;
using Quillo.Engine.UI;

namespace Quillo.Engine.Tests.Core;

public partial class TemplateTests
{
    private sealed partial class Holder : Component
    {
        public SceneObject? Part;
        public Holder? Sibling;
        public SceneObject? Outside;
        public List<SceneObject> Parts = [];
        public SceneObject[] Slots = [];
        public HashSet<SceneObject> Seen = [];
        public Dictionary<SceneObject, int> Marks = [];
        /// <summary>
        /// Ignores case, so a lookup in another casing shows whether a copied dictionary kept the
        /// comparer along with its entries.
        /// </summary>
        public Dictionary<string, Holder> ByName = new(StringComparer.OrdinalIgnoreCase);
        public bool Flag;

        /// <summary>
        /// Counted per component, which tells whose handler a click reached.
        /// </summary>
        public int Hits { get; private set; }

        public void Hit() => Hits++;
    }

    [Fact]
    public void CopyPointsInternalReferencesIntoTheCopyAndKeepsOutsideOnes()
    {
        var host = new HeadlessHost();
        var outside = new SceneObject("outside");
        var template = new SceneObject("platform");
        SceneObject half = template.AddChild(new SceneObject("half"), new Vector2(0.5f, 0));
        Holder root = template.AddComponent<Holder>();
        Holder other = half.AddComponent<Holder>();
        root.Part = half;
        root.Sibling = other;
        root.Outside = outside;
        root.Parts = [half];
        root.Slots = [half, outside];
        root.Seen = [half, outside];
        root.Marks = new() { [half] = 1, [outside] = 2 };
        root.ByName["other"] = other;
        SceneObject copy = null!, second = null!;
        host.Register("s", scene =>
        {
            // State set just before copying is what the copy gets.
            template.Name = "renamed";
            root.Flag = true;
            copy = scene.Instantiate(template, new Vector2(3, 4));
            second = scene.Instantiate(template, new Vector2(5, 4));
        });
        host.LoadScene("s").Step();

        Holder c = copy.GetComponent<Holder>()!;
        SceneObject copiedHalf = copy.Children[0];
        Assert.Equal("renamed", copy.Name);
        Assert.True(c.Flag);
        Assert.NotSame(half, copiedHalf);
        Assert.Same(copiedHalf, c.Part);
        Assert.Same(copiedHalf.GetComponent<Holder>(), c.Sibling);
        Assert.Same(outside, c.Outside);
        Assert.Equal([copiedHalf], c.Parts);
        Assert.NotSame(root.Parts, c.Parts);
        Assert.Equal([copiedHalf, outside], c.Slots);
        // Sets and dictionaries too: each copy has its own, pointed into it, with the template's comparer.
        Assert.Equal([copiedHalf, outside], c.Seen);
        Assert.Equal([KeyValuePair.Create(copiedHalf, 1), KeyValuePair.Create(outside, 2)], c.Marks);
        // The key was stored as "other", so this lookup succeeds only if the copy's dictionary
        // ignores case as the template's does.
        Assert.Same(copiedHalf.GetComponent<Holder>(), c.ByName["OTHER"]);
        Holder d = second.GetComponent<Holder>()!;
        // Changes to the first copy's collections must reach neither the template nor the second
        // copy: outside keeps its mark of 2 in both while the first copy says 9.
        c.Seen.Remove(outside);
        c.Marks[outside] = 9;
        c.ByName.Clear();
        Assert.Equal([half, outside], root.Seen);
        Assert.Equal([second.Children[0], outside], d.Seen);
        Assert.Equal(2, root.Marks[outside]);
        Assert.Equal(2, d.Marks[outside]);
        Assert.Same(other, root.ByName["other"]);
        Assert.Same(second.Children[0].GetComponent<Holder>(), d.ByName["other"]);
        // The child keeps its offset from the root: (3, 4) + (0.5, 0).
        Assert.Equal(new Vector2(3.5f, 4), copiedHalf.Position);
        Assert.Null(template.Scene);
    }

    [Fact]
    public void AttachedCopyFollowsItsParentUntilDetached()
    {
        var host = new HeadlessHost();
        var template = new SceneObject("spring");
        SceneObject platform = null!, spring = null!;
        host.Register("s", scene =>
        {
            platform = scene.Add(new SceneObject("platform"));
            platform.LocalPosition = new Vector2(1, 1);
            // With the parent shifted and turned, a position or rotation wrongly taken as local
            // would show up as a different world pose.
            platform.LocalRotation = 30;
            spring = scene.Instantiate(template, new Vector2(1.2f, 1.3f), platform);
        });
        host.LoadScene("s").Step();
        // The position passed along with a parent is a world position, and the copy stands
        // unrotated in the world despite the parent's 30 degrees.
        Assert.Equal(0, spring.Rotation, 3);
        AssertNear(new Vector2(1.2f, 1.3f), spring.Position);

        platform.Position += new Vector2(2, 0);
        AssertNear(new Vector2(3.2f, 1.3f), spring.Position);

        // Detaching keeps the world position, x = 1.2 + 2 = 3.2, and the platform's next move no
        // longer carries the spring along.
        spring.SetParent(null);
        platform.Position += new Vector2(2, 0);
        AssertNear(new Vector2(3.2f, 1.3f), spring.Position);
    }

    [Fact]
    public void CopiedButtonsCallTheCopysComponentsAndKeepOutsideTargets()
    {
        var host = new HeadlessHost();
        var outside = new Holder();
        var template = new SceneObject("row");
        Holder row = template.AddComponent<Holder>();
        SceneObject buttonObject = template.AddChild(new SceneObject("btn_Row"));
        Button button = buttonObject.AddComponent<Button>();
        // Bound to a component inside the template, so the copy's handler must target the copy's
        // own Holder; outside.Hit keeps its target.
        button.OnClick = row.Hit;
        button.OnClick += outside.Hit;
        button.ClickSound = row.Hit;
        SceneObject copy = null!;
        host.Register("s", scene => copy = scene.Instantiate(template, Vector2.Zero));
        host.LoadScene("s").Step();

        copy.Children[0].GetComponent<Button>()!.Click();

        // One hit comes from OnClick and one from ClickSound, which Click also invokes.
        Assert.Equal(2, copy.GetComponent<Holder>()!.Hits);
        Assert.Equal(1, outside.Hits);
        Assert.Equal(0, row.Hits);
        button.Click();
        Assert.Equal(2, row.Hits);
    }

    [Fact]
    public void CopyOfALiveBodyStartsWithItsStateAndMovesOnItsOwn()
    {
        // Without gravity and with frames of 0.02 s, the 50 steps below last one second, so each
        // object should move by its velocity.
        var host = new HeadlessHost(new EngineOptions { Gravity = Vector2.Zero }, frameTime: 0.02f);
        SceneObject original = null!;
        host.Register("s", scene =>
        {
            original = scene.Add(new SceneObject("rock"));
            original.AddComponent(new Body { Type = BodyType.Kinematic, Velocity = new Vector2(1, 0) });
            original.AddComponent(new Box { Size = new Vector2(0.5f, 0.5f), IsTrigger = true });
        });
        host.LoadScene("s").Step(10);
        SceneObject copy = host.Scene.Instantiate(original, new Vector2(0, 5));
        copy.GetComponent<Body>()!.Velocity = new Vector2(0, -1);
        Vector2 originalBefore = original.Position;
        host.Step(50);

        Assert.Equal(BodyType.Kinematic, copy.GetComponent<Body>()!.Type);
        Assert.True(copy.GetComponent<Box>()!.IsTrigger);
        // (0, 5) plus one second at (0, -1).
        AssertNear(new Vector2(0, 4), copy.Position);
        AssertNear(originalBefore + new Vector2(1, 0), original.Position);
        Assert.Equal(2, host.Engine.Physics.BodyCount);
    }

    /// <summary>
    /// Compares to four decimals, since positions summed over many steps gather float rounding.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 4);
        Assert.Equal(expected.Y, actual.Y, 4);
    }
}
