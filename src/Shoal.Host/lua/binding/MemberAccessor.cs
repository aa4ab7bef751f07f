/*
 * Wraps one field or property of a bound type so that scripts can reach it by reflection or
 * through a compiled shortcut. The static factories work out the value type and whether the member
 * is static, and the private constructor then picks one read source (accessor invoker, field,
 * constant or span reader) and registers the finished object with the catalog. Read and Write are
 * the general path and work on boxed values. FastRead and FastWrite compile on first use and give
 * null when the general path has to serve. Check CanRead or CanWrite first, because Read and Write
 * do not.
 */
using System.Reflection;

namespace Shoal.Host.Lua.Binding;

/// <summary>A bound field or property: how scripts read it and, when writable, write it.</summary>
internal sealed class MemberAccessor
{
    private readonly MethodInvoker? _getInvoker;
    private readonly MethodInvoker? _setInvoker;
    private readonly FieldInfo? _field;
    private readonly object? _constant;
    private readonly Func<object?, object?>? _reader;
    private readonly bool _isConstant;
    private FastAccessor? _fastRead;
    private FastAccessor? _fastWrite;
    /// <summary>
    /// Tells "not tried yet" from "tried, no compiled form": both leave the delegate null, and
    /// without the flag a failed attempt would be repeated on each access.
    /// </summary>
    private bool _fastReadKnown;
    private bool _fastWriteKnown;

    private MemberAccessor(string ownerName, MemberInfo member, Type valueType, bool isStatic, Func<object?, object?>? reader = null, string? name = null)
    {
        _reader = reader;
        Member = member;
        Name = name ?? member.Name;
        DisplayName = ownerName + "." + Name;
        DeclaringType = member.DeclaringType!;
        ValueType = ClrType.Of(valueType);
        IsStatic = isStatic;
        switch (member)
        {
            // Has to precede the general property case, which would match as well. CanWrite stays
            // false here, so a span property is read-only for scripts even if it declares a
            // setter.
            case PropertyInfo when reader is not null:
                CanRead = true;
                break;
            case PropertyInfo property:
                // Only public accessors are returned, so `public int Size { get; private set; }`
                // ends up readable but not writable.
                var getter = property.GetGetMethod();
                var setter = property.GetSetMethod();
                _getInvoker = getter is null ? null : MethodInvoker.Create(getter);
                _setInvoker = setter is null ? null : MethodInvoker.Create(setter);
                CanRead = getter is not null;
                CanWrite = setter is not null;
                break;
            case FieldInfo field:
                _field = field;
                if (field.IsLiteral)
                {
                    _isConstant = true;
                    _constant = field.GetRawConstantValue();
                    // The raw constant of an enum member is its underlying number; boxing it back
                    // as the enum keeps the value in line with ValueType. A member equal to 2
                    // would otherwise read as a plain 2.
                    if (field.FieldType.IsEnum && _constant is not null)
                    {
                        _constant = Enum.ToObject(field.FieldType, _constant);
                    }
                }

                CanRead = true;
                CanWrite = !field.IsLiteral && !field.IsInitOnly;
                break;
            default:
                throw new ArgumentException("Not a field or property: " + member, nameof(member));
        }

        // Registration comes last, so the catalog receives an accessor whose members are set, and
        // a rejected member kind throws before it is registered.
        Id = BindingCatalog.Register(this);
    }

    public int Id { get; }

    public MemberInfo Member { get; }

    /// <summary>The member's name for scripts (its C# name unless the binding list renames it).</summary>
    public string Name { get; }

    /// <summary>Type.Member, for error messages.</summary>
    public string DisplayName { get; }

    public Type DeclaringType { get; }

    public ClrType ValueType { get; }

    public bool IsStatic { get; }

    public bool CanRead { get; }

    public bool CanWrite { get; }

    /// <summary>
    /// Needs at least one public accessor, since IsStatic is taken from the getter or, failing
    /// that, the setter.
    /// </summary>
    public static MemberAccessor ForProperty(string ownerName, PropertyInfo property, string? name = null) =>
        new(ownerName, property, property.PropertyType, (property.GetGetMethod() ?? property.GetSetMethod())!.IsStatic, name: name);

