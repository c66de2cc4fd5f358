/*
 * Checks the engine's game-time features on a headless host that the tests step by hand: delayed
 * actions, the single-flight request, step tasks and physics ticks. Start builds a one-object
 * scene and hands back the host and the probe that owns the work. A test then schedules something
 * on the probe, moves time on with Step and looks at what has run. With frames of 0.01 s, a count
 * of steps reads as hundredths of a game second while the time scale is 1. The first part of a
 * task doesn't wait for a step: it runs inside StartTask.
 */
using Quillo.Engine.Hosting;
using Quillo.Engine.Tests.Core;
using Quillo.Engine.Time;

namespace Quillo.Engine.Tests.Time;

public partial class GameTimeTests
{
    /// <summary>
    /// Takes the first step itself, so the steps a test counts begin with the scene already loaded.
    /// </summary>
    private static (HeadlessHost Host, Probe Owner) Start()
    {
        var host = new HeadlessHost(frameTime: 0.01f);
        host.Register("s", scene => scene.Add(new SceneObject("owner")).AddComponent(new Probe([], "owner")));
        host.LoadScene("s").Step();
        return (host, host.Scene.Find("owner")!.GetComponent<Probe>()!);
    }

    /// <summary>
    /// The cases stay a frame either side of the due time: 49 frames give 0.49 s and 51 give 0.51
    /// s. Exactly 50 would hang on float rounding.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 49, false)]
    [InlineData(0.5f, 51, true)]
    [InlineData(0f, 1, true)]
    public void Delayed_action_runs_once_after_its_game_time(float delay, int frames, bool expectRun)
    {
        (HeadlessHost host, Probe owner) = Start();
        int runs = 0;
        owner.RunAfter(delay, () => runs++);
        host.Step(frames);
        Assert.Equal(expectRun ? 1 : 0, runs);
        // Two more seconds let the 49-frame case run, and would show up a second run in the
        // others.
        host.Step(200);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void A_handle_speaks_only_for_its_own_action_even_after_its_slot_is_used_again()
    {
        (HeadlessHost host, Probe owner) = Start();
        var runs = new List<string>();
        DelayedAction first = owner.RunAfter(0.05f, () => runs.Add("first"));
        host.Step(10);
        Assert.False(first.IsPending);

        // Made after the first one has run: the queue may hand out the same slot again.
        DelayedAction second = owner.RunAfter(0.05f, static r => r.Add("second"), runs);
        DelayedAction third = owner.RunAfter(0.05f, () => runs.Add("third"));
        // A cancel through the used-up handle must miss both new actions, whichever of them has
        // taken the old slot.
        first.Cancel();
        Assert.False(first.IsPending);
        Assert.True(second.IsPending);
        Assert.True(third.IsPending);
        second.Cancel();
        // Cancelling twice must change nothing more; in particular "third" has to stay pending.
        second.Cancel();
        host.Step(10);

        Assert.Equal(["first", "third"], runs);
        Assert.False(third.IsPending);
        Assert.Equal(0, host.Engine.Timers.PendingCount);
    }

    [Fact]
    public void Spares_kept_ready_serve_only_their_own_kind_and_a_new_scene_asks_afresh()
    {
        var host = new HeadlessHost(frameTime: 0.01f);
        host.Register("s", scene =>
        {
            scene.Add(new SceneObject("owner")).AddComponent(new Probe([], "owner"));
            TimerQueue timers = scene.Engine.Timers;
            timers.KeepReady(2);
            // What the parts of one scene ask for adds up.
            timers.KeepReady<(List<string>, int)>(1);
            timers.KeepReady<(List<string>, int)>(1);
            timers.KeepReady<(List<string>, string)>(1);
        });
        host.LoadScene("s").Step();
        // 2 plain, 1 + 1 for the int state and 1 for the string state make 5.
        Assert.Equal(5, host.Engine.Timers.SpareCount);

        // Three of each kind at once, one more than kept of each: every one runs with its own state, in due order.
        var runs = new List<string>();
        Probe owner = host.Scene.Find("owner")!.GetComponent<Probe>()!;
        // Due times fall half way between frames, so rounding can't move an action to another
        // frame. Each round is scheduled as n, s, plain but is due as plain (0.005), n (0.015), s
        // (0.025), so running in order of scheduling would fail.
        for (int i = 0; i < 3; i++)
        {
            owner.RunAfter(0.015f + i * 0.03f, static s => s.Item1.Add("n" + s.Item2), (runs, i));
            owner.RunAfter(0.025f + i * 0.03f, static s => s.Item1.Add(s.Item2), (runs, "s" + i));
            owner.RunAfter(0.005f + i * 0.03f, () => runs.Add("plain"));
        }
        host.Step(20);
        Assert.Equal(["plain", "n0", "s0", "plain", "n1", "s1", "plain", "n2", "s2"], runs);
        Assert.Equal(0, host.Engine.Faults.Count);
        // All nine were pending together, so the queue had to grow to three of each kind, and the
        // used ones are kept as spares.
        Assert.Equal(9, host.Engine.Timers.SpareCount);

        // The next scene asks for the same again: the spares there already do, none are added.
        host.LoadScene("s").Step();
        // Were the two scenes' requests added up, to 4, 4 and 2, the count would rise to 11.
        Assert.Equal(9, host.Engine.Timers.SpareCount);
    }

    [Fact]
    public void Actions_with_state_run_in_due_order_with_plain_ones_and_are_dropped_with_their_owner()
    {
        (HeadlessHost host, Probe owner) = Start();
        var runs = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // State actions are due at 0.03, 0.02 and 0.01, plain ones at 0.025, 0.015 and 0.005:
            // the last scheduled comes first and the two kinds alternate.
            owner.RunAfter(0.03f - i * 0.01f, static s => s.Runs.Add("state" + s.N), (Runs: runs, N: i));
            owner.RunAfter(0.025f - i * 0.01f, () => runs.Add("plain"));
        }
        host.Step(10);
        Assert.Equal(["plain", "state2", "plain", "state1", "plain", "state0"], runs);

        runs.Clear();
        owner.RunAfter(0.05f, static r => r.Add("late"), runs);
        // The owner is hidden past the due time and then shown for as long again; the action may
        // run in neither stretch.
        owner.Owner.SetActive(false);
        host.Step(10);
        owner.Owner.SetActive(true);
        host.Step(10);
        Assert.Empty(runs);
    }

