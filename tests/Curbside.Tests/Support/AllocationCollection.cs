namespace Curbside.Tests.Support;

/// <summary>
/// Tests that count a frame's managed bytes run alone, after the parallel ones: under a loaded machine a frame
/// measured beside other games in the same process now and then counted a few hundred to a few thousand bytes that
/// it does not allocate when run by itself.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationCollection
{
    public const string Name = "Allocation";
}
