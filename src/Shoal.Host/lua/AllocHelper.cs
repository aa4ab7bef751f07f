using System.Numerics;
using Shoal.Host.Lua.Binding;
using Shoal.Engine;

namespace Shoal.Host.Lua;

/// <summary>
/// Constructors for scripts: vectors, colours, containers and objects of types named by a string.
/// Type names are looked up in the launch module's registry (set by <see cref="Init"/>), in the
/// host's own ("BasicLib…" names), and then in the scripts' surface: a name outside the types
/// scripts can reach finds nothing, so no script makes an object of a type it could not use.
/// </summary>
[ProcessLifetime("type look-ups of the scripts, the same for every Lua environment")]
public static class AllocHelper
{
    /// <summary>The prefix of the host's own type names.</summary>
    public const string BASICLIB_NAME = "BasicLib";

    // Names kept as the scripts know them (script surface).
#pragma warning disable IDE1006
    /// <summary>The launch module's type registry, set by <see cref="Init"/>.</summary>
    public static TypeRegistry? s_LaunchLib
    {
        get => S.s_LaunchLib;
        set => S.s_LaunchLib = value;
    }

    /// <summary>The host's own type registry (the BasicLib types), set by <see cref="Init"/>.</summary>
    public static TypeRegistry? s_BasicLib
    {
        get => S.s_BasicLib;
        set => S.s_BasicLib = value;
    }
#pragma warning restore IDE1006

    /// <summary>Sets the launch registry and the host's own.</summary>
    public static void Init(TypeRegistry? launchLib)
    {
        s_LaunchLib = launchLib;
        s_BasicLib = TypeRegistry.ByScriptName(typeof(AllocHelper).Assembly.GetExportedTypes()
            .Where(t => GameGenList.ScriptNamespaceOf(t) == BASICLIB_NAME));
    }

    /// <summary>Forgets both registries (the restart; the next boot calls <see cref="Init"/> again).</summary>
    public static void Reset()
    {
        s_LaunchLib = null;
        s_BasicLib = null;
    }

    /// <summary>(0, 0).</summary>
    public static Vector2 CreateVector2() => Vector2.Zero;

    /// <summary>(x, 0).</summary>
    public static Vector2 CreateVector2(float x) => new(x, 0f);

    /// <summary>(x, y).</summary>
    public static Vector2 CreateVector2(float x, float y) => new(x, y);

    /// <summary>(0, 0, 0).</summary>
    public static Vector3 CreateVector3() => Vector3.Zero;

    /// <summary>(x, 0, 0).</summary>
    public static Vector3 CreateVector3(float x) => new(x, 0f, 0f);

    /// <summary>(x, y, 0).</summary>
    public static Vector3 CreateVector3(float x, float y) => new(x, y, 0f);

    /// <summary>(x, y, z).</summary>
    public static Vector3 CreateVector3(float x, float y, float z) => new(x, y, z);

    /// <summary>(0, 0, 0, 0).</summary>
    public static Vector4 CreateVector4() => Vector4.Zero;

    /// <summary>(x, 0, 0, 0).</summary>
    public static Vector4 CreateVector4(float x) => new(x, 0f, 0f, 0f);

    /// <summary>(x, y, 0, 0).</summary>
    public static Vector4 CreateVector4(float x, float y) => new(x, y, 0f, 0f);

    /// <summary>(x, y, z, 0).</summary>
    public static Vector4 CreateVector4(float x, float y, float z) => new(x, y, z, 0f);

    /// <summary>(x, y, z, w).</summary>
    public static Vector4 CreateVector4(float x, float y, float z, float w) => new(x, y, z, w);

    /// <summary>(0, 0, 0, 0).</summary>
    public static Color CreateColor() => new(0f, 0f, 0f, 0f);

    /// <summary>(r, g, b, 1).</summary>
    public static Color CreateColor(float r, float g, float b) => new(r, g, b, 1f);

    /// <summary>(r, g, b, a).</summary>
    public static Color CreateColor(float r, float g, float b, float a) => new(r, g, b, a);

