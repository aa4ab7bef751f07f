namespace Shoal.Testing;

/// <summary>
/// The serial collection: every test class that is not marked <see cref="ParallelTestClassAttribute"/>
/// belongs to it (<see cref="SerialUnlessMarkedCollectionFactory"/>). Its tests run one at a time and
/// only once every parallel class has finished, so they may use whatever the process holds.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessResourceCollection
{
    /// <summary>The collection's name, as test results show it.</summary>
    public const string Name = "Shares process resources (serial)";
}
