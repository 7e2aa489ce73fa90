namespace Tetherblade.Game.Tests;

/// <summary>
/// Tests that weigh memory (the whole heap, or what a thread allocates frame after frame) run alone, after
/// the others: the runtime's shared caches and the other tests' objects would otherwise show up in what they
/// weigh. Everything else runs in parallel.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MeasurementCollection
{
    public const string Name = "Measurements";
}
