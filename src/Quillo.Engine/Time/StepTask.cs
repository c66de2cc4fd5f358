namespace Quillo.Engine.Time;

/// <summary>
/// A stepwise task owned by a component: each step runs on the main thread; a yielded Task is
/// awaited off the main thread and the next step runs in a later frame once it has completed.
/// </summary>
public sealed class StepTask
{
    private readonly IEnumerator<object?> _steps;
    private Task? _awaiting;
    private bool _running;

    internal StepTask(Component owner, IEnumerator<object?> steps)
    {
        Owner = owner;
        _steps = steps;
    }

    public Component Owner { get; }

    public bool IsDone { get; private set; }

    public bool IsCancelled { get; private set; }

    /// <summary>Ends the task; its remaining steps never run.</summary>
    public void Cancel()
    {
        if (IsDone)
        {
            return;
        }
        IsCancelled = true;
        IsDone = true;
        // A step that ends its own owner is still on the stack: its cleanup waits until the step returns.
        if (!_running)
        {
            _steps.Dispose();
        }
    }

    /// <summary>Runs the next step. Returns false once the task has ended.</summary>
    internal bool Advance()
    {
        if (IsDone)
        {
            return false;
        }
        if (_awaiting != null && !_awaiting.IsCompleted)
        {
            return true;
        }
        _awaiting = null;
        bool more;
        _running = true;
        try
        {
            more = _steps.MoveNext();
        }
        catch
        {
            IsDone = true;
            throw;
        }
        finally
        {
            _running = false;
        }
        if (IsCancelled)
        {
            _steps.Dispose();
            return false;
        }
        if (!more)
        {
            IsDone = true;
            _steps.Dispose();
            return false;
        }
        _awaiting = _steps.Current as Task;
        return true;
    }

    internal bool IsWaiting => _awaiting != null && !_awaiting.IsCompleted;
}