    /// <summary>
    /// The type named <paramref name="typeName"/>: for a "BasicLib" name the host's registry,
    /// otherwise the launch registry; then every registry in turn (launch, host, the scripts'
    /// surface); null when none knows it.
    /// </summary>
    public static Type? GetType(string typeName)
    {
        ArgumentNullException.ThrowIfNull(typeName);
        var first = typeName.StartsWith(BASICLIB_NAME, StringComparison.Ordinal) ? s_BasicLib : s_LaunchLib;
        return first?.Find(typeName)
            ?? s_LaunchLib?.Find(typeName)
            ?? s_BasicLib?.Find(typeName)
            ?? Surface.Value.Find(typeName);
    }

    /// <summary>A new instance of the type <see cref="GetType"/> finds (made without arguments), or null when none is found.</summary>
    public static object? CreateVar(string strTypeName) => GetType(strTypeName) is { } type ? CreateVar(type) : null;

    /// <summary>A new instance of <paramref name="cType"/>, made without arguments.</summary>
    public static object? CreateVar(Type cType) => Activator.CreateInstance(cType ?? throw new ArgumentNullException(nameof(cType)));

    /// <summary>A new T.</summary>
    public static T CreateVar<T>()
        where T : new() => new();

    /// <summary>An array of <paramref name="size"/> default values of T.</summary>
    public static T[] CreateArray<T>(int size) => new T[Reserve<T>(size)];

    /// <summary>An array of <paramref name="size"/> default values of T.</summary>
    public static T[] CreateArray<T>(long size) => new T[Reserve<T>(size)];

    /// <summary>An array of <paramref name="size"/> default values of T.</summary>
    public static T[] CreateArray<T>(uint size) => new T[Reserve<T>(size)];

    /// <summary>An array of <paramref name="size"/> default values of <paramref name="elementType"/> (a type table), for scripts.</summary>
    public static object CreateArray(Type elementType, int size) => Array.CreateInstance(elementType, (int)Reserve(elementType, size));

    /// <summary>
    /// An array of <paramref name="elementType"/> of any rank, one length per dimension, for
    /// scripts: <c>CreateArray(System.Int32, { 2, 3 })</c> is a 2 × 3 array (read it with
    /// <c>a:Get(i, j)</c>, write it with <c>a:Set(i, j, v)</c>).
    /// </summary>
    public static object CreateArray(Type elementType, int[] lengths) => Array.CreateInstance(elementType, lengths);

    /// <summary>An array of <paramref name="iwidth"/> empty (null) arrays of <paramref name="elementType"/> (a type table), for scripts.</summary>
    public static object Create2DArray(Type elementType, int iwidth) => Array.CreateInstance(elementType.MakeArrayType(), iwidth);

    /// <summary>A rectangular <paramref name="iwidth"/> × <paramref name="iheight"/> array of <paramref name="elementType"/> (a type table), for scripts.</summary>
    public static object CreateArray2D(Type elementType, int iwidth, int iheight) => Array.CreateInstance(elementType, iwidth, iheight);

    /// <summary>A rectangular three-dimensional array of <paramref name="elementType"/> (a type table), for scripts.</summary>
    public static object CreateArray3D(Type elementType, int iwidth, int iheight, int depth) => Array.CreateInstance(elementType, iwidth, iheight, depth);

    /// <summary>An array of <paramref name="iwidth"/> empty (null) arrays of T.</summary>
    public static T[][] Create2DArray<T>(int iwidth) => new T[Reserve<T[]>(iwidth)][];

    /// <summary>A rectangular <paramref name="iwidth"/> × <paramref name="iheight"/> array of T.</summary>
    public static T[,] CreateArray2D<T>(int iwidth, int iheight) => new T[Reserve<T>(iwidth, iheight), iheight];

    /// <summary>A rectangular <paramref name="iwidth"/> × <paramref name="iheight"/> array of T.</summary>
    public static T[,] CreateArray2D<T>(long iwidth, long iheight) => new T[Reserve<T>(iwidth, iheight), iheight];

    /// <summary>A rectangular <paramref name="iwidth"/> × <paramref name="iheight"/> array of T.</summary>
    public static T[,] CreateArray2D<T>(uint iwidth, uint iheight) => new T[Reserve<T>(iwidth, iheight), iheight];

    /// <summary>A rectangular three-dimensional array of T.</summary>
    public static T[,,] CreateArray3D<T>(int iwidth, int iheight, int depth) => new T[Reserve<T>(iwidth, (long)iheight * depth), iheight, depth];

    /// <summary>An empty list, with <paramref name="capacity"/> reserved when > 0.</summary>
    public static List<T> CreateList<T>(int capacity) => capacity > 0 ? new List<T>((int)Reserve<T>(capacity)) : [];

