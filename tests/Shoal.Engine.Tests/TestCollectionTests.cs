/*
 * Asks the collection factory directly which xUnit collection it assigns to small sample classes,
 * without running them. Unmarked samples must land in the same collection object, while marked
 * ones and one with a Collection attribute must each get a different collection. The factory is
 * created anew for each test, so the answers compared within a test come from one instance.
 */
using Shoal.Testing;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Shoal.Engine.Tests;

/// <summary>A test class runs beside others only when it is marked; every other class shares the one serial collection.</summary>
[ParallelTestClass("reads the collection factory's answers; no engine or process state")]
public sealed class TestCollectionTests
{
    private readonly SerialUnlessMarkedCollectionFactory _factory = new(
        new TestAssembly(Reflector.Wrap(typeof(TestCollectionTests).Assembly)),
        new NullMessageSink());

    [Fact]
    public void Unmarked_classes_share_one_collection_that_runs_alone()
    {
        var first = _factory.Get(Reflector.Wrap(typeof(Unmarked)));
        var second = _factory.Get(Reflector.Wrap(typeof(AlsoUnmarked)));

        Assert.Same(first, second);
        Assert.Equal(ProcessResourceCollection.Name, first.DisplayName);
        // The attribute sits on the class that defines the collection; its DisableParallelization
        // flag is what makes xUnit keep the collection from running beside others.
        var definition = Assert.Single(first.CollectionDefinition.GetCustomAttributes(typeof(CollectionDefinitionAttribute)));
        Assert.True(definition.GetNamedArgument<bool>(nameof(CollectionDefinitionAttribute.DisableParallelization)));
    }

    [Fact]
    public void Marked_classes_and_named_collections_get_collections_of_their_own()
    {
        var serial = _factory.Get(Reflector.Wrap(typeof(Unmarked)));
        var marked = _factory.Get(Reflector.Wrap(typeof(Marked)));
        var alsoMarked = _factory.Get(Reflector.Wrap(typeof(AlsoMarked)));
        var named = _factory.Get(Reflector.Wrap(typeof(Named)));

        // Distinct keeps the first of each value in order, so the two lists are equal only when
        // all four ids differ.
        Assert.Equal([marked.UniqueID, alsoMarked.UniqueID, named.UniqueID, serial.UniqueID], new[] { marked.UniqueID, alsoMarked.UniqueID, named.UniqueID, serial.UniqueID }.Distinct());
        Assert.Contains(nameof(Marked), marked.DisplayName, StringComparison.Ordinal);
        Assert.Equal("a collection of its own", named.DisplayName);
        Assert.Null(marked.CollectionDefinition);
    }

    [Fact]
    public void A_mark_needs_its_reason()
    {
        Assert.ThrowsAny<ArgumentException>(() => new ParallelTestClassAttribute(" "));
    }

    /// <summary>
    /// The nested classes hold no tests; they exist only as types to hand to the factory.
    /// </summary>
    private sealed class Unmarked;

    private sealed class AlsoUnmarked;

    [ParallelTestClass("a sample")]
    private sealed class Marked;

    [ParallelTestClass("a sample")]
    private sealed class AlsoMarked;

    [Collection("a collection of its own")]
    private sealed class Named;
}
