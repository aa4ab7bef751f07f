using System.Linq.Expressions;
using System.Reflection;

namespace Shoal.Host.Lua.Binding;

/// <summary>Calls one overload with arguments read straight from the stack; pushes the results and returns how many.</summary>
internal delegate int FastInvoker(IntPtr l, LuaEnv env, int first);

/// <summary>Reads or writes one member with its value straight from or to the stack.</summary>
internal delegate void FastAccessor(IntPtr l, LuaEnv env);

/// <summary>
/// Compiled calls for the common member shapes: parameters and results that are booleans,
/// numbers, enums, strings or host objects, no out or ref parameters, no params array. The
/// arguments are read with <see cref="FastArgs"/> and the member is called directly, so a call
/// boxes nothing and allocates nothing (a string argument is read through the environment's
/// string cache; a value-type result other than a number is boxed as the general path boxes it).
/// Anything else, and any argument that does not fit, goes through the general path.
/// </summary>
internal static class FastCall
{
    private static readonly ParameterExpression State = Expression.Parameter(typeof(IntPtr), "l");
    private static readonly ParameterExpression Env = Expression.Parameter(typeof(LuaEnv), "env");
    private static readonly ParameterExpression First = Expression.Parameter(typeof(int), "first");

    /// <summary>The compiled call of <paramref name="callable"/>, or null when its shape is not covered.</summary>
    public static FastInvoker? TryCompile(Callable callable)
    {
        if (callable.Member is not MethodInfo method || callable.Outputs.Length > 0 || callable.HasParamsArray
            || method.ReturnType.IsByRef || method.ReturnType.IsByRefLike)
        {
            return null;
        }

        // A method on a value-type self changes the copy scripts hold: the general path calls it on that box.
        if (callable.SelfType is { IsValueType: true })
        {
            return null;
        }

        var index = 0;
        ParameterExpression? self = null;
        Expression? readSelf = null;
        if (callable.SelfType is { } selfType)
        {
            self = Expression.Variable(selfType, "self");
            readSelf = Expression.Assign(self, ReadSelf(selfType, Position(index++)));
        }

        var arguments = new Expression[callable.Inputs.Length];
        for (var i = 0; i < arguments.Length; i++)
        {
            if (Read(callable.Inputs[i], Position(index++)) is not { } read)
            {
                return null;
            }

            arguments[i] = read;
        }

        // Arguments are read into locals first, so nothing is called before every read has passed.
        var locals = new List<ParameterExpression>();
        var steps = new List<Expression>();
        if (self is not null)
        {
            locals.Add(self);
            steps.Add(readSelf!);
        }

        for (var i = 0; i < arguments.Length; i++)
        {
            var local = Expression.Variable(arguments[i].Type, "a" + i);
            locals.Add(local);
            steps.Add(Expression.Assign(local, arguments[i]));
            arguments[i] = local;
        }

        var call = method.IsStatic ? Expression.Call(method, arguments) : Expression.Call(self!, method, arguments);
        if (method.ReturnType == typeof(void))
        {
            steps.Add(call);
            steps.Add(Expression.Constant(0));
        }
        else
        {
            steps.Add(Push(call));
            steps.Add(Expression.Constant(1));
        }

        return TryCompile<FastInvoker>(Expression.Block(typeof(int), locals, steps), State, Env, First);
    }

    /// <summary>The compiled read of a property or field (self at stack slot 1 for an instance member).</summary>
    public static FastAccessor? TryCompileRead(MemberAccessor accessor)
    {
        if (accessor.Member is PropertyInfo { GetMethod: null } || accessor.Member is FieldInfo { IsLiteral: true })
        {
            return null;
        }

        var self = Expression.Variable(accessor.DeclaringType, "self");
        var member = MemberOf(accessor, self);
        if (member is null)
        {
            return null;
        }

        Expression body = accessor.IsStatic
            ? Push(member)
            : Expression.Block([self], Expression.Assign(self, ReadSelf(accessor.DeclaringType, Expression.Constant(1))), Push(member));
        return TryCompile<FastAccessor>(body, State, Env);
    }

    /// <summary>The compiled write of a property or field (the value at slot 1 for a static member, 2 for an instance member).</summary>
    public static FastAccessor? TryCompileWrite(MemberAccessor accessor)
    {
        if (!accessor.IsStatic && accessor.DeclaringType.IsValueType)
        {
            // Writing a field of a value type changes the box scripts hold: the general path does that.
            return null;
        }

        var self = Expression.Variable(accessor.DeclaringType, "self");
        var member = MemberOf(accessor, self);
        if (member is null || Read(accessor.ValueType, Expression.Constant(accessor.IsStatic ? 1 : 2)) is not { } value)
        {
            return null;
        }

        Expression body = accessor.IsStatic
            ? Expression.Assign(member, value)
            : Expression.Block([self], Expression.Assign(self, ReadSelf(accessor.DeclaringType, Expression.Constant(1))), Expression.Assign(member, value));
        return TryCompile<FastAccessor>(body, State, Env);
    }

