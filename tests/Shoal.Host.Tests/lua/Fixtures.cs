/*
 * Supplies the host types that the binding tests expose to Lua, and the environment factory that
 * exposes them. Counter carries most of the member shapes, with return values simple enough to
 * tell which overload or default was used. Stamp, Helper, IGreeter and CounterExtensions each
 * cover one further case. TestEnv.Types decides what scripts may look into, so a new fixture type
 * stays opaque to them until it is added there.
 */
using System.Numerics;
using Shoal.Host.Lua.Binding;

namespace Shoal.Host.Tests.Lua;

/// <summary>A host type with the member shapes scripts meet: overloads, out parameters, statics, callbacks.</summary>
public class Counter
{
    /// <summary>
    /// Both constructors raise it once, since the one with a start value chains to the other. It is
    /// static and is not reset here between tests.
    /// </summary>
    public static int Created;

    public Counter()
    {
        Created++;
    }

    public Counter(int start)
        : this()
    {
        Value = start;
    }

    public int Value { get; set; }

    public string Name = "counter";

    public readonly int Fixed = 7;

    public const string Kind = "tally";

    public static string Greeting { get; set; } = "hello";

    public int Add(int amount) => Value += amount;

    public string Describe(string prefix) => prefix + Value;

    public string Describe(string prefix, int times) => string.Concat(Enumerable.Repeat(prefix, times)) + Value;

    public double Half(double x) => x / 2;

    public string Pick(int x) => "int";

    public string Pick(double x) => "double";

    public string Pick(string x) => "string";

    /// <summary>
    /// left is set even when the result is false, and it is then negative: taking 7 from 5 gives
    /// false and -2.
    /// </summary>
    public bool TryTake(int amount, out int left)
    {
        left = Value - amount;
        return left >= 0;
    }

    public int Sum(params int[] values) => values.Sum();

    public string Optional(string a, string b = "B") => a + b;

    public Vector3 Scale(Vector3 v) => v * Value;

    public void Fail(string message) => throw new InvalidOperationException(message);

    /// <summary>
    /// A getter that throws, for testing how a failed property read is reported to a script.
    /// </summary>
    public int Broken => throw new InvalidOperationException("broken");

    public Action? Stored;

    public void Store(Action callback) => Stored = callback;

    public void Repeat(int times, Action<int> step)
    {
        for (var i = 0; i < times; i++)
        {
            step(i);
        }
    }

    public double Apply(Func<double, double, double> f, double a, double b) => f(a, b);

    public object? Echo(object? value) => value;

    public Helper MakeHelper() => new();

    /// <summary>
    /// One instance for the whole process, starting at 100. Changes a test makes to it remain for
    /// later tests.
    /// </summary>
    public static Counter Shared { get; } = new(100);

    public List<int> Numbers { get; } = [1, 2, 3];

    public int[] Array { get; } = [4, 5, 6];

    public int Total(List<int> values) => values.Sum();

    public string Join(string[] parts) => string.Join("+", parts);

    public Type? Seen;

    private Action? _ticked;

    public void AddTicked(Action handler) => _ticked += handler;

    /// <summary>
    /// Removal relies on delegate equality, so it takes effect only when the handler equals one
    /// added before; otherwise the list stays as it is.
    /// </summary>
    public void RemoveTicked(Action handler) => _ticked -= handler;

    /// <summary>
    /// The delegate field is null while no handler is attached, which counts as 0.
    /// </summary>
    public int TickedCount => _ticked?.GetInvocationList().Length ?? 0;

    public void See(Type type) => Seen = type;
}

/// <summary>A listed type with instance methods and no properties (its methods are found without a host callback).</summary>
public class Stamp
{
    public string Mark(string text) => "[" + text + "]";

    public int Twice(int x) => 2 * x;
}

/// <summary>A type no list names: scripts may hold it but not look into it.</summary>
public class Helper
{
    public string Secret => "hidden";
}

/// <summary>
/// Meant to be implemented by a Lua table, whose functions are looked up by these method names.
/// </summary>
public interface IGreeter
{
    string Greet(string name);

    void Poke();

    int Twice(int x);
}

/// <summary>
/// Its class must be in TestEnv.Types along with Counter, so that scripts can call c:Doubled() like
/// an instance method.
/// </summary>
public static class CounterExtensions
{
    public static int Doubled(this Counter counter) => counter.Value * 2;
}

/// <summary>Environments over the fixture types.</summary>
internal static class TestEnv
{
    /// <summary>
    /// Helper is left out on purpose: the test for opaque objects depends on it.
    /// </summary>
    public static readonly Type[] Types = [typeof(Counter), typeof(Stamp), typeof(IGreeter), typeof(CounterExtensions), typeof(Vector3), typeof(Action<string>)];

    /// <summary>
    /// Builds a new environment on each call; the caller owns it and has to dispose it.
    /// </summary>
    public static LuaEnv Create() => new(BindingSurface.ForTypes(Types));
}
