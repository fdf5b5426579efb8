namespace Tallyfold.Tests.Perf;

/// <summary>
/// Tests that count the bytes a frame allocates run alone: games stepped on other threads at the same moment
/// move the runtime's own compilation and collections into the frames being counted.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationCounting
{
    public const string Name = "allocation counting";
}
