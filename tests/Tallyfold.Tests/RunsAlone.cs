namespace Tallyfold.Tests;

/// <summary>
/// Tests that run alone, after the others: those that count the bytes a frame allocates (games stepped on other
/// threads move the runtime's own compilation and collections into the counted frames), and those that race real
/// time against a real server's answers on worker threads, which a loaded machine reorders.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RunsAlone
{
    public const string Name = "runs alone";
}
