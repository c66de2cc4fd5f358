/*
 * Keeps the running tasks in two lists: those the frame pass steps through, and those started
 * since, which join at the end of the pass. Start takes the first step itself, and RunFrame takes
 * at most one more per task. Cancelling only marks a task as done; a later pass removes it.
 */
namespace Quillo.Engine.Time;

/// <summary>Drives stepwise tasks once per frame on the main thread.</summary>
public sealed class TaskRunner
{
    private readonly List<StepTask> _tasks = [];
    /// <summary>
    /// Kept apart so that a step may start tasks during the pass without giving them a second step
    /// in the same frame.
    /// </summary>
    private readonly List<StepTask> _started = [];
    private readonly ComponentFaults _faults;

    internal TaskRunner(ComponentFaults faults)
    {
        _faults = faults;
    }

    /// <summary>
    /// Cancelled tasks count until a pass removes them.
    /// </summary>
    public int RunningCount => _tasks.Count + _started.Count;

    internal StepTask Start(Component owner, IEnumerator<object?> steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        var task = new StepTask(owner, steps);
        // First step at once, synchronously.
        if (Advance(task))
        {
            _started.Add(task);
        }
        return task;
    }

    /// <summary>One pass: tasks started during this frame continue from the next one.</summary>
    internal void RunFrame()
    {
        for (int i = 0; i < _tasks.Count; i++)
        {
            StepTask t = _tasks[i];
            if (t.IsDone)
            {
                continue;
            }
            // A hidden owner ends its tasks for good; they do not resume when it is shown again.
            if (!t.Owner.Exists || !t.Owner.Owner.IsShown)
            {
                t.Cancel();
                continue;
            }
            Advance(t);
        }
        _tasks.RemoveAll(t => t.IsDone);
        _tasks.AddRange(_started);
        _started.Clear();
    }

    /// <summary>
    /// Removes nothing from the lists, so a step may trigger it while RunFrame is going through
    /// them.
    /// </summary>
    internal void DropOwnedBy(Component owner)
    {
        foreach (StepTask t in _tasks)
        {
            if (t.Owner == owner)
            {
                t.Cancel();
            }
        }
        foreach (StepTask t in _started)
        {
            if (t.Owner == owner)
            {
                t.Cancel();
            }
        }
    }

    internal void Clear()
    {
        foreach (StepTask t in _tasks)
        {
            t.Cancel();
        }
        foreach (StepTask t in _started)
        {
            t.Cancel();
        }
        _tasks.Clear();
        _started.Clear();
    }

    /// <summary>
    /// If Contain returns false, the exception goes on to the caller.
    /// </summary>
    private bool Advance(StepTask task)
    {
        try
        {
            return task.Advance();
        }
        catch (Exception e) when (_faults.Contain(task.Owner, "a task", e))
        {
            // A failing step ends its task; the game goes on.
            return false;
        }
    }
}
