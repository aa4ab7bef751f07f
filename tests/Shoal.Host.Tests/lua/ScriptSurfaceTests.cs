/*
 * Walks the default binding list by reflection and checks what it finds against the binding tables
 * or by running Lua built from it. Each test has its own host sandbox, frame loop and Lua
 * environment, with a scene object in the global go that the scripts work on.
 * ListedExtensionMethods supplies the methods to try, and Receiver and Argument turn their
 * parameter types into Lua expressions. The walks collect their failures and assert at the end, so
 * one run names them together.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Shoal.Host.Lua.Binding;
using Shoal.Engine;
using Shoal.Engine.UI;

namespace Shoal.Host.Tests.Lua;

/// <summary>
/// The binding list walked from Lua: every extension method as a method of the types it extends,
/// every event added and removed, every enum by name, the primitive type tables and arrays of any rank.
/// </summary>
public sealed class ScriptSurfaceTests : IDisposable
{
    /// <summary>
    /// The fields are created in this order, host first, and Dispose releases the three disposable
    /// ones in reverse, so the environment and the loop go while the host still exists.
    /// </summary>
    private readonly Shoal.Testing.HostSandbox _host = new(new ManualClock());
    private readonly FrameLoop _loop = new();
    private readonly LuaEnv _env = new();
    private readonly SceneObject _go;

    public ScriptSurfaceTests()
    {
        // The scripts rely on this tree: the rect transform serves go.RectTransform, the Text
        // serves Receiver, and the name 'child' is looked up by AddTheChildComponent.
        _go = new SceneObject("target", rectTransform: true);
        _go.AddComponent<Text>();
        new SceneObject("child", _go.Transform, rectTransform: true);
        _env.Global.Set("go", _go);
    }

    public void Dispose()
    {
        _env.Dispose();
        _loop.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Reflection shows a static class as abstract and sealed, and the compiler puts
    /// ExtensionAttribute on both the class and its extension methods. Generic method definitions
    /// are left out, as their parameter types are still open and give nothing to build a call from.
    /// </summary>
    private static IEnumerable<MethodInfo> ListedExtensionMethods() =>
        BindingSurface.Default.ListedTypes
            .Where(t => t.IsAbstract && t.IsSealed && t.IsDefined(typeof(ExtensionAttribute), false))
            .SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.Static))
            .Where(m => m.IsDefined(typeof(ExtensionAttribute), false) && !m.IsGenericMethodDefinition);

    [Fact]
    public void Every_listed_extension_method_is_a_method_of_every_listed_type_it_extends()
    {
        var surface = BindingSurface.Default;
        var missing = new List<string>();
        foreach (var method in ListedExtensionMethods())
        {
            // The first parameter of an extension method is the type it extends. IsAssignableFrom
            // brings in derived types too, so a method written for Component is also expected on
            // Text.
            var target = method.GetParameters()[0].ParameterType;
            // Delegates are called, not looked into: they have no methods.
            foreach (var type in surface.ListedTypes.Where(t => target.IsAssignableFrom(t) && !BindingSurface.IsConstantsOnly(t) && !t.IsInterface && !typeof(Delegate).IsAssignableFrom(t)))
            {
                // Only the name is looked up, and a listed type without a binding is passed over.
                if (surface.BindingOf(type) is { } binding && !binding.Methods.ContainsKey(method.Name))
                {
                    missing.Add(ClrType.Describe(type) + ":" + method.Name);
                }
            }
        }

        Assert.True(missing.Count == 0, "not methods: " + string.Join(", ", missing));
    }

    [Fact]
    public void Every_listed_extension_method_runs_when_called_as_a_method_from_Lua()
    {
        var failures = new List<string>();
        foreach (var method in ListedExtensionMethods())
        {
            var parameters = method.GetParameters();
            // Receiver and Argument throw for a type they do not know, so an extension method with
            // a new kind of parameter stops this test until a case is added for it.
            var receiver = Receiver(parameters[0].ParameterType);
            // The receiver is skipped because it stands before the colon, and a params array is
            // left out because a call may give it nothing. A string and a bool after the receiver
            // give "'k', false".
            var args = string.Join(", ", parameters.Skip(1).Where(p => !p.IsDefined(typeof(ParamArrayAttribute), false)).Select(p => Argument(p.ParameterType)));
            // pcall turns a Lua error into false and a message, so a failing method is noted and
            // the walk goes on. The calls share one go and see whatever earlier calls did to it.
            using var result = _env.DoString($"return pcall(function() return {receiver}:{method.Name}({args}) end)");
            if (!Equals(result[0], true))
            {
                failures.Add($"{receiver}:{method.Name}({args}): {result[1]}");
            }
        }

        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void IsNull_is_a_method_of_objects_and_values_and_sees_destroyed_objects()
    {
        using var before = _env.DoString("return go:IsNull(), go.Transform:IsNull(), System.Numerics.Vector3(1, 2, 3):IsNull()");
        Assert.Equal([false, false, false], before);

        // The Lua global still holds the destroyed object, so the second script shows that IsNull
        // can be called on it and answers true.
        EngineObject.Destroy(_go);
        using var after = _env.DoString("return go:IsNull()");
        Assert.Equal(true, Assert.Single(after));
    }

    [Fact]
    public void Every_event_of_a_listed_type_can_be_added_and_removed_from_Lua()
    {
        var surface = BindingSurface.Default;
        var missing = new List<string>();
        foreach (var type in surface.ListedTypes)
        {
            foreach (var e in type.GetEvents(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static))
            {
                var binding = surface.BindingOf(type)!;
                // The accessors of a static event are kept with the static methods, those of an
                // instance event with the instance methods.
                var group = e.AddMethod!.IsStatic ? binding.StaticMethods : binding.Methods;
                // The types passed are the signature of the add accessor: its void result, then
                // the handler. A hidden event is not expected in the binding and is no gap.
                if (surface.IsHidden(type, e.AddMethod, [typeof(void), e.EventHandlerType!]))
                {
                    continue;
                }

                if (!group.ContainsKey("add_" + e.Name) || !group.ContainsKey("remove_" + e.Name))
                {
                    missing.Add(ClrType.Describe(type) + "." + e.Name);
                }
            }
        }

        Assert.True(missing.Count == 0, "events scripts cannot add to or remove from: " + string.Join(", ", missing));
    }

    /// <summary>
    /// Adding and removing are separate calls, so both must resolve the same Lua function to an
    /// equal handler, or first would stay attached to DestroyEvent. The two StartEvent calls go
    /// through the type table, with the object as an ordinary first argument.
    /// </summary>
    [Fact]
    public void The_same_function_removes_the_handler_it_added()
    {
        using var results = _env.DoString("""
            local ev = go:GetOrAddComponent(Game.MonoEvent)
            calls = {}
            local function first(o) calls[#calls + 1] = 'first:' .. o.Name end
            local function second(o) calls[#calls + 1] = 'second:' .. o.Name end
            ev:add_DestroyEvent(first)
            ev:add_DestroyEvent(second)
            ev:remove_DestroyEvent(first)
            Game.MonoEvent.add_StartEvent(ev, first)
            Game.MonoEvent.remove_StartEvent(ev, first)
            """);
        // Frames run on both sides of the destroy. A handler that had not been removed would leave
        // a 'first:' entry in calls when its event fired.
        _loop.RunFrames(1, 0.01);
        EngineObject.Destroy(_go);
        _loop.RunFrames(1, 0.01);

        using var calls = _env.DoString("return table.concat(calls, ' ')");
        Assert.Equal("second:target", Assert.Single(calls));
    }

    [Fact]
    public void Every_enum_a_listed_member_uses_is_a_table_of_its_names()
    {
        var surface = BindingSurface.Default;
        var enums = surface.ListedTypes.Where(t => t.IsEnum).ToList();
        // These four keep the walk from passing on an empty or shortened list, for which the loop
        // below would find nothing wrong.
        Assert.Contains(typeof(ButtonLockType), enums);
        Assert.Contains(typeof(MessageBoxType), enums);
        Assert.Contains(typeof(Language), enums);
        Assert.Contains(typeof(PlatformType), enums);
        var wrong = new List<string>();
        foreach (var type in enums)
        {
            var table = surface.BindingOf(type)!.FullLuaName;
            foreach (var name in Enum.GetNames(type))
            {
                // Values are compared as Int64 whatever the enum's underlying type; a value beyond
                // that range would throw here.
                var expected = Convert.ToInt64(Enum.Parse(type, name), System.Globalization.CultureInfo.InvariantCulture);
                // Yields the number if it is a Lua integer and false if it is a float or the name
                // is missing. A value of 0 comes through as 0, because Lua counts 0 as true.
                using var value = _env.DoString($"return math.type({table}.{name}) == 'integer' and {table}.{name}");
                if (value[0] is false or null || Convert.ToInt64(value[0], System.Globalization.CultureInfo.InvariantCulture) != expected)
                {
                    wrong.Add($"{table}.{name} = {value[0] ?? "nil"}, not {expected}");
                }
            }
        }

        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
        // Passes an enum value as an argument, then tries to overwrite a name in the enum's table.
        // The results are 1 for LockAll, false from pcall and the error message, which Take(2)
        // leaves out.
        using var passed = _env.DoString("go:OnClick(function() end, Game.ButtonLockType.LockSelf, 0.5) return Game.ButtonLockType.LockAll, pcall(function() Game.ButtonLockType.LockAll = 5 end)");
        Assert.Equal([1, false], passed.Take(2));
    }

    /// <summary>
    /// Each script makes its own checks and returns one boolean. Indexes start at 0, and Set takes
    /// the indexes first and the value last. A 2 by 3 array has #a equal to 6, and the size list {
    /// 2, 1, 2, 3 } gives rank 4 and a Length of 2*1*2*3 = 12. In the last case row 2 of a 2 by 2
    /// array is out of range, so the call must fail and pcall must give false.
    /// </summary>
    [Theory]
    [InlineData("local a = BasicLib.AllocHelper.CreateArray(System.Int32, 3) a[1] = 7 return a.Length == 3 and a[1] == 7 and a[0] == 0")]
    [InlineData("local a = BasicLib.AllocHelper.CreateArray(System.String, 2) a[0] = 'x' return a[0] == 'x' and a[1] == nil")]
    [InlineData("local l = BasicLib.AllocHelper.CreateList(System.Int64, 0) l:Add(5) return l.Count == 1 and l[0] == 5")]
    [InlineData("return System.Int32.MaxValue == 2147483647 and System.String.Empty == '' and System.Double.MaxValue > 1e308")]
    [InlineData("local a = BasicLib.AllocHelper.CreateArray2D(System.Int32, 2, 3) a:Set(1, 2, 9) return a.Rank == 2 and a:GetLength(1) == 3 and a:Get(1, 2) == 9 and #a == 6")]
    [InlineData("local a = BasicLib.AllocHelper.CreateArray3D(System.Single, 2, 2, 2) a:Set(1, 1, 1, 1.5) return a.Rank == 3 and a:Get(1, 1, 1) == 1.5")]
    [InlineData("local a = BasicLib.AllocHelper.CreateArray(System.Double, { 2, 1, 2, 3 }) a:Set(1, 0, 1, 2, 4) return a.Rank == 4 and a:Get(1, 0, 1, 2) == 4 and a.Length == 12")]
    [InlineData("local a = BasicLib.AllocHelper.Create2DArray(System.Int32, 2) a[0] = BasicLib.AllocHelper.CreateArray(System.Int32, 4) return a[1] == nil and a[0].Length == 4")]
    [InlineData("return pcall(function() local a = BasicLib.AllocHelper.CreateArray2D(System.Int32, 2, 2) return a:Get(2, 0) end) == false")]
    public void Primitive_type_tables_make_arrays_of_any_rank(string script)
    {
        using var result = _env.DoString(script);
        Assert.Equal(true, Assert.Single(result));
    }

    [Fact]
    public void AddTheChildComponent_takes_a_type_table_and_particles_read_as_an_array()
    {
        // The type table Shoal.Engine.UI.Image is passed where C# takes a Type. The image lands on
        // the child and not on go, hence the name 'child', and Emit(3) yields three particles
        // without a frame being run.
        using var results = _env.DoString("""
            local image = Game.SceneHelper.AddTheChildComponent(go, 'child', Shoal.Engine.UI.Image)
            local ps = go:GetOrAddComponent(Shoal.Engine.ParticleSystem)
            ps:Emit(3)
            local particles = ps.Particles
            return image.SceneObject.Name, particles.Length, math.type(particles[0].Lifetime) ~= nil
            """);
        Assert.Equal(["child", 3, true], results);
    }

    /// <summary>
    /// Gives a Lua expression for an object of the extended type. The comparisons are for exact
    /// types, so a base type needs a case of its own: the Text on go also serves Component and
    /// Graphic. GetOrAddComponent covers components that the constructor does not add.
    /// </summary>
    private static string Receiver(Type target) => target switch
    {
        _ when target == typeof(SceneObject) || target == typeof(object) => "go",
        _ when target == typeof(Transform) => "go.Transform",
        _ when target == typeof(Text) => "go:GetComponent(Shoal.Engine.UI.Text)",
        _ when target == typeof(Component) || target == typeof(Graphic) => "go:GetComponent(Shoal.Engine.UI.Text)",
        _ when target == typeof(RectTransform) => "go.RectTransform",
        _ when target == typeof(CanvasGroup) => "go:GetOrAddComponent(Shoal.Engine.UI.CanvasGroup)",
        _ when target == typeof(SpriteRenderer) => "go:GetOrAddComponent(Shoal.Engine.SpriteRenderer)",
        _ when target == typeof(GameAwaiter) => "Game.GameAwaiter()",
        _ => throw new InvalidOperationException("No receiver of " + target + " for the walk: add one"),
    };

    /// <summary>
    /// Gives a Lua expression that merely fits the parameter type, so the walk proves that a call
    /// goes through and not that its result is right.
    /// </summary>
    private static string Argument(Type type)
    {
        // A nullable parameter gets a value of its underlying type: int? is passed 1, and nil is
        // not tried.
        var nullable = Nullable.GetUnderlyingType(type);
        type = nullable ?? type;
        if (type == typeof(string))
        {
            return "'k'";
        }

        // Has to come before the IsPrimitive test, because bool is a primitive too and would be
        // passed as 1.
        if (type == typeof(bool))
        {
            return "false";
        }

        if (type.IsEnum)
        {
            return BindingSurface.Default.BindingOf(type)!.FullLuaName + "." + Enum.GetNames(type)[0];
        }

        if (type.IsPrimitive)
        {
            return "1";
        }

        if (type == typeof(System.Numerics.Vector2) || type == typeof(System.Numerics.Vector3) || type == typeof(Color))
        {
            return BindingSurface.Default.BindingOf(type)!.FullLuaName + "()";
        }

        if (type == typeof(Type))
        {
            return "Shoal.Engine.UI.Image";
        }

        if (typeof(Delegate).IsAssignableFrom(type))
        {
            return "function() end";
        }

        throw new InvalidOperationException("No argument of " + type + " for the walk: add one");
    }
}
