namespace Quillo.Tests;

/// <summary>
/// Tests that change what the whole process shares (environment variables, the default proxy) run
/// alone, after the others: every other test runs beside the rest.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessStateCollection
{
    public const string Name = "process state";
}
