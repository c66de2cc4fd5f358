/*
 * Pins down when components are created, started, ticked and ended, and in what order. Most tests
 * build a scene in a HeadlessHost, give Probe components a shared journal list to write their
 * moments into, step the host and compare the journal. Others check existence flags, tick counts
 * and the number of running tasks. Timing is part of what is tested: some effects must show right
 * after a call, others only after the next step.
 */
using Quillo.Engine.Hosting;

namespace Quillo.Engine.Tests.Core;

public partial class LifecycleTests
{
    [Fact]
    public void EarlyStartersStartWhenTheyComeToLifeAndOthersBeforeTheirFirstTick()
    {
        var journal = new List<string>();
        var host = new HeadlessHost();
        host.Register("s", scene =>
        {
            // The menu joins before the records controller, yet must start after it.
            scene.Add(new SceneObject("menu")).AddComponent(new Probe(journal, "menu"));
            scene.Add(new SceneObject("records")).AddComponent(new Probe(journal, "records", early: true));
            // Marks the end of the build in the journal, which separates what happens while
            // objects are added from what waits for the first step.
            journal.Add("built");
        });
        host.LoadScene("s").Step();

        Assert.Equal(
            ["menu.create", "records.create", "records.start", "built", "menu.start", "menu.tick", "records.tick"],
            journal);
    }

    [Fact]
    public void CopiedHierarchyComesToLifeParentFirstAlreadyInPlace()
    {
        var journal = new List<string>();
        var template = new SceneObject("platform");
        // The template never joins a scene, so the entries expected below come from the copy,
        // whose probes write to the same list.
        template.AddComponent(new Probe(journal, "platform"));
        template.AddChild(new SceneObject("spring")).AddComponent(new Probe(journal, "spring"));
        var host = new HeadlessHost();
        SceneObject copy = null!;
        host.Register("s", scene =>
        {
            SceneObject holder = scene.Add(new SceneObject("holder"));
            holder.LocalPosition = new System.Numerics.Vector2(10, 0);
            copy = scene.Instantiate(template, new System.Numerics.Vector2(1, 2), holder);
        });
        host.LoadScene("s").Step();

        Assert.Equal(["platform.create", "spring.create", "platform.start", "spring.start", "platform.tick", "spring.tick"], journal);
        // The point given to Instantiate is a world position. Taken as local to the holder at (10,
        // 0), it would have put the copy at (11, 2).
        Assert.Equal(new System.Numerics.Vector2(1, 2), copy.Position);
        Assert.DoesNotContain(template.Components.OfType<Probe>(), p => p.Ticks > 0);
    }

    [Fact]
    public void HiddenObjectComesToLifeTheFirstTimeItIsShown()
    {
        var journal = new List<string>();
        var host = new HeadlessHost();
        SceneObject screen = null!;
        host.Register("s", scene =>
        {
            var parent = scene.Add(new SceneObject("canvas"));
            screen = new SceneObject("screen");
            // Hidden before it joins the scene, so not even its creation may happen yet.
            screen.SetActive(false);
            screen.AddComponent(new Probe(journal, "screen"));
            parent.AddChild(screen);
        });
        host.LoadScene("s").Step(3);
        Assert.Empty(journal);

        screen.SetActive(true);
        // Creation happens inside SetActive itself, while start and the first tick wait for the
        // step.
        Assert.Equal(["screen.create"], journal);
        host.Step();
        Assert.Equal(["screen.create", "screen.start", "screen.tick"], journal);

        // Hiding and showing again does not start it twice.
        screen.SetActive(false);
        screen.SetActive(true);
        host.Step();
        // The journal stays at three entries although the screen was stepped again: neither the
        // hiding nor a later tick adds one.
        Assert.Equal(3, journal.Count);
    }

    [Fact]
    public void ParentHiddenMeansChildIsNotShownAndDoesNotTick()
    {
        var journal = new List<string>();
        var host = new HeadlessHost();
        SceneObject parent = null!;
        Probe probe = null!;
        host.Register("s", scene =>
        {
            parent = scene.Add(new SceneObject("parent"));
            var child = parent.AddChild(new SceneObject("child"));
            probe = child.AddComponent(new Probe(journal, "child"));
        });
        host.LoadScene("s").Step();
        parent.SetActive(false);
        host.Step(5);

        // IsShown takes the parents into account, while ActiveSelf is the object's own switch and
        // is untouched by the parent's.
        Assert.False(probe.Owner.IsShown);
        Assert.True(probe.Owner.ActiveSelf);
        // The one tick is from the step before the parent was hidden; the five steps after it add
        // none.
        Assert.Equal(1, probe.Ticks);
    }

    [Fact]
    public void SceneSwitchDiscardsEverythingAndClassWideReferencesMoveToTheNewScene()
    {
        var journal = new List<string>();
        var host = new HeadlessHost();
        int ranOld = 0;
        host.Register("a", scene =>
        {
            var o = scene.Add(new SceneObject("keeper"));
            o.AddComponent<Singleton>();
            o.AddComponent(new Probe(journal, "a"));
        });
        host.Register("b", scene => scene.Add(new SceneObject("keeper")).AddComponent<Singleton>());
        host.LoadScene("a").Step();
        // Taken before the switch, because the new scene's Singleton replaces the class-wide
        // reference.
        Singleton first = Singleton.instance!;
        Probe probe = host.Scene.Find("keeper")!.GetComponent<Probe>()!;
        // Leaves a delayed action and an endless task behind in the old scene. The 120 steps that
        // follow give both the chance to run if the switch failed to drop them.
        probe.RunAfter(1f, () => ranOld++);
        probe.StartTask(Forever());

        host.LoadScene("b").Step(120);

        Assert.False(first.Exists);
        Assert.NotSame(first, Singleton.instance);
        Assert.True(Singleton.instance!.Exists);
        Assert.Equal(0, ranOld);
        Assert.Contains("a.end", journal);
        // Closing is announced when the engine shuts down, not when one scene gives way to
        // another.
        Assert.DoesNotContain("a.closing", journal);
        Assert.Equal(0, host.Engine.Tasks.RunningCount);
        Assert.Equal("b", host.Scene.Name);
    }

