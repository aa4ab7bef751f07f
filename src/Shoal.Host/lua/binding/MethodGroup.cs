using System.Runtime.CompilerServices;
using System.Text;

namespace Shoal.Host.Lua.Binding;

/// <summary>
/// The overloads that share a name on one side (instance or static) of a bound type. Every call
/// checks every argument against the overloads' parameter types before anything is invoked, so
/// a wrong argument is always a script error, never a host crash.
/// </summary>
internal sealed class MethodGroup
{
    // Compiled calls by the number of Lua arguments, made on first use: a count that only one
    // overload takes, with exactly its parameters, gets that overload's fast call.
    private const int FastCounts = 9;

    // Stands for a count not looked at yet (one array read per call finds the compiled call).
    private static readonly FastInvoker Unknown = static (_, _, _) => throw new InvalidOperationException("not compiled");

    private readonly FastInvoker?[] _fast = Enumerable.Repeat(Unknown, FastCounts).ToArray();

    public MethodGroup(string displayName, IEnumerable<Callable> overloads)
    {
        DisplayName = displayName;
        Overloads = [.. overloads.OrderBy(c => c.Inputs.Length)];
        Id = BindingCatalog.Register(this);
    }

    public int Id { get; }

    /// <summary>Type.Method, for error messages.</summary>
    public string DisplayName { get; }

    public Callable[] Overloads { get; }

    /// <summary>
    /// Picks the overload that fits the arguments at stack slots <paramref name="first"/> to the top
    /// best, calls it and pushes its results; returns how many were pushed.
    /// </summary>
    public int Invoke(IntPtr l, LuaEnv env, int first)
    {
        var top = LuaApi.lua_gettop(l);
        var count = top - first + 1;
        Callable? best = null;
        var bestScore = int.MaxValue;
        foreach (var callable in Overloads)
        {
            var score = Score(l, env, callable, first, count);
            if (score >= 0 && score < bestScore)
            {
                best = callable;
                bestScore = score;
            }
        }

        if (best is null)
        {
            if (count > 0 && LuaEnv.IsReleasedObject(l, first))
            {
                throw new BindingError("object was released");
            }

            throw new BindingError(Mismatch(l, env, first, count));
        }

        object? target = null;
        var index = first;
        var remaining = count;
        if (best.SelfType is not null)
        {
            env.TryGetObject(l, first, out target);
            index++;
            remaining--;
        }

        var inputs = ConvertInputs(l, env, best, index, remaining);
        var args = best.Arrange(inputs);
        var result = best.Invoke(target, args);
        var pushed = 0;
        LuaApi.lua_checkstack(l, best.Outputs.Length + 2);
        if (best.Returns is not null)
        {
            LuaMarshal.Push(l, env, result);
            pushed++;
        }

        foreach (var output in best.OutputValues(args))
        {
            LuaMarshal.Push(l, env, output);
            pushed++;
        }

        return pushed;
    }

    /// <summary>The compiled call for <paramref name="count"/> Lua arguments, or null when calls of that many go the general way.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public FastInvoker? FastFor(int count)
    {
        if ((uint)count >= FastCounts)
        {
            return null;
        }

        var fast = _fast[count];
        if (ReferenceEquals(fast, Unknown))
        {
            fast = CompileFor(count);
            _fast[count] = fast;
        }

        return fast;
    }

    private FastInvoker? CompileFor(int count)
    {
        Callable? only = null;
        foreach (var callable in Overloads)
        {
            var self = callable.SelfType is null ? 0 : 1;
            if (count < self || !callable.Accepts(count - self))
            {
                continue;
            }

            if (only is not null)
            {
                return null;
            }

            only = callable;
        }

        if (only is null || count != (only.SelfType is null ? 0 : 1) + only.Inputs.Length)
        {
            return null;
        }

        return FastCall.TryCompile(only);
    }

    private static int Score(IntPtr l, LuaEnv env, Callable callable, int index, int count)
    {
        if (callable.SelfType is not null)
        {
            if (count == 0 || !env.TryGetObject(l, index, out var self) || !callable.SelfType.IsInstanceOfType(self))
            {
                return -1;
            }

            index++;
            count--;
        }

        if (!callable.Accepts(count))
        {
            return -1;
        }

        var total = 0;
        var inputs = callable.Inputs;
        var spread = SpreadsParams(l, env, callable, index, count);
        for (var i = 0; i < count; i++)
        {
            var type = ParameterFor(callable, i, spread);
            var score = LuaMarshal.Score(l, env, index + i, type);
            if (score < 0)
            {
                return -1;
            }

            total += score;
        }

        if (spread && count < inputs.Length)
        {
            // An empty params list is a weaker match than an exact parameter list.
            total += 1;
        }

        return total;
    }

    private static bool SpreadsParams(IntPtr l, LuaEnv env, Callable callable, int index, int count)
    {
        if (!callable.HasParamsArray)
        {
            return false;
        }

        var last = callable.Inputs.Length - 1;
        if (count != callable.Inputs.Length)
        {
            return true;
        }

        // Exactly as many arguments as parameters: an array argument fills the params slot itself.
        return LuaMarshal.Score(l, env, index + last, callable.Inputs[last]) < 0;
    }

    private static ClrType ParameterFor(Callable callable, int i, bool spread)
    {
        var last = callable.Inputs.Length - 1;
        return spread && i >= last ? ClrType.Of(callable.Inputs[last].Element!) : callable.Inputs[i];
    }

    private static object?[] ConvertInputs(IntPtr l, LuaEnv env, Callable callable, int index, int count)
    {
        var spread = SpreadsParams(l, env, callable, index, count);
        var fixedCount = spread ? callable.Inputs.Length - 1 : count;
        var inputs = new object?[spread ? callable.Inputs.Length : count];
        for (var i = 0; i < fixedCount; i++)
        {
            inputs[i] = LuaMarshal.Convert(l, env, index + i, callable.Inputs[i]);
        }

        if (spread)
        {
            var element = ClrType.Of(callable.Inputs[^1].Element!);
            var rest = Array.CreateInstance(element.Type, Math.Max(0, count - fixedCount));
            for (var i = fixedCount; i < count; i++)
            {
                rest.SetValue(LuaMarshal.Convert(l, env, index + i, element), i - fixedCount);
            }

            inputs[^1] = rest;
        }

        return inputs;
    }

    private string Mismatch(IntPtr l, LuaEnv env, int first, int count)
    {
        var text = new StringBuilder("bad arguments: got (");
        for (var i = 0; i < count; i++)
        {
            if (i > 0)
            {
                text.Append(", ");
            }

            text.Append(LuaMarshal.DescribeValue(l, env, first + i));
        }

        text.Append("); expected ");
        var shown = 0;
        foreach (var callable in Overloads)
        {
            if (shown++ > 0)
            {
                text.Append(" or ");
            }

            if (callable.SelfType is not null)
            {
                text.Append(ClrType.Describe(callable.SelfType)).Append(':');
            }

            text.Append(callable.Signature);
        }

        return text.ToString();
    }
}
