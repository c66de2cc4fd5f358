namespace Quillo.Engine.Tests.Core;

/// <summary>A component that writes what the engine calls on it into a shared journal.</summary>
internal partial class Probe : Component
{
    // A delegate, not the list itself: copies of a template get lists of their own, but share delegates.
    private readonly Action<string> _write;

    public Probe(List<string> journal, string tag, bool early = false)
    {
        _write = journal.Add;
        Tag = tag;
        Early = early;
    }

    public string Tag { get; }

    public bool Early { get; }

    public int Ticks { get; private set; }

    protected internal override bool StartsEarly => Early;

    protected internal override void OnCreate() => _write($"{Tag}.create");

    protected internal override void Start() => _write($"{Tag}.start");

    protected internal override void FrameTick()
    {
        if (Ticks++ == 0)
        {
            _write($"{Tag}.tick");
        }
    }

    protected internal override void OnEnd() => _write($"{Tag}.end");

    protected internal override void OnAppClosing() => _write($"{Tag}.closing");
}

/// <summary>A component that publishes itself in a class-wide reference, as game singletons do.</summary>
internal sealed class Singleton : Component
{
    public static Singleton? instance;

    protected internal override void Start()
    {
        if (instance == null || !instance.Exists)
        {
            instance = this;
        }
    }
}