    // A shape the expression compiler refuses simply goes the general way.
    private static T? TryCompile<T>(Expression body, params ParameterExpression[] parameters)
        where T : Delegate
    {
        try
        {
            return Expression.Lambda<T>(body, parameters).Compile();
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException)
        {
            return null;
        }
    }

    private static Expression? MemberOf(MemberAccessor accessor, Expression self)
    {
        var target = accessor.IsStatic ? null : self;
        return accessor.Member switch
        {
            PropertyInfo property => Expression.Property(target, property),
            FieldInfo field => Expression.Field(target, field),
            _ => null,
        };
    }

    private static Expression Position(int offset) => offset == 0 ? First : Expression.Add(First, Expression.Constant(offset));

    private static readonly Expression Miss = Expression.Constant(FastPathMiss.Instance);

    // A self must be there: nil is a wrong self, which the general path reports. A value-type
    // self is read as a copy (only reads use one).
    private static Expression ReadSelf(Type type, Expression index) => ReadObject(type, index, nilAllowed: false);

    // The type test is compiled in with the type as a constant: no generic look-up per call.
    private static Expression ReadObject(Type type, Expression index, bool nilAllowed)
    {
        var found = Expression.Variable(typeof(object), "found");
        var read = Expression.Assign(found, Call(nameof(FastArgs.ObjectAt), State, Env, index));
        if (type.IsValueType)
        {
            return Expression.Block(type, [found], read,
                Expression.Condition(Expression.TypeIs(found, type), Expression.Unbox(found, type), Expression.Throw(Miss, type)));
        }

        var typed = Expression.Variable(type, "typed");
        Expression fits = Expression.NotEqual(typed, Expression.Constant(null, type));
        if (nilAllowed)
        {
            fits = Expression.OrElse(fits, Call(nameof(FastArgs.IsNil), State, index));
        }

        return Expression.Block(type, [found, typed], read,
            Expression.Assign(typed, Expression.TypeAs(found, type)),
            Expression.Condition(fits, typed, Expression.Throw(Miss, type)));
    }

    private static Expression? Read(ClrType target, Expression index)
    {
        var type = target.Type;
        switch (target.Kind)
        {
            case ClrKind.Boolean:
                return Call(nameof(FastArgs.Boolean), State, index);
            case ClrKind.Integer:
            case ClrKind.Enum:
                var whole = Call(nameof(FastArgs.Integer), State, index, Expression.Constant((long)target.Min), Expression.Constant((long)target.Max));
                return type.IsEnum
                    ? Expression.Convert(Expression.Convert(whole, Enum.GetUnderlyingType(type)), type)
                    : Expression.Convert(whole, type);
            case ClrKind.Float:
                var number = Call(nameof(FastArgs.Number), State, index);
                return type == typeof(double) ? number : Expression.Convert(number, type);
            case ClrKind.String:
                return Call(nameof(FastArgs.String), State, Env, index);
            case ClrKind.HostObject:
                return ReadObject(type, index, nilAllowed: !type.IsValueType);
            default:
                return null;
        }
    }

    private static Expression Push(Expression value)
    {
        var type = value.Type;
        var kind = ClrType.Of(type).Kind;
        switch (kind)
        {
            case ClrKind.Boolean:
                return Call(nameof(FastArgs.PushBoolean), State, value);
            case ClrKind.Integer:
            case ClrKind.Enum:
                var underlying = type.IsEnum ? Expression.Convert(value, Enum.GetUnderlyingType(type)) : value;
                return Expression.Call(typeof(LuaApi).GetMethod(nameof(LuaApi.lua_pushinteger))!, State, Expression.Convert(underlying, typeof(long)));
            case ClrKind.Float:
                return Expression.Call(typeof(LuaApi).GetMethod(nameof(LuaApi.lua_pushnumber))!, State, Expression.Convert(value, typeof(double)));
            case ClrKind.String:
                return Call(nameof(FastArgs.PushString), State, value);
            default:
                return Call(nameof(FastArgs.PushObject), State, Env, Expression.Convert(value, typeof(object)));
        }
    }

    private static MethodCallExpression Call(string name, params Expression[] arguments) =>
        Expression.Call(typeof(FastArgs).GetMethod(name)!, arguments);
}
