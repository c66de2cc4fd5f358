using System.Collections;
using System.Numerics;
using System.Reflection;
using Quillo.Engine.Drawing;
using Quillo.Engine.Hosting;
using Quillo.Engine.Physics;

namespace Quillo.Engine.Tests.Core;

/// <summary>
/// A copy of a template whose earlier copy was removed may be that removed copy made over. Whichever it
/// is, it must be what a new copy of the template as it is now would be, field for field.
/// </summary>
public sealed partial class ReusedCopyTests
{
    /// <summary>A component with every kind of field the copier treats apart.</summary>
    public sealed partial class Gadget : Component
    {
        public SceneObject? Part;
        public Gadget? Sibling;
        public SceneObject? Outside;
        public List<SceneObject> Parts = [];
        public SceneObject[] Slots = [];
        public HashSet<SceneObject> Seen = [];
        public Dictionary<SceneObject, string> Marks = [];
        public int Count;
        public string Label = "";
        public Vector2 Where;
        public readonly Action Poke;
        public Action? Outer;
        public int Pokes;

        public Gadget()
        {
            Poke = () => Pokes++;
        }

        protected internal override void FrameTick() => Count++;
    }

    private sealed partial class Journal(List<string> log) : Component
    {
        // A delegate, not the list: a copy gets lists of its own but shares handlers bound outside it.
        private readonly Action<string> _write = log.Add;

        protected internal override void OnCreate() => _write(Owner.Name + ".create");

        protected internal override void Start() => _write(Owner.Name + ".start");

        protected internal override void OnEnd() => _write(Owner.Name + ".end");
    }

    /// <summary>Notes every OnCopied call in a list outside the copies (through a handler: a copy gets lists of its own).</summary>
    private sealed partial class CopiedNotes(List<Component> copied) : Component
    {
        private readonly Action<Component> _note = copied.Add;

        protected internal override void OnCopied(Component original) => _note(this);
    }

    private static (SceneObject Template, Gadget Root, SceneObject Outside) Template(List<string> log)
    {
        var outside = new SceneObject("outside");
        var template = new SceneObject("platform");
        template.AddComponent(new Body { Type = BodyType.Kinematic, Velocity = new Vector2(1, 0) });
        template.AddComponent(new Box { Size = new Vector2(1.2f, 0.2f) });
        template.AddComponent(new SpriteRenderer { Color = Color.White });
        Gadget root = template.AddComponent(new Gadget());
        template.AddComponent(new Journal(log));
        SceneObject spring = template.AddChild(new SceneObject("spring"), new Vector2(0, 0.3f));
        spring.AddComponent(new Box { Size = new Vector2(0.3f, 0.3f), IsTrigger = true });
        Gadget inner = spring.AddComponent(new Gadget());
        SceneObject off = template.AddChild(new SceneObject("off"));
        off.AddComponent(new Circle { Radius = 0.2f });
        off.SetActive(false);
        root.Part = spring;
        root.Sibling = inner;
        root.Outside = outside;
        root.Parts = [spring, outside];
        root.Slots = [spring, off, outside];
        root.Seen = [spring, outside];
        root.Marks = new() { [off] = "off", [outside] = "outside" };
        root.Outer = inner.Poke;
        return (template, root, outside);
    }

