namespace Quillo.Engine;

/// <summary>
/// A class-wide value that every engine keeps for itself (a game's one camera, one records controller...):
/// read and written through <see cref="GameEngine.Current"/>, the engine whose work runs here, so that
/// engines side by side in one process never reach each other's.
/// </summary>
public sealed class EngineLocal<T>
{
    private readonly int _slot = EngineLocals.Reserve();

    /// <summary>The current engine's value; the default when no engine has run here.</summary>
    public T? Value
    {
        get => GameEngine.Current is GameEngine engine ? Get(engine) : default;
        set => Set(GameEngine.Current ?? throw new InvalidOperationException("No engine runs on this thread or task."), value);
    }

    /// <summary>The value of <paramref name="engine"/>; the default when it has none yet.</summary>
    public T? Get(GameEngine engine) => engine.Locals.Find(_slot) is Box box ? box.Value : default;

    public void Set(GameEngine engine, T? value)
    {
        if (engine.Locals.Find(_slot) is Box box)
        {
            box.Value = value;
            return;
        }
        engine.Locals.Put(_slot, new Box { Value = value });
    }

    // Sealed, so that telling it apart costs one comparison: it is read in every frame.
    private sealed class Box
    {
        public T? Value;
    }
}

/// <summary>One engine's <see cref="EngineLocal{T}"/> values, by the slot each took when it was made.</summary>
internal sealed class EngineLocals
{
    private static int _reserved;
    private object?[] _values = new object?[Math.Max(8, Volatile.Read(ref _reserved))];

    /// <summary>A slot for a new class-wide value; the same in every engine.</summary>
    internal static int Reserve() => Interlocked.Increment(ref _reserved) - 1;

    internal object? Find(int slot) => slot < _values.Length ? _values[slot] : null;

    // Each box is made once per engine and then only changed in place, so setting a value allocates nothing.
    internal void Put(int slot, object box)
    {
        if (slot >= _values.Length)
        {
            Array.Resize(ref _values, Math.Max(slot + 1, _values.Length * 2));
        }
        _values[slot] = box;
    }
}
