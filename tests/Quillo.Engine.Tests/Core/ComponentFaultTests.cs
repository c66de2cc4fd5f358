/*
 * Makes one component throw at a chosen moment and checks that the engine logs it once and carries
 * on. Faulty compares the moment it was given with the name of each hook as the engine calls it,
 * and throws on a match. A falling player carries it through a trigger zone onto a platform, then
 * is hidden, shown and removed, so one scenario reaches every listed moment. Counter sits on
 * another object and shows that frames kept coming.
 */
using System.Numerics;
using Quillo.Engine.Diagnostics;
using Quillo.Engine.Hosting;
using Quillo.Engine.Physics;

namespace Quillo.Engine.Tests.Core;

public partial class ComponentFaultTests
{
    /// <summary>Throws from one chosen moment of its life and behaves everywhere else.</summary>
    private sealed partial class Faulty(string moment) : Component
    {
        private readonly string _moment = moment;

        /// <summary>
        /// The names do double duty: they select where to throw, and the test expects them word for
        /// word in the log line. Renaming "a task" or "a delayed action" here therefore breaks the
        /// match with the engine's message.
        /// </summary>
        private void FailIn(string here)
        {
            if (here == _moment)
            {
                throw new InvalidOperationException("broken on purpose");
            }
        }

        protected internal override void OnCreate() => FailIn(nameof(OnCreate));

        protected internal override void Start()
        {
            // Both jobs are scheduled before the check for Start, so a component that fails there
            // already has work pending.
            RunAfter(0.1f, () => FailIn("a delayed action"));
            StartTask(Steps());
            FailIn(nameof(Start));
        }

        private IEnumerable<object?> StepsBody()
        {
            // The first advance stops here, so the failure comes when the task is resumed.
            yield return null;
            FailIn("a task");
        }

        private IEnumerator<object?> Steps() => StepsBody().GetEnumerator();

        protected internal override void FrameTick() => FailIn(nameof(FrameTick));

        protected internal override void PhysicsTick() => FailIn(nameof(PhysicsTick));

        protected internal override void OnContactBegin(Contact contact) => FailIn(nameof(OnContactBegin));

        protected internal override void OnTriggerEnter(Shape other) => FailIn(nameof(OnTriggerEnter));

        protected internal override void OnHidden() => FailIn(nameof(OnHidden));

        protected internal override void OnEnd() => FailIn(nameof(OnEnd));
    }

    private sealed partial class Counter : Component
    {
        public int Ticks { get; private set; }

        protected internal override void FrameTick() => Ticks++;
    }

    [Theory]
    [InlineData("OnCreate")]
    [InlineData("Start")]
    [InlineData("FrameTick")]
    [InlineData("PhysicsTick")]
    [InlineData("OnContactBegin")]
    [InlineData("OnTriggerEnter")]
    [InlineData("a delayed action")]
    [InlineData("a task")]
    [InlineData("OnHidden")]
    [InlineData("OnEnd")]
    public void A_fault_in_one_component_is_logged_once_and_the_game_goes_on(string moment)
    {
        var errors = new List<string>();
        Counter counter = null!;
        SceneObject player = null!;
        var host = new HeadlessHost(frameTime: 0.02f);
        host.Register("s", scene =>
        {
            SceneObject platform = scene.Add(new SceneObject("platform"));
            platform.AddComponent(new Box { Size = new Vector2(1.2f, 0.2f) });
            SceneObject zone = scene.Add(new SceneObject("zone"));
            // The zone spans heights 0.9 to 1.1, between the player's start at 2 and the platform,
            // so the fall has to pass through it.
            zone.LocalPosition = new Vector2(0, 1);
            zone.AddComponent(new Box { Size = new Vector2(2, 0.2f), IsTrigger = true });

            player = scene.Add(new SceneObject("player"));
            player.LocalPosition = new Vector2(0, 2);
            player.AddComponent(new Body { FreezeRotation = true });
            player.AddComponent(new Box { Size = new Vector2(0.5f, 0.5f) });
            player.AddComponent(new Faulty(moment));

            counter = scene.Add(new SceneObject("counter")).AddComponent<Counter>();
        });

        // Listening starts before the scene loads, because OnCreate can already fail while the
        // scene is being built.
        using (DebugLog.Listen(line => { if (line.Contains("broken on purpose", StringComparison.Ordinal)) { errors.Add(line); } }))
        {
            host.LoadScene("s").Step(150);
            // Physics went on through the fault: the player came to rest on the platform.
            Assert.Equal(0.35f, player.Position.Y, 2);
            player.SetActive(false);
            host.Step();
            player.SetActive(true);
            player.Remove();
            host.Step(10);
        }

        // 150 steps, 1 while the player is hidden and 10 after its removal make 161, so no frame
        // was lost to the fault.
        Assert.Equal(161, counter.Ticks);
        // FrameTick and PhysicsTick would throw again on each call, so a single line also shows
        // that a failed component is not left to repeat its error.
        string error = Assert.Single(errors);
        Assert.StartsWith($"ERROR Faulty on 'player' failed in {moment}: System.InvalidOperationException", error, StringComparison.Ordinal);
        Assert.True(host.Engine.Faults.Count >= 1);
    }
}
