using System.Reflection;

namespace Shoal.Host.Lua.Binding;

/// <summary>
/// One overload a script can call: a method, a constructor or an extension method, with the
/// Lua-facing shape of its parameters (out parameters are results, not arguments; ref parameters
/// are both).
/// </summary>
internal sealed class Callable
{
    private readonly MethodInvoker? _method;
    private readonly ConstructorInvoker? _constructor;
    private readonly Func<object?, object?[], object?>? _synthetic;
    private readonly ParamSpec[] _all;
    private readonly int[] _inputs;
    private readonly int[] _outputs;

    private Callable(MethodBase? member, Type? selfType, ParamSpec[] parameters, Type returnType, Func<object?, object?[], object?>? synthetic)
    {
        Member = member;
        SelfType = selfType;
        _all = parameters;
        _synthetic = synthetic;
        var inputs = new List<int>();
        var outputs = new List<int>();
        for (var i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            if (p.IsByRef)
            {
                outputs.Add(i);
                if (!p.IsOut)
                {
                    inputs.Add(i);
                }
            }
            else
            {
                inputs.Add(i);
            }
        }

        _inputs = [.. inputs];
        _outputs = [.. outputs];
        Inputs = [.. _inputs.Select(i => ClrType.Of(parameters[i].Type))];
        Outputs = [.. _outputs.Select(i => ClrType.Of(parameters[i].Type))];
        HasParamsArray = _inputs.Length > 0 && parameters[_inputs[^1]].IsParams && Inputs[^1].Kind == ClrKind.Array;
        var required = _inputs.Length;
        while (required > 0 && (parameters[_inputs[required - 1]].HasDefault || (HasParamsArray && required == _inputs.Length)))
        {
            required--;
        }

        Required = required;
        Returns = returnType == typeof(void) ? null : ClrType.Of(returnType);
        switch (member)
        {
            case MethodInfo method when synthetic is null:
                _method = MethodInvoker.Create(method);
                break;
            case ConstructorInfo constructor when synthetic is null:
                _constructor = ConstructorInvoker.Create(constructor);
                break;
        }

        Signature = "(" + string.Join(", ", Inputs.Select(t => ClrType.Describe(t.Type))) + ")";
    }

    public MethodBase? Member { get; }

    /// <summary>For an instance method: the type the first Lua argument (the object) must have.</summary>
    public Type? SelfType { get; }

    /// <summary>The parameters a script passes, in order.</summary>
    public ClrType[] Inputs { get; }

    /// <summary>The ref and out parameters, returned after the result.</summary>
    public ClrType[] Outputs { get; }

    public ClrType? Returns { get; }

    /// <summary>How many of <see cref="Inputs"/> a script must pass.</summary>
    public int Required { get; }

    public bool HasParamsArray { get; }

    /// <summary>The parameter list as scripts see it, for error messages: (Int32, String).</summary>
    public string Signature { get; }

    public static Callable ForMethod(MethodInfo method) =>
        new(method, method.IsStatic ? null : method.DeclaringType, ParamSpec.Of(method), method.ReturnType, null);

    /// <summary>An instance method seen from its type's static table: the object is the first argument.</summary>
    public static Callable ForMethodWithExplicitSelf(MethodInfo method) =>
        new(method, method.DeclaringType, ParamSpec.Of(method), method.ReturnType, null);

    public static Callable ForConstructor(ConstructorInfo constructor) =>
        new(constructor, null, ParamSpec.Of(constructor), constructor.DeclaringType!, null);

    /// <summary>An overload implemented by the binding itself (element access, a struct's default constructor).</summary>
    public static Callable Synthetic(Type? selfType, Type[] parameters, Type returnType, Func<object?, object?[], object?> body) =>
        new(null, selfType, [.. parameters.Select(t => new ParamSpec(t, false, false, false, null, false))], returnType, body);

    /// <summary>True when the parameter list may take <paramref name="count"/> arguments.</summary>
    public bool Accepts(int count) =>
        count >= Required && (count <= Inputs.Length || HasParamsArray);

    /// <summary>Builds the full argument list from the script's converted inputs.</summary>
    public object?[] Arrange(object?[] inputs)
    {
        var args = new object?[_all.Length];
        for (var i = 0; i < _inputs.Length; i++)
        {
            var index = _inputs[i];
            if (i < inputs.Length)
            {
                args[index] = inputs[i];
            }
            else if (HasParamsArray && i == _inputs.Length - 1)
            {
                args[index] = Array.CreateInstance(Inputs[i].Element!, 0);
            }
            else
            {
                args[index] = DefaultOf(_all[index]);
            }
        }

        foreach (var index in _outputs)
        {
            if (_all[index].IsOut)
            {
                var type = _all[index].Type;
                args[index] = type.IsValueType ? Activator.CreateInstance(type) : null;
            }
        }

        return args;
    }

    /// <summary>Calls the overload; host exceptions come out unwrapped.</summary>
    public object? Invoke(object? target, object?[] args)
    {
        try
        {
            if (_synthetic is not null)
            {
                return _synthetic(target, args);
            }

            if (_constructor is not null)
            {
                return _constructor.Invoke(args.AsSpan());
            }

            return _method!.Invoke(target, args.AsSpan());
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }

    /// <summary>The values of the ref and out parameters after a call, in order.</summary>
    public IEnumerable<object?> OutputValues(object?[] args) => _outputs.Select(i => args[i]);

    private static object? DefaultOf(ParamSpec parameter)
    {
        var type = parameter.Type;
        if (parameter.HasDefault && parameter.Default is not DBNull and not System.Reflection.Missing)
        {
            var value = parameter.Default;
            return value is not null && type.IsEnum ? Enum.ToObject(type, value) : value;
        }

        return type.IsValueType ? Activator.CreateInstance(type) : null;
    }

    /// <summary>One parameter as the binding needs it; <see cref="Type"/> is without the by-ref.</summary>
    internal readonly record struct ParamSpec(Type Type, bool IsByRef, bool IsOut, bool HasDefault, object? Default, bool IsParams)
    {
        public static ParamSpec[] Of(MethodBase method) =>
        [
            .. method.GetParameters().Select(p => new ParamSpec(
                p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType,
                p.ParameterType.IsByRef,
                p.IsOut,
                p.HasDefaultValue,
                p.HasDefaultValue ? p.DefaultValue : null,
                p.IsDefined(typeof(ParamArrayAttribute), false))),
        ];
    }
}