    public static TheoryData<string> DropCases => ["remove", "hide", "hide-parent"];

    [Theory]
    [MemberData(nameof(DropCases))]
    public void Delayed_action_is_dropped_when_its_owner_is_removed_or_hidden(string how)
    {
        // Built here rather than by Start, since one case hides the owner through a parent.
        var host = new HeadlessHost(frameTime: 0.01f);
        Probe owner = null!;
        SceneObject parent = null!;
        host.Register("s", scene =>
        {
            parent = scene.Add(new SceneObject("parent"));
            owner = parent.AddChild(new SceneObject("owner")).AddComponent(new Probe([], "owner"));
        });
        host.LoadScene("s").Step();
        int runs = 0;
        owner.RunAfter(0.1f, () => runs++);
        switch (how)
        {
            case "remove":
                owner.Owner.Remove();
                break;
            case "hide":
                owner.Owner.SetActive(false);
                break;
            default:
                parent.SetActive(false);
                break;
        }
        // Only 0.05 s of the 0.1 s have passed when the owner is shown again, so the action must
        // have been dropped at the hiding itself; a check made at the due time would find a
        // visible owner and run it.
        host.Step(5);
        if (how != "remove")
        {
            // Showing again does not bring a dropped action back.
            owner.Owner.SetActive(true);
            parent.SetActive(true);
        }
        host.Step(50);
        Assert.Equal(0, runs);
    }

