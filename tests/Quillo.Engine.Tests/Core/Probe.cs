namespace Quillo.Engine.Tests.Core;

/// <summary>A component that writes what the engine calls on it into a shared journal.</summary>
internal class Probe : Component
{
    public Probe(List<string> journal, string tag, bool early = false)
    {
        Journal = journal;
        Tag = tag;
        Early = early;
    }

    public List<string> Journal { get; }

    public string Tag { get; }

    public bool Early { get; }

    public int Ticks { get; private set; }

    protected internal override bool StartsEarly => Early;

    protected internal override void OnCreate() => Journal.Add($"{Tag}.create");

    protected internal override void Start() => Journal.Add($"{Tag}.start");

    protected internal override void FrameTick()
    {
        if (Ticks++ == 0)
        {
            Journal.Add($"{Tag}.tick");
        }
    }

    protected internal override void OnEnd() => Journal.Add($"{Tag}.end");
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
