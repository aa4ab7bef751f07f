/*
 * Turns a Lua function into a typed .NET delegate. CanConvertTo and CreateDelegate both ask
 * TargetFor, which picks the Run or Get overload matching the delegate's Invoke signature, closes
 * it over the signature's types and caches the answer by delegate type. The new delegate is bound
 * to an instance holding the function, and invoking it passes the typed arguments to the
 * environment that the function's handle belongs to.
 */
using System.Collections.Concurrent;
using System.Collections.Immutable;
using System.Reflection;
using Shoal.Engine;

namespace Shoal.Host.Lua.Binding;

/// <summary>
/// The target of a delegate made from a Lua function: host code (or the engine) calls the
/// delegate, the call goes to the function. Delegates with up to four parameters, or up to three
/// and a result, convert. When the environment closes the delegate stops working (it throws
/// <see cref="ObjectDisposedException"/>) instead of touching a closed interpreter.
/// </summary>
[ProcessLifetime("a cache of reflection, the same for every Lua environment")]
internal sealed class LuaCallback
{
    private static readonly ConcurrentDictionary<Type, MethodInfo?> Targets = new();
    /// <summary>
    /// Index n holds the overload with n parameters, which TargetFor relies on; a new overload must
    /// continue the run without a gap.
    /// </summary>
    private static readonly ImmutableArray<MethodInfo> Actions = Methods(nameof(Run));
    private static readonly ImmutableArray<MethodInfo> Funcs = Methods(nameof(Get));

    private LuaCallback(LuaFunction function)
    {
        Function = function;
    }

    public LuaFunction Function { get; }

    private LuaEnv Env => Function.Handle.Env;

    /// <summary>True when a Lua function can become a delegate of <paramref name="delegateType"/>.</summary>
    public static bool CanConvertTo(Type delegateType) => TargetFor(delegateType) is not null;

    public static Delegate CreateDelegate(LuaFunction function, Type delegateType)
    {
        var method = TargetFor(delegateType) ?? throw new BindingError("a function cannot become a " + ClrType.Describe(delegateType));
        // Each conversion makes its own target, so two delegates made from one function do not
        // compare equal.
        return Delegate.CreateDelegate(delegateType, new LuaCallback(function), method);
    }

    public void Run() => Env.CallAction(Function.Handle);

    public void Run<T1>(T1 a) => Env.CallAction(Function.Handle, a);

    public void Run<T1, T2>(T1 a, T2 b) => Env.CallAction(Function.Handle, a, b);

    public void Run<T1, T2, T3>(T1 a, T2 b, T3 c) => Env.CallAction(Function.Handle, a, b, c);

    public void Run<T1, T2, T3, T4>(T1 a, T2 b, T3 c, T4 d) => Env.CallAction(Function.Handle, a, b, c, d);

    public TResult Get<TResult>() => Env.CallFunc<TResult>(Function.Handle);

    public TResult Get<T1, TResult>(T1 a) => Env.CallFunc<T1, TResult>(Function.Handle, a);

    public TResult Get<T1, T2, TResult>(T1 a, T2 b) => Env.CallFunc<T1, T2, TResult>(Function.Handle, a, b);

    public TResult Get<T1, T2, T3, TResult>(T1 a, T2 b, T3 c) => Env.CallFunc<T1, T2, T3, TResult>(Function.Handle, a, b, c);

    /// <summary>
    /// A refusal is cached as null, so later lookups of an unsupported type skip the reflection
    /// too.
    /// </summary>
    private static MethodInfo? TargetFor(Type delegateType) =>
        Targets.GetOrAdd(delegateType, static type =>
        {
            // Delegate and MulticastDelegate themselves declare no Invoke and are refused here.
            if (!typeof(Delegate).IsAssignableFrom(type) || type.GetMethod("Invoke") is not { } invoke)
            {
                return null;
            }

            var parameters = invoke.GetParameters();
            // Such parameter types cannot be generic type arguments, so MakeGenericMethod would
            // throw on them.
            if (parameters.Any(p => p.ParameterType.IsByRef || p.ParameterType.IsPointer || p.ParameterType.IsByRefLike)
                || invoke.ReturnType.IsByRef || invoke.ReturnType.IsByRefLike)
            {
                return null;
            }

            var types = parameters.Select(p => p.ParameterType).ToList();
            if (invoke.ReturnType == typeof(void))
            {
                return types.Count < Actions.Length ? Close(Actions[types.Count], types) : null;
            }

            if (types.Count >= Funcs.Length)
            {
                return null;
            }

            // Get declares TResult last, so the return type is appended. For Func<int, string> the
            // list becomes int, string, and Funcs[1] closes to Get<int, string>.
            types.Add(invoke.ReturnType);
            return Close(Funcs[types.Count - 1], types);
        });

    /// <summary>
    /// Only the parameterless Run arrives with no types; it is not generic, and MakeGenericMethod
    /// would throw on it.
    /// </summary>
    private static MethodInfo Close(MethodInfo method, List<Type> types) =>
        types.Count == 0 ? method : method.MakeGenericMethod([.. types]);

    /// <summary>
    /// Reflection promises no order, so the sort is what makes an index equal a parameter count.
    /// </summary>
    private static ImmutableArray<MethodInfo> Methods(string name) =>
    [
        .. typeof(LuaCallback).GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.Name == name)
            .OrderBy(m => m.GetParameters().Length),
    ];
}