    [Fact]
    public void ShutdownEndsTheSceneOnceWithItsPendingWorkAndNothingRunsAfter()
    {
        var journal = new List<string>();
        var host = new HeadlessHost();
        host.Register("a", scene =>
        {
            SceneObject parent = scene.Add(new SceneObject("records"));
            parent.AddComponent(new Probe(journal, "records", early: true));
            parent.AddChild(new SceneObject("row")).AddComponent(new Probe(journal, "row"));
        });
        host.LoadScene("a").Step();
        Probe records = host.Scene.Find("records")!.GetComponent<Probe>()!;
        int ran = 0;
        records.RunAfter(0.5f, () => ran++);
        records.StartTask(Forever());
        // Drops the creation, start and tick entries, so the comparison below holds only what the
        // shutdown writes.
        journal.Clear();

        host.Engine.Shutdown();
        // The second call must do nothing: a repeat would add further closing and end entries to
        // the journal.
        host.Engine.Shutdown();
        host.Step(60);

        // Everyone hears of the closing before anyone ends, so the store is still open for a last write.
        Assert.Equal(["records.closing", "row.closing", "records.end", "row.end"], journal);
        Assert.False(records.Exists);
        Assert.Null(host.Engine.CurrentScene);
        Assert.Equal(0, ran);
        Assert.Equal(0, host.Engine.Tasks.RunningCount);
    }

    [Fact]
    public void RemovedObjectGoesAtTheEndOfTheStepWithItsChildren()
    {
        var journal = new List<string>();
        var host = new HeadlessHost();
        host.Register("s", scene =>
        {
            var root = scene.Add(new SceneObject("root"));
            root.AddChild(new SceneObject("child")).AddComponent(new Probe(journal, "child"));
        });
        host.LoadScene("s").Step();
        SceneObject root = host.Scene.Find("root")!;
        // The child is picked up before the removal, since it could not be looked up in the scene
        // afterwards.
        SceneObject child = root.Children[0];

        root.Remove();
        // Remove only marks the object. It still exists until the step ends, so code running in
        // the same step can go on using it.
        Assert.True(root.Exists);
        Assert.True(root.IsRemovePending);
        host.Step();

        Assert.False(root.Exists);
        Assert.False(child.Exists);
        Assert.DoesNotContain(child, host.Scene.Objects);
        Assert.Equal("child.end", journal[^1]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ComponentAddedWhileItsObjectIsHiddenComesToLifeWhenShown(bool early)
    {
        var journal = new List<string>();
        var host = new HeadlessHost();
        SceneObject panel = null!;
        host.Register("s", scene => panel = scene.Add(new SceneObject("panel")));
        host.LoadScene("s").Step();
        // The object is already live when it is hidden, unlike a screen that was never shown. A
        // component added now must still wait, even one that starts early.
        panel.SetActive(false);

        panel.AddComponent(new Probe(journal, "late", early));
        host.Step(3);
        Assert.Empty(journal);

        panel.SetActive(true);
        host.Step();
        Assert.Equal(["late.create", "late.start", "late.tick"], journal);
    }

    /// <summary>Leaves a marker behind when it ends, as debris left by a removed object would.</summary>
    private sealed partial class LeavesMarker : Component
    {
        public SceneObject? Marker { get; private set; }

        /// <summary>
        /// The owner's scene must still be reachable here. Adding to it while objects are being
        /// ended changes the scene in the middle of that work.
        /// </summary>
        protected internal override void OnEnd()
        {
            Marker = Owner.Scene!.Add(new SceneObject("marker"));
            // The probe gets a throwaway journal, as the test looks only at whether the marker
            // exists.
            Marker.AddComponent(new Probe([], "marker"));
        }
    }

    [Theory]
    [InlineData("remove")]
    [InlineData("switch")]
    public void ObjectsMadeWhileAnotherEndsDoNotBreakTheStep(string how)
    {
        var host = new HeadlessHost();
        host.Register("a", scene =>
        {
            // With three leavers, a scene switch has several objects ending in a row, each adding
            // a new one as it goes.
            for (int i = 0; i < 3; i++)
            {
                scene.Add(new SceneObject("leaver")).AddComponent<LeavesMarker>();
            }
        });
        host.Register("b", scene => scene.Add(new SceneObject("b")));
        host.LoadScene("a").Step();
        LeavesMarker leaver = host.Scene.Find("leaver")!.GetComponent<LeavesMarker>()!;

        if (how == "remove")
        {
            leaver.Owner.Remove();
        }
        else
        {
            host.LoadScene("b");
        }
        host.Step(2);

        Assert.NotNull(leaver.Marker);
        // Left by a removed object, the marker stays; made while its scene went, it went with it.
        Assert.Equal(how == "remove", leaver.Marker.Exists);
    }

    /// <summary>
    /// Never finishes by itself, so a running count of 0 can only mean that the engine stopped it.
    /// </summary>
    private static IEnumerator<object?> Forever()
    {
        while (true)
        {
            yield return null;
        }
    }
}