    /// <summary>Changes made to the template between copies: each later copy must follow them.</summary>
    public static TheoryData<string, Action<SceneObject, Gadget>> Changes => new()
    {
        { "nothing", (_, _) => { } },
        { "plain fields", (_, g) => { g.Count = 7; g.Label = "seven"; g.Where = new Vector2(1, 2); } },
        { "names, poses and switches", (t, _) =>
            {
                t.Name = "renamed";
                t.Children[0].LocalPosition = new Vector2(0.1f, 0.4f);
                t.Children[1].SetActive(true);
                t.GetComponent<Box>()!.Size = new Vector2(2, 0.1f);
                t.GetComponent<Body>()!.Velocity = new Vector2(-1, 3);
                t.GetComponent<SpriteRenderer>()!.Color = Color.Red;
            } },
        { "references", (t, g) =>
            {
                g.Part = t.Children[1];
                g.Parts = [t];
                g.Slots = [t.Children[1]];
                g.Seen = [t, t.Children[1]];
                g.Marks = new() { [t.Children[0]] = "spring" };
                g.Outer = null;
            } },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_copy_made_over_from_a_removed_one_is_what_a_new_copy_would_be(string why, Action<SceneObject, Gadget> change)
    {
        var log = new List<string>();
        (SceneObject template, Gadget root, _) = Template(log);
        var host = new HeadlessHost(frameTime: 0.02f);
        host.Register("s", _ => { }).LoadScene("s").Step();
        Scene scene = host.Scene;

        // A copy lives a while (moves, ticks, gets values and delayed work), then goes.
        SceneObject first = scene.Instantiate(template, new Vector2(1, 1));
        Gadget used = first.GetComponent<Gadget>()!;
        var late = new List<string>();
        used.RunAfter(0.5f, () => late.Add("stale"));
        used.RunAfter(0.5f, static l => l.Add("stale"), late);
        host.Step(5);
        used.Label = "used";
        used.Parts.Add(first);
        used.Seen.Add(first);
        used.Marks[first] = "first";
        used.Poke();
        first.Children[0].SetActive(false);
        first.Remove();
        host.Step();

        change(template, root);
        log.Clear();
        SceneObject again = scene.Instantiate(template, new Vector2(2, 5));
        SceneObject fresh = TemplateCopierForTests.FreshCopy(scene, template, new Vector2(2, 5));
        host.Step(40);

        Assert.Same(first, again);
        // The removed copy served again: it must match a new copy in everything but identity.
        Assert.True(Same(again, fresh, new Dictionary<object, object>(ReferenceEqualityComparer.Instance), out string difference), $"{why}: {difference}");
        Assert.Empty(late);
        Assert.Equal(4, log.Count);
        Assert.Equal(log.Where((_, i) => i % 2 == 0), log.Where((_, i) => i % 2 == 1));
        Assert.Equal(0, fresh.GetComponent<Gadget>()!.Pokes);
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_copy_kept_ready_at_load_is_handed_out_as_what_a_new_copy_would_be(string why, Action<SceneObject, Gadget> change)
    {
        var log = new List<string>();
        var copied = new List<Component>();
        (SceneObject template, Gadget root, _) = Template(log);
        template.AddComponent(new CopiedNotes(copied));
        template.Children[0].AddComponent(new CopiedNotes(copied));
        var host = new HeadlessHost(frameTime: 0.02f);
        host.Register("s", s => s.KeepCopiesReady(template, 2)).LoadScene("s").Step();
        Scene scene = host.Scene;

        // Kept ready, the copies never lived: no lifecycle step, no OnCopied, nothing in the scene.
        Assert.Equal(2, scene.KeptCopiesOf(template));
        Assert.Empty(log);
        Assert.Empty(copied);
        Assert.Empty(scene.Objects);
        Assert.Equal(0, host.Engine.Physics.BodyCount);

        // The template changes after load: the copy handed out follows it as a new copy would.
        change(template, root);
        SceneObject ready = scene.Instantiate(template, new Vector2(2, 5));
        Assert.Equal(1, scene.KeptCopiesOf(template));
        List<Component> readyNotes = [.. copied];
        SceneObject fresh = TemplateCopierForTests.FreshCopy(scene, template, new Vector2(2, 5));
        host.Step(40);

        Assert.True(Same(ready, fresh, new Dictionary<object, object>(ReferenceEqualityComparer.Instance), out string difference), $"{why}: {difference}");
        // OnCopied once on each of its components, at hand-out.
        Assert.Equal([ready.GetComponent<CopiedNotes>()!, ready.Children[0].GetComponent<CopiedNotes>()!], readyNotes);
        Assert.Equal(4, copied.Count);
        Assert.Equal(log.Where((_, i) => i % 2 == 0), log.Where((_, i) => i % 2 == 1));
    }

    [Fact]
    public void Copies_kept_ready_serve_one_each_and_all_come_back_after_removal_past_the_usual_cap()
    {
        // A shape with no body carries a static body of its own: the kept copy has one made for it.
        var sign = new SceneObject("sign");
        sign.AddComponent(new Box { Size = new Vector2(1, 0.5f) });
        const int Kept = 70;
        var host = new HeadlessHost(frameTime: 0.02f);
        host.Register("s", s => s.KeepCopiesReady(sign, Kept)).LoadScene("s").Step();
        Scene scene = host.Scene;

        // One more than kept: the last is made afresh, and every kept one is what it is.
        List<SceneObject> copies = [.. Enumerable.Range(0, Kept + 1).Select(_ => scene.Instantiate(sign, new Vector2(1, 2)))];
        Assert.Equal(0, scene.KeptCopiesOf(sign));
        Assert.Equal(Kept + 1, copies.Distinct().Count());
        host.Step();
        foreach (SceneObject copy in copies[..^1])
        {
            Assert.True(Same(copy, copies[^1], new Dictionary<object, object>(ReferenceEqualityComparer.Instance), out string difference), difference);
        }
        Assert.Equal(Kept + 1, host.Engine.Physics.Shapes.Count);

        copies.ForEach(c => c.Remove());
        host.Step();
        // As many as were kept wait again, though that is more than removed copies are usually kept.
        Assert.Equal(Kept, scene.KeptCopiesOf(sign));
        Assert.Contains(scene.Instantiate(sign, Vector2.Zero), copies);
    }

    [Fact]
    public void A_removed_copy_serves_again_only_while_it_has_the_template_shape()
    {
        (SceneObject template, _, _) = Template([]);
        var host = new HeadlessHost(frameTime: 0.02f);
        host.Register("s", _ => { }).LoadScene("s").Step();
        Scene scene = host.Scene;

        SceneObject first = scene.Instantiate(template, Vector2.Zero);
        first.Remove();
        host.Step();
        SceneObject second = scene.Instantiate(template, Vector2.Zero);
        Assert.Same(first, second);
        Assert.True(second.Exists);

        // Changed in its life (a part taken off), it no longer fits the template: a new copy is made.
        second.Children[0].SetParent(null);
        second.Remove();
        host.Step();
        SceneObject third = scene.Instantiate(template, Vector2.Zero);
        Assert.NotSame(second, third);
        Assert.Equal(2, third.Children.Count);

        // The template changing shape leaves removed copies of the old shape unused.
        third.Remove();
        host.Step();
        template.AddChild(new SceneObject("extra"));
        SceneObject fourth = scene.Instantiate(template, Vector2.Zero);
        Assert.NotSame(third, fourth);
        Assert.Equal(3, fourth.Children.Count);
    }

    /// <summary>Both graphs hold the same values; what lies inside the copies corresponds, what lies outside is shared.</summary>
    private static bool Same(object? a, object? b, Dictionary<object, object> pairs, out string difference, string path = "copy")
    {
        difference = "";
        if (a == null || b == null)
        {
            difference = a == b ? "" : $"{path}: {a ?? "null"} vs {b ?? "null"}";
            return a == b;
        }
        Type type = a.GetType();
        if (type != b.GetType())
        {
            difference = $"{path}: {type.Name} vs {b.GetType().Name}";
            return false;
        }
        if (type.IsPrimitive || type.IsEnum || a is string || type == typeof(Vector2) || type == typeof(Color) || type == typeof(decimal))
        {
            difference = Equals(a, b) ? "" : $"{path}: {a} vs {b}";
            return Equals(a, b);
        }
        if (ReferenceEquals(a, b))
        {
            // Shared: fine for what lies outside both copies (the scene, sprites, outside objects).
            return !IsPartOfACopy(a) || Fail($"{path}: both copies hold the same {type.Name}", out difference);
        }
        if (pairs.TryGetValue(a, out object? seen))
        {
            return ReferenceEquals(seen, b) || Fail($"{path}: points at different parts", out difference);
        }
        pairs[a] = b;
        if (a is Delegate da)
        {
            var db = (Delegate)b;
            return (da.Method == db.Method || Fail($"{path}: other method", out difference)) && Same(da.Target, db.Target, pairs, out difference, path + ".Target");
        }
        if (a is IDictionary da2)
        {
            // Compared entry by entry in order: both were filled in the same order from one template.
            return Same(da2.Keys.Cast<object>().ToList(), ((IDictionary)b).Keys.Cast<object>().ToList(), pairs, out difference, path + ".Keys")
                && Same(da2.Values.Cast<object>().ToList(), ((IDictionary)b).Values.Cast<object>().ToList(), pairs, out difference, path + ".Values");
        }
        if (IsSet(a) && a is IEnumerable ea)
        {
            return Same(ea.Cast<object>().ToList(), ((IEnumerable)b).Cast<object>().ToList(), pairs, out difference, path + ".Items");
        }
        if (a is IList la)
        {
            var lb = (IList)b;
            if (la.Count != lb.Count)
            {
                return Fail($"{path}: {la.Count} vs {lb.Count} items", out difference);
            }
            for (int i = 0; i < la.Count; i++)
            {
                if (!Same(la[i], lb[i], pairs, out difference, $"{path}[{i}]"))
                {
                    return false;
                }
            }
            return true;
        }
        for (Type? t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Registration numbers count up with every copy made; they are meant to differ.
                if (f.Name is "Id" or "<JoinOrder>k__BackingField")
                {
                    continue;
                }
                if (!Same(f.GetValue(a), f.GetValue(b), pairs, out difference, $"{path}.{f.Name}"))
                {
                    return false;
                }
            }
        }
        return true;
    }

    private static bool IsPartOfACopy(object o) =>
        o is SceneObject { Scene: not null } or Component { IsAttached: true, Owner.Scene: not null } or PhysicsBody or PhysicsShape or IList or IDictionary || IsSet(o);

    private static bool IsSet(object o) => o.GetType().IsGenericType && o.GetType().GetGenericTypeDefinition() == typeof(HashSet<>);

    private static bool Fail(string why, out string difference)
    {
        difference = why;
        return false;
    }
}

/// <summary>A copy made afresh, as the scene made every copy before it kept removed ones.</summary>
internal static class TemplateCopierForTests
{
    public static SceneObject FreshCopy(Scene scene, SceneObject template, Vector2 position)
    {
        SceneObject copy = TemplateCopier.Copy(template);
        copy.Template = template;
        copy.LocalRotation = 0;
        copy.LocalPosition = position;
        scene.Adopt(copy);
        return copy;
    }
}