    /// <summary>
    /// A property that hands out a read-only span of the object's own storage: scripts read a copy
    /// as an array (the span cannot leave the call that made it).
    /// </summary>
    public static MemberAccessor ForSpanProperty(string ownerName, PropertyInfo property, string? name = null)
    {
        var getter = property.GetGetMethod() ?? throw new ArgumentException("A span property without a getter: " + property, nameof(property));
        // For a ReadOnlySpan<byte> property the element is byte, and the accessor reports byte[]
        // as its value type, matching the copy the reader returns.
        var element = property.PropertyType.GetGenericArguments()[0];
        var reader = getter.IsStatic
            ? (Func<object?, object?>)typeof(MemberAccessor).GetMethod(nameof(StaticSpanReader), BindingFlags.NonPublic | BindingFlags.Static)!
                .MakeGenericMethod(element).Invoke(null, [getter])!
            : (Func<object?, object?>)typeof(MemberAccessor).GetMethod(nameof(SpanReader), BindingFlags.NonPublic | BindingFlags.Static)!
                .MakeGenericMethod(property.DeclaringType!, element).Invoke(null, [getter])!;
        return new(ownerName, property, element.MakeArrayType(), getter.IsStatic, reader, name);
    }

    public static MemberAccessor ForField(string ownerName, FieldInfo field, string? name = null) =>
        new(ownerName, field, field.FieldType, field.IsStatic, name: name);

    /// <summary>The compiled read (pushes the value), or null when reads go the general way.</summary>
    public FastAccessor? FastRead
    {
        get
        {
            if (!_fastReadKnown)
            {
                // Members with a custom reader are left out, so span properties go through Read
                // and its array copy.
                _fastRead = CanRead && _reader is null ? FastCall.TryCompileRead(this) : null;
                _fastReadKnown = true;
            }

            return _fastRead;
        }
    }

    /// <summary>The compiled write (takes the value from the stack), or null when writes go the general way.</summary>
    public FastAccessor? FastWrite
    {
        get
        {
            if (!_fastWriteKnown)
            {
                _fastWrite = CanWrite ? FastCall.TryCompileWrite(this) : null;
                _fastWriteKnown = true;
            }

            return _fastWrite;
        }
    }

    public object? Read(object? target)
    {
        // Constants and static members ignore the target, so null will do for them; instance
        // members need the owning object.
        if (_isConstant)
        {
            return _constant;
        }

        if (_reader is not null)
        {
            return _reader(target);
        }

        return _getInvoker is not null ? _getInvoker.Invoke(target) : _field!.GetValue(target);
    }

    /// <summary>
    /// Call only when CanWrite is true: a property without a public setter has neither an invoker
    /// nor a field to fall back on.
    /// </summary>
    public void Write(object? target, object? value)
    {
        if (_setInvoker is not null)
        {
            _setInvoker.Invoke(target, value);
        }
        else
        {
            // On a boxed value type this changes the box the script holds, as a script expects.
            _field!.SetValue(target, value);
        }
    }

    /// <summary>
    /// Builds an open delegate that takes the owner as its first argument, which works this way
    /// only for reference types, hence the class constraint. The span is copied inside the lambda
    /// because a span cannot be boxed into the object result.
    /// </summary>
    private static Func<object?, object?> SpanReader<TOwner, T>(MethodInfo getter)
        where TOwner : class
    {
        var read = getter.CreateDelegate<SpanGetter<TOwner, T>>();
        return owner => read((TOwner)owner!).ToArray();
    }

    private static Func<object?, object?> StaticSpanReader<T>(MethodInfo getter)
    {
        var read = getter.CreateDelegate<StaticSpanGetter<T>>();
        return _ => read().ToArray();
    }

    /// <summary>
    /// The getter must return exactly ReadOnlySpan&lt;T&gt;; CreateDelegate throws for one that
    /// returns Span&lt;T&gt;.
    /// </summary>
    private delegate ReadOnlySpan<T> SpanGetter<in TOwner, T>(TOwner owner);

    private delegate ReadOnlySpan<T> StaticSpanGetter<T>();
}