    [Fact]
    public void Time_scale_zero_freezes_delayed_actions_and_physics_but_frames_still_tick()
    {
        (HeadlessHost host, Probe owner) = Start();
        int runs = 0;
        owner.RunAfter(0.2f, () => runs++);
        host.Step(10);
        // 0.1 s of the 0.2 s are used up. The 500 frozen frames add nothing, so once time moves
        // again 9 frames reach 0.19 s and 2 more reach 0.21 s.
        host.Engine.Time.TimeScale = 0;
        int ticksBefore = owner.Ticks;
        host.Step(500);
        Assert.Equal(0, runs);
        Assert.Equal(ticksBefore + 500, owner.Ticks);

        host.Engine.Time.TimeScale = 1;
        host.Step(9);
        Assert.Equal(0, runs);
        host.Step(2);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void Single_flight_drops_a_second_request_while_one_is_pending()
    {
        (HeadlessHost host, Probe owner) = Start();
        var ran = new List<string>();
        Assert.True(owner.RunAfterSingle(0.2f, () => ran.Add("first")));
        Assert.False(owner.RunAfterSingle(0.2f, () => ran.Add("second")));
        Assert.True(owner.IsSingleActionPending);
        host.Step(25);
        Assert.Equal(["first"], ran);
        Assert.False(owner.IsSingleActionPending);

        // A request made by the action itself comes while the flag is still set.
        Assert.True(owner.RunAfterSingle(0.1f, () => ran.Add(owner.RunAfterSingle(0f, () => ran.Add("inner")) ? "chained" : "dropped")));
        host.Step(15);
        Assert.Equal(["first", "dropped"], ran);
        Assert.False(owner.IsSingleActionPending);
        // Takes "dropped" out again, so the last comparison lists only "first" and "third".
        ran.RemoveAt(1);

        // The flag has cleared: the next request goes through.
        Assert.True(owner.RunAfterSingle(0.2f, () => ran.Add("third")));
        host.Step(25);
        Assert.Equal(["first", "third"], ran);
    }

    [Fact]
    public async Task Task_runs_first_step_at_once_and_the_next_on_the_main_thread_after_the_work_completes()
    {
        (HeadlessHost host, Probe owner) = Start();
        var gate = new TaskCompletionSource();
        int replyThread = -1;
        var steps = new List<string>();
        // The work can't end before the gate is set, so the three steps below surely find it
        // unfinished.
        Task work = Task.Run(async () => await gate.Task);
        IEnumerator<object?> Steps()
        {
            steps.Add("send");
            yield return work;
            replyThread = Environment.CurrentManagedThreadId;
            steps.Add("reply");
        }

        StepTask task = owner.StartTask(Steps());
        Assert.Equal(["send"], steps);
        host.Step(3);
        Assert.Equal(["send"], steps);

        gate.SetResult();
        // Makes sure the work has ended before the step, so a single step is enough. The test may
        // resume on another thread here, which is why replyThread is compared with the thread that
        // is current after this await.
        await work;
        // The thread that steps the engine is its main thread.
        host.Step();
        Assert.True(task.IsDone);
        Assert.Equal(["send", "reply"], steps);
        Assert.Equal(Environment.CurrentManagedThreadId, replyThread);
    }

    [Fact]
    public void Task_ends_with_its_owner_and_its_result_is_not_processed()
    {
        (HeadlessHost host, Probe owner) = Start();
        var gate = new TaskCompletionSource();
        bool processed = false;
        IEnumerator<object?> Steps()
        {
            yield return gate.Task;
            processed = true;
        }
        StepTask task = owner.StartTask(Steps());
        owner.Owner.Remove();
        host.Step();
        // The work ends only after the owner has gone. Five frames follow, in which a task that
        // was still alive would resume.
        gate.SetResult();
        host.Step(5);
        Assert.False(processed);
        Assert.True(task.IsCancelled);
    }
    public static TheoryData<string> OwnWorkCases => ["hide", "remove"];

    [Theory]
    [MemberData(nameof(OwnWorkCases))]
    public void Step_that_ends_its_own_owner_finishes_before_its_cleanup_runs(string how)
    {
        (HeadlessHost host, Probe owner) = Start();
        var journal = new List<string>();
        IEnumerator<object?> Steps()
        {
            try
            {
                yield return null;
                if (how == "hide")
                {
                    // The hiding or removal comes from inside the running step, so the task loses
                    // its owner while its own code is still on the stack. The finally block has to
                    // wait until that code yields.
                    owner.Owner.SetActive(false);
                }
                else
                {
                    owner.Owner.Remove();
                }
                // The step goes on with what its finally block would release.
                journal.Add("after");
                // The step is over at this yield. The task is ended here, which runs the finally
                // block, and the line below is not reached.
                yield return null;
                journal.Add("never");
            }
            finally
            {
                journal.Add("cleanup");
            }
        }

        StepTask task = owner.StartTask(Steps());
        host.Step(3);

        Assert.Equal(["after", "cleanup"], journal);
        Assert.True(task.IsCancelled);
    }

    public static TheoryData<string> LateScheduleCases => ["hidden", "remove-pending"];

    [Theory]
    [MemberData(nameof(LateScheduleCases))]
    public void Action_scheduled_on_a_hidden_or_leaving_owner_never_runs_and_frees_the_single_flag(string how)
    {
        (HeadlessHost host, Probe owner) = Start();
        if (how == "hidden")
        {
            owner.Owner.SetActive(false);
        }
        else
        {
            // No step follows the removal, so the owner is still on its way out when the actions
            // are scheduled.
            owner.Owner.Remove();
        }
        int runs = 0;
        owner.RunAfter(0f, () => runs++);
        // The request is accepted although its action will not run, so dropping it has to clear
        // the pending flag too; otherwise later requests would be refused.
        Assert.True(owner.RunAfterSingle(0f, () => runs++));
        host.Step(3);

        Assert.Equal(0, runs);
        Assert.False(owner.IsSingleActionPending);
        if (how == "hidden")
        {
            // Shown again, the start menu's single-flight request must go through.
            owner.Owner.SetActive(true);
            Assert.True(owner.RunAfterSingle(0f, () => runs++));
            host.Step();
            Assert.Equal(1, runs);
        }
    }
    private sealed partial class StepCounter : Component
    {
        public int PhysicsTicks { get; private set; }

        protected internal override void PhysicsTick() => PhysicsTicks++;
    }

    [Theory]
    [InlineData(1f / 60f, 1f, 100)]
    [InlineData(1f / 144f, 1f, 100)]
    [InlineData(1f / 30f, 0.5f, 50)]
    [InlineData(1f / 60f, 0f, 0)]
    public void Physics_ticks_fifty_times_per_game_second_whatever_the_frame_rate(float frameTime, float scale, int expected)
    {
        var host = new HeadlessHost(frameTime: frameTime);
        StepCounter counter = null!;
        host.Register("s", scene => counter = scene.Add(new SceneObject("c")).AddComponent<StepCounter>());
        host.LoadScene("s");
        host.Engine.Time.TimeScale = scale;
        host.RunSeconds(2f);

        // Two seconds times the scale times 50 gives the expected count: 100 at scale 1, 50 at
        // 0.5. One tick fewer is allowed, as summed float frame times can fall just short of the
        // last one.
        Assert.InRange(counter.PhysicsTicks, expected - 1, expected);
    }

    [Fact]
    public void A_stalled_frame_catches_up_at_most_eight_physics_ticks()
    {
        var host = new HeadlessHost(frameTime: 1f / 60f);
        StepCounter counter = null!;
        host.Register("s", scene => counter = scene.Add(new SceneObject("c")).AddComponent<StepCounter>());
        host.LoadScene("s").Step();
        int before = counter.PhysicsTicks;

        // A 2 s frame owes 100 ticks, of which only 8 are run.
        host.FrameTime = 2f;
        host.Step();
        Assert.Equal(before + 8, counter.PhysicsTicks);

        // The backlog is not carried into the next frames.
        host.FrameTime = 1f / 60f;
        host.Step(3);
        // Three frames of 1/60 s are 0.05 s, or 2.5 ticks, so at most three more are due; a kept
        // backlog would add far more.
        Assert.InRange(counter.PhysicsTicks, before + 8, before + 11);
    }
}
