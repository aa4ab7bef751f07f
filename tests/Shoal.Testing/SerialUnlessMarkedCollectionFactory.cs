using Xunit.Abstractions;
using Xunit.Sdk;

namespace Shoal.Testing;

/// <summary>
/// Puts the test classes of an assembly into collections so that a class runs beside others only
/// when it says it may. A class marked <see cref="ParallelTestClassAttribute"/> (or naming its own
/// collection with <see cref="CollectionAttribute"/>) gets a collection of its own, as xunit does by
/// default, and these run in parallel; every other class joins <see cref="ProcessResourceCollection"/>,
/// which runs alone after them. So a new test class is serial until someone has checked that it
/// shares nothing, and a forgotten check makes a run slower, never flaky. A test assembly turns it
/// on with <c>[assembly: CollectionBehavior("Shoal.Testing.SerialUnlessMarkedCollectionFactory", "Shoal.Testing")]</c>.
/// </summary>
public sealed class SerialUnlessMarkedCollectionFactory : IXunitTestCollectionFactory
{
    private readonly CollectionPerClassTestCollectionFactory _perClass;
    private readonly ITestCollection _serial;

    /// <summary>Called by xunit with the test assembly.</summary>
    public SerialUnlessMarkedCollectionFactory(ITestAssembly testAssembly, IMessageSink diagnosticMessageSink)
    {
        _perClass = new CollectionPerClassTestCollectionFactory(testAssembly, diagnosticMessageSink);
        _serial = new TestCollection(testAssembly, Reflector.Wrap(typeof(ProcessResourceCollection)), ProcessResourceCollection.Name);
    }

    /// <inheritdoc />
    public string DisplayName => "serial unless marked parallel";

    /// <inheritdoc />
    public ITestCollection Get(ITypeInfo testClass)
    {
        var parallel = testClass.GetCustomAttributes(typeof(ParallelTestClassAttribute)).Any()
            || testClass.GetCustomAttributes(typeof(CollectionAttribute)).Any();
        return parallel ? _perClass.Get(testClass) : _serial;
    }
}