    /// <summary>A list holding a copy of <paramref name="collection"/>.</summary>
    public static List<T> CreateList<T>(IEnumerable<T> collection) => [.. collection];

    /// <summary>An empty list of <paramref name="elementType"/> (a type table), for scripts; <paramref name="capacity"/> reserved when > 0.</summary>
    public static object CreateList(Type elementType, int capacity) =>
        Activator.CreateInstance(typeof(List<>).MakeGenericType(elementType), (int)Reserve(elementType, Math.Max(capacity, 0)))!;

    /// <summary>An empty queue, with <paramref name="capacity"/> reserved when > 0.</summary>
    public static Queue<T> CreateQueue<T>(int capacity) => capacity > 0 ? new Queue<T>((int)Reserve<T>(capacity)) : new Queue<T>();

    /// <summary>An empty queue of <paramref name="elementType"/> (a type table), for scripts.</summary>
    public static object CreateQueue(Type elementType, int capacity) =>
        Activator.CreateInstance(typeof(Queue<>).MakeGenericType(elementType), (int)Reserve(elementType, Math.Max(capacity, 0)))!;

    /// <summary>An empty dictionary, with <paramref name="capacity"/> reserved when > 0.</summary>
    public static Dictionary<TKey, TValue> CreateDictionary<TKey, TValue>(int capacity)
        where TKey : notnull => capacity > 0 ? new Dictionary<TKey, TValue>((int)Reserve<KeyValuePair<TKey, TValue>>(capacity, 2)) : [];

    /// <summary>An empty dictionary with the given key comparer.</summary>
    public static Dictionary<TKey, TValue> CreateDictionary<TKey, TValue>(IEqualityComparer<TKey> comparer)
        where TKey : notnull => new(comparer);

    /// <summary>A copy of <paramref name="dictionary"/>.</summary>
    public static Dictionary<TKey, TValue> CreateDictionary<TKey, TValue>(IDictionary<TKey, TValue> dictionary)
        where TKey : notnull => new(dictionary);

    /// <summary>An empty dictionary from <paramref name="keyType"/> to <paramref name="valueType"/> (type tables), for scripts.</summary>
    public static object CreateDictionary(Type keyType, Type valueType, int capacity) =>
        Activator.CreateInstance(typeof(Dictionary<,>).MakeGenericType(keyType, valueType), (int)Reserve(typeof(KeyValuePair<,>).MakeGenericType(keyType, valueType), Math.Max(capacity, 0), 2))!;

    // A container of a size a script chose is host memory made for that script: it counts
    // against the script's memory cap (and fails with a catchable "not enough memory" past it).
    // Returns the first count, for the allocation that follows.
    private static long Reserve<T>(long count, long perElement = 1) => Reserve(typeof(T), count, perElement);

    private static long Reserve(Type elementType, long count, long perElement = 1)
    {
        if (count > 0 && perElement > 0)
        {
            var bytes = (double)count * perElement * ElementSize(elementType) + 64;
            LuaEnv.ReserveForScript(bytes > long.MaxValue / 2 ? -1 : (long)bytes);
        }

        return count;
    }

    private static long ElementSize(Type type) =>
        !type.IsValueType ? IntPtr.Size
        : ElementSizes.GetOrAdd(type, static t => (int)typeof(System.Runtime.CompilerServices.Unsafe).GetMethod(nameof(System.Runtime.CompilerServices.Unsafe.SizeOf))!.MakeGenericMethod(t).Invoke(null, null)!);

    [ProcessLifetime("sizes of value types, the same for every Lua environment")]
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, int> ElementSizes = new();

    // The last registry searched: the types of the scripting surface, by the names scripts know them by.
    [ProcessLifetime("the binding list's types, fixed for the process")]
    private static readonly Lazy<TypeRegistry> Surface =
        new(() => TypeRegistry.ByScriptName(GameGenList.LuaCallHost.Concat(GameGenList.LuaCallHostByProperty)));

    private static SessionState S => SessionScope.Current.Get<SessionState>();

    /// <summary>The type registries of one host session, kept in its <see cref="SessionScope"/>.</summary>
    internal sealed class SessionState
    {
        internal TypeRegistry? s_LaunchLib;
        internal TypeRegistry? s_BasicLib;
    }
}
