/*
 * Checks which components get PhysicsTick and FrameTick, and in what order. Components write their
 * tag and the kind of tick into one shared journal, which the test compares with the exact
 * expected sequence after each step. A hook run from inside one component's frame tick then adds
 * and removes objects, to show how a pass already under way treats them.
 */
using Quillo.Engine.Hosting;

namespace Quillo.Engine.Tests.Core;

public sealed partial class TickOrderTests
{
    /// <summary>Writes each tick it gets; a subclass inherits the ticks without overriding them.</summary>
    private partial class Ticker(List<string> journal, string tag) : Component
    {
        // A handler, not the list: a copy gets lists of its own.
        private readonly Action<string> _write = journal.Add;
        private readonly string _tag = tag;

        public Action? OnFrame { get; set; }

        protected internal override void FrameTick()
        {
            // Written before the hook runs, so the entry precedes whatever the hook sets off.
            _write(_tag + ".frame");
            OnFrame?.Invoke();
        }

        protected internal override void PhysicsTick() => _write(_tag + ".physics");
    }

    private sealed class InheritedTicker(List<string> journal, string tag) : Ticker(journal, tag);

    private sealed partial class PhysicsOnly(List<string> journal, string tag) : Component
    {
        private readonly Action<string> _write = journal.Add;
        private readonly string _tag = tag;

        protected internal override void PhysicsTick() => _write(_tag + ".physics");
    }

    private sealed class Silent : Component;

    [Fact]
    public void Only_ticking_components_tick_in_creation_order_and_one_added_or_removed_in_a_tick_waits_for_the_next_pass()
    {
        var journal = new List<string>();
        // At this frame time the test expects one physics pass per step, hence a single ".physics"
        // entry per component.
        var host = new HeadlessHost(frameTime: 1f / 50f);
        Ticker a = null!;
        SceneObject doomed = null!;
        host.Register("s", scene =>
        {
            a = scene.Add(new SceneObject("a")).AddComponent(new Ticker(journal, "a"));
            scene.Add(new SceneObject("silent")).AddComponent(new Silent());
            scene.Add(new SceneObject("b")).AddComponent(new PhysicsOnly(journal, "b"));
            doomed = scene.Add(new SceneObject("c"));
            doomed.AddComponent(new InheritedTicker(journal, "c"));
        });
        host.LoadScene("s").Step();
        // The physics pass covers all its components before the frame pass begins; b has no frame
        // tick, and the silent one leaves no entry.
        Assert.Equal(["a.physics", "b.physics", "c.physics", "a.frame", "c.frame"], journal);

        journal.Clear();
        // Clears itself first, so the objects are added and removed in one frame only.
        a.OnFrame = () =>
        {
            a.OnFrame = null;
            a.Owner.Scene!.Add(new SceneObject("d")).AddComponent(new Ticker(journal, "d"));
            doomed.Remove();
        };
        host.Step();
        // Removed during the pass, c is skipped at once; d joined during it and ticks from the next frame on.
        Assert.Equal(["a.physics", "b.physics", "c.physics", "a.frame"], journal);

        journal.Clear();
        host.Step();
        Assert.Equal(["a.physics", "b.physics", "d.physics", "a.frame", "d.frame"], journal);
    }
}
