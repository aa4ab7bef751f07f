/*
 * Checks that the binding list in GameGenList is closed: whatever a listed member takes or returns
 * must itself be listed, be converted or be of a kind Lua can read. Uses gathers the types that
 * the visible members of a type mention, and Readable judges each, going into elements, generic
 * arguments and delegate signatures. The remaining tests run scripts that use listed members and
 * conversions, the latter on the members of ConversionShapes. The lists are also compared with
 * each other and with the existing types, so an outdated entry fails.
 */
using System.Numerics;
using System.Reflection;
using Shoal.Host.Lua.Binding;
using Shoal.Host.Net;
using Shoal.Engine;
using Shoal.Engine.UI;
using Shoal.Testing;

namespace Shoal.Host.Tests.Lua;

/// <summary>The binding list names what scripts rely on, and scripts can read whatever its members hand them.</summary>
public sealed class SurfaceClosureTests
{
    /// <summary>
    /// The assemblies searched for types that are still marked as waiting, each found through one
    /// type it holds.
    /// </summary>
    private static readonly Assembly[] OurAssemblies = [typeof(SceneObject).Assembly, typeof(GameGenList).Assembly];

    /// <summary>The kinds scripts rely on, by the name of the type that serves each.</summary>
    public static TheoryData<string> KindsScriptsRelyOn =>
    [
        // The platform, by kind.
        "EngineObject", "Vector2", "Vector3", "Vector4", "Quaternion", "Color", "Ray", "Bounds", "Ray2D", "Time",
        "Texture2D", "Sprite", "SceneObject", "Component", "ScriptComponent", "Transform", "BuiltinResources",
        "TextAsset", "Keyframe", "AnimationCurve", "AnimationClip", "ParticleSystem", "SkinnedMeshRenderer",
        "BoxCollider", "Collider", "Animator", "AnimatorController", "Renderer", "Camera", "Mathf", "SpriteRenderer",
        "Material", "MaterialPropertyBlock", "LineRenderer", "Physics", "Rigidbody", "WebRequest", "Random", "Input",
        "List`1", "Action`1", "Log", "Image", "Button", "Text", "ScrollRect", "WorldSkeleton",

        // The host.
        "NetComponent", "GameHelper", "TimeHelper", "SysDefines", "MethodExtension", "LuaWnd", "LuaBehaviour",
        "UIWnd", "GameLayerDefine", "GameController", "LongPress", "UUICenterOnChild", "NotchFit", "LiveEff",
    ];

    [Theory]
    [MemberData(nameof(KindsScriptsRelyOn))]
    public void Every_kind_scripts_rely_on_is_listed_by_type_or_waits_to_be_built(string name)
    {
        // By the name scripts know the type by (its C# name may differ), or by a generic's C# name (List`1).
        var listed = GameGenList.LuaCallHost.Entries.Any(e => ScriptNaming.Split(e.Key).Name == name || e.Value.Name == name);
        // Exactly one of the two must hold. The exclusive or is false when the name is in neither
        // list and also when it is in both, and the message then tells the two apart by listed.
        var waiting = GameGenList.NotBuiltYet.ContainsKey(name);
        Assert.True(listed ^ waiting, listed
            ? $"{name} is listed and also waits in GameGenList.NotBuiltYet: drop it from NotBuiltYet"
            : $"{name} is neither listed by type nor in GameGenList.NotBuiltYet");
    }

    [Fact]
    public void A_kind_waiting_to_be_built_has_no_type_yet()
    {
        // Only simple names are compared, so a public type of that name in any namespace of these
        // assemblies ends the waiting.
        var existing = OurAssemblies.SelectMany(a => a.GetExportedTypes()).Select(t => t.Name).ToHashSet(StringComparer.Ordinal);
        var built = GameGenList.NotBuiltYet.Keys.Where(existing.Contains).ToList();
        Assert.True(built.Count == 0,
            "These exist now: list them with their script name and typeof in GameGenList.LuaCallHost and drop them from NotBuiltYet: " + string.Join(", ", built));
        // The value kept for each waiting name is a text, and it may not be blank.
        Assert.All(GameGenList.NotBuiltYet.Values, what => Assert.False(string.IsNullOrWhiteSpace(what)));
    }

    [Fact]
    public void Every_listed_member_takes_and_hands_back_only_what_scripts_can_read()
    {
        var surface = BindingSurface.Default;
        // Keyed by the type that cannot be read, with the places that use it, so a type missing
        // from the list makes one line of the message however many members mention it.
        var gaps = new SortedDictionary<string, List<string>>(StringComparer.Ordinal);
        // Delegates that the host receives from Lua are added because their arguments reach
        // scripts as well; Distinct drops those that are also listed.
        var types = surface.ListedTypes.Concat(GameGenList.HostCallLua.Where(t => ClrType.Of(t).Kind == ClrKind.Delegate)).Distinct();
        foreach (var type in types)
        {
            foreach (var (where, used) in Uses(surface, type))
            {
                if (!Readable(surface, used, []))
                {
                    var key = ClrType.Describe(used);
                    if (!gaps.TryGetValue(key, out var places))
                    {
                        gaps[key] = places = [];
                    }

                    places.Add(where);
                }
            }
        }

        Assert.True(gaps.Count == 0,
            "Scripts cannot read these; list them in GameGenList, give them a documented conversion or hide the members:\n"
            + string.Join("\n", gaps.Select(g => g.Key + ": " + string.Join(", ", g.Value))));
    }

    /// <summary>
    /// Some expected numbers: Bounds takes a centre and a size, so size 2 around 0 gives Max.X 1,
    /// and a box of size 2 centred at z 5 is hit by a ray from the origin at distance 4. Ray2D
    /// normalises its direction, so from Y 1 along (0, 3) GetPoint(2) has Y 3. DayOfWeek arrives as
    /// a number, 1 for Monday.
    /// </summary>
    [Theory]
    [InlineData("return type(Shoal.Engine.Mathf.Clamp(5, 0, 3)) == 'number' and Shoal.Engine.Mathf.Clamp(5, 0, 3) == 3")]
    [InlineData("return math.abs(Shoal.Engine.Mathf.Lerp(0, 10, 0.25) - 2.5) < 1e-6")]
    [InlineData("local n = Shoal.Engine.Random.Range(1, 4) return n >= 1 and n < 4 and math.type(n) == 'integer'")]
    [InlineData("local b = Shoal.Engine.Bounds(System.Numerics.Vector3(0, 0, 0), System.Numerics.Vector3(2, 2, 2)) return b:Contains(System.Numerics.Vector3(1, 0, 0)) and b.Max.X == 1")]
    [InlineData("local ok, d = Shoal.Engine.Bounds(System.Numerics.Vector3(0, 0, 5), System.Numerics.Vector3(2, 2, 2)):IntersectRay(Shoal.Engine.Ray(System.Numerics.Vector3(0, 0, 0), System.Numerics.Vector3(0, 0, 1))) return ok and d == 4")]
    [InlineData("return Shoal.Engine.Ray2D(System.Numerics.Vector2(1, 1), System.Numerics.Vector2(0, 3)):GetPoint(2).Y == 3")]
    [InlineData("return type(Shoal.Engine.Input.GetKeyDown(Shoal.Engine.Key.Escape)) == 'boolean' and type(Shoal.Engine.Input.PointerPosition.X) == 'number'")]
    [InlineData("return BasicLib.BasicDefine ~= nil and type(BasicLib.BasicDefine.ENABLE_LOG) == 'boolean'")]
    [InlineData("local t = PBPROTO.TimeHelper.GetTodayStartTime() return math.type(t.Year) == 'integer' and t.Hour == 0 and t.Minute == 0")]
    [InlineData("local t = System.DateTime(2026, 3, 9) return t:AddDays(1).Day == 10 and t.DayOfWeek == 1 and t:ToString('yyyy-MM-dd') == '2026-03-09'")]
    public void Scripts_read_what_listed_members_hand_them(string script)
    {
        using var env = new LuaEnv();
        Assert.Equal(true, Assert.Single(env.DoString(script)));
    }

    /// <summary>
    /// Each row pairs a key of GameGenList.Conversions with a script that uses c, a
    /// ConversionShapes. A char arrives as its code, 120 for 'x', and may be passed as a string or
    /// as a code. A byte array arrives as a Lua string, so # gives its 3 bytes. The task rows call
    /// Await inside a coroutine.
    /// </summary>
    [Theory]
    [InlineData(typeof(byte[]), "local s = c:Bytes() return type(s) == 'string' and #s == 3 and c:CountBytes('abcd') == 4")]
    [InlineData(typeof(char), "return c:Letter() == 120 and c:IsX('x') and c:IsX(120)")]
    [InlineData(typeof(decimal), "return c:Price() == 2.5")]
    [InlineData(typeof(Type), "return c:NameOf(Shoal.Host.Tests.Lua.Counter) == 'Counter'")]
    [InlineData(typeof(System.Collections.IEnumerator), "return c:Steps(coroutine.create(function() coroutine.yield(1) coroutine.yield(2) end)) == 2")]
    [InlineData(typeof(Task), "return coroutine.wrap(function() return Await(c:Done()) == nil end)()")]
    [InlineData(typeof(Task<>), "return coroutine.wrap(function() return Await(c:Answer()) == 42 end)()")]
    [InlineData(typeof(IReadOnlyList<>), "local l = c:Squares() return l[1] == 1 and l.Count == 3")]
    [InlineData(typeof(IReadOnlyCollection<>), "return c:Names().Count == 2")]
    [InlineData(typeof(IReadOnlyDictionary<,>), "return c:Ages():get_Item('ann') == 7")]
    [InlineData(typeof(ReadOnlySpan<>), "local a = c.Evens return a.Length == 3 and a[1] == 2")]
    public void Every_documented_conversion_is_one_the_binding_makes(Type type, string script)
    {
        // The key must match as it stands, so a generic conversion is given by its open type:
        // typeof(Task<>) and not typeof(Task<int>).
        Assert.True(GameGenList.Conversions.ContainsKey(type));
        // The surface holds just the shapes and Counter, whose type table is the argument for
        // NameOf, so the conversions are shown to work without the default list.
        using var env = new LuaEnv(BindingSurface.ForTypes([typeof(ConversionShapes), typeof(Counter)]));
        Shoal.Host.Lua.LuaAwait.Install(env);
        env.Global.Set("c", new ConversionShapes());
        Assert.Equal(true, Assert.Single(env.DoString(script)));
    }

    [Fact]
    public void Every_documented_conversion_has_a_case()
    {
        // Reads the InlineData rows of the test above; the first value of a row is its type.
        // Comparing the sorted sequences fails for a conversion without a row, for a row without a
        // conversion and for a type with two rows.
        var cases = typeof(SurfaceClosureTests).GetMethod(nameof(Every_documented_conversion_is_one_the_binding_makes))!
            .GetCustomAttributes<InlineDataAttribute>().Select(a => (Type)a.GetData(null!).First()[0]!);
        Assert.Equal(GameGenList.Conversions.Keys.OrderBy(t => t.FullName), cases.OrderBy(t => t.FullName));
    }

    [Fact]
    public void The_platform_flags_are_not_in_the_host_namespace()
    {
        using var env = new LuaEnv();
        // The class lives in the C# namespace Shoal.Host.Platform, yet scripts find it under
        // BasicLib: the script name comes from the binding list and not from the namespace.
        Assert.Equal(true, Assert.Single(env.DoString("return Game.BasicDefine == nil and BasicLib.BasicDefine ~= nil")));
        Assert.Equal("BasicLib.BasicDefine", GameGenList.ScriptNameOf(typeof(Shoal.Host.Platform.BasicDefine)));
    }

    [Fact]
    public void A_pointer_callback_reads_its_event_data()
    {
        using var env = new LuaEnv();
        using var results = env.DoString("return function(e) seen = e.Position.X + e.ClickCount end");
        var callback = ((LuaFunction)results[0]!).ToDelegate<Action<PointerEventData>>();
        // Position.X is 3 and ClickCount is 2. Adding a float and an integer gives a float in Lua,
        // so the expected value is 5.0 and not the integer 5.
        callback(new PointerEventData(null) { Position = new Vector2(3, 4), ClickCount = 2 });
        Assert.Equal(5.0, env.Global.Get("seen"));
    }

    [Fact]
    public void A_button_click_event_takes_a_Lua_listener()
    {
        using var loop = new FrameLoop();
        var button = new SceneObject("b").AddComponent<Button>();
        using var env = new LuaEnv();
        env.Global.Set("button", button);
        // clicks is nil before the first call, so (clicks or 0) + 1 gives the integer 1; a
        // listener called twice would leave 2.
        env.DoString("button.OnClick:AddListener(function() clicks = (clicks or 0) + 1 end)");
        button.OnClick.Invoke();
        Assert.Equal(1, env.Global.Get("clicks"));
    }

    [Fact]
    public void A_script_reads_a_web_request_body()
    {
        using var host = new HostSandbox();
        host.Server.PutFile("hello.txt", "body from the server"u8.ToArray());
        using var env = new LuaEnv();
        // The address given after "web" reaches the script as "...". The request comes back inside
        // a table, from which C# takes it by its type.
        using var started = env.DoString("""
            local r = Shoal.Engine.Web.WebRequest.Get(...)
            r:Send()
            return { request = r }
            """, "web", host.Server.Url("hello.txt"));
        using var handle = ((LuaTable)started[0]!).Get<Shoal.Engine.Web.WebRequest>("request")!;
        // The script only starts the request, so the main loop is run until it is done, before the
        // body is read.
        MainLoop.RunUntil(() => handle.IsDone);
        using var read = env.DoString("local r = ... return r.ReceiveHandler.Text, #r.ReceiveHandler.Data", "read", handle);
        // Data reaches Lua as a string of bytes, so # counts them: 20 for this text.
        Assert.Equal(["body from the server", 20], read);
    }

    /// <summary>Members of the shapes the documented conversions cover.</summary>
    public sealed class ConversionShapes
    {
        public byte[] Bytes() => [1, 2, 3];

        public int CountBytes(byte[] bytes) => bytes.Length;

        public char Letter() => 'x';

        public bool IsX(char letter) => letter == 'x';

        public decimal Price() => 2.5m;

        public string NameOf(Type type) => type.Name;

        /// <summary>
        /// Counts the calls of MoveNext that return true: a coroutine that yields twice gives 2,
        /// and its end gives the false that stops the loop.
        /// </summary>
        public int Steps(System.Collections.IEnumerator routine)
        {
            var steps = 0;
            while (routine.MoveNext())
            {
                steps++;
            }

            return steps;
        }

        public Task Done() => Task.CompletedTask;

        public Task<int> Answer() => Task.FromResult(42);

        /// <summary>
        /// The value at index 1 is 1 when counting from 0 and would be 0 when counting from 1, so
        /// the script's check of l[1] also settles where indexes start.
        /// </summary>
        public IReadOnlyList<int> Squares() => new List<int> { 0, 1, 4 };

        /// <summary>
        /// A HashSet has a count but no index, so the script can only ask for Count.
        /// </summary>
        public IReadOnlyCollection<string> Names() => new HashSet<string> { "ann", "bob" };

        public IReadOnlyDictionary<string, int> Ages() => new Dictionary<string, int> { ["ann"] = 7 };

        public ReadOnlySpan<int> Evens => new[] { 0, 2, 4 };
    }

    /// <summary>
    /// Yields the types scripts meet through one type, each with a label for the message, such as
    /// "Name.Member result" or "Name.Member(parameter)". Delegates and constants-only types are
    /// finished early, since scripts see only the signature of the one and the constants of the
    /// other. Hidden members are skipped, as scripts cannot reach them.
    /// </summary>
    private static IEnumerable<(string Where, Type Used)> Uses(BindingSurface surface, Type type)
    {
        var name = ClrType.Describe(type);
        if (typeof(Delegate).IsAssignableFrom(type))
        {
            // A callback: the host hands its arguments to Lua and takes its result back.
            var invoke = type.GetMethod("Invoke")!;
            yield return (name + " result", invoke.ReturnType);
            foreach (var parameter in invoke.GetParameters())
            {
                yield return (name + " argument " + parameter.Name, parameter.ParameterType);
            }

            yield break;
        }

        if (BindingSurface.IsConstantsOnly(type))
        {
            // An enum's or a primitive type's table holds its constants only.
            foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Static))
            {
                yield return (name + "." + field.Name, field.FieldType);
            }

            yield break;
        }

        // FlattenHierarchy adds the public static members of base classes; inherited instance
        // members are returned without it.
        const BindingFlags all = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;
        foreach (var property in type.GetProperties(all))
        {
            // Indexers are left out here and come up as get_Item and set_Item among the methods
            // below.
            if (property.GetIndexParameters().Length == 0 && !surface.IsHidden(type, property, [property.PropertyType]))
            {
                yield return (name + "." + property.Name, property.PropertyType);
            }
        }

        foreach (var field in type.GetFields(all))
        {
            if (!surface.IsHidden(type, field, [field.FieldType]))
            {
                yield return (name + "." + field.Name, field.FieldType);
            }
        }

        // Property accessors have special names and are dropped, because the properties have been
        // handled above. Operators, indexer accessors and event accessors have special names too
        // but are handled nowhere else, so they are let back in by name.
        var methods = type.GetMethods(all).Where(m => !m.IsGenericMethodDefinition && (!m.IsSpecialName || m.Name.StartsWith("op_", StringComparison.Ordinal) || m.Name is "get_Item" or "set_Item"
                || m.Name.StartsWith("add_", StringComparison.Ordinal) || m.Name.StartsWith("remove_", StringComparison.Ordinal)))
            .Cast<MethodBase>();
        // An abstract type cannot be created, and a static class counts as abstract too, so
        // neither has its constructors checked.
        var constructors = type.IsAbstract ? [] : type.GetConstructors().Cast<MethodBase>();
        foreach (var member in methods.Concat(constructors))
        {
            var result = member is MethodInfo method ? method.ReturnType : typeof(void);
            // The signature is passed with the result first and the parameters after it; a
            // constructor counts as returning void.
            if (surface.IsHidden(type, member, [result, .. member.GetParameters().Select(p => p.ParameterType)]))
            {
                continue;
            }

            yield return (name + "." + member.Name + " result", result);
            foreach (var parameter in member.GetParameters())
            {
                // A ref or out parameter is judged by the type it points to, so out int counts as
                // int.
                var used = parameter.ParameterType.IsByRef ? parameter.ParameterType.GetElementType()! : parameter.ParameterType;
                yield return (name + "." + member.Name + "(" + parameter.Name + ")", used);
            }
        }
    }

    /// <summary>
    /// Tries the direct answers first: void, listed or converted. After those come open generic
    /// conversions, then the kind of the type, and last an unlisted generic type that the surface
    /// can reach. Whatever is left is a gap.
    /// </summary>
    private static bool Readable(BindingSurface surface, Type type, HashSet<Type> seen)
    {
        if (type == typeof(void) || surface.IsListed(type) || GameGenList.Conversions.ContainsKey(type))
        {
            return true;
        }

        // Task<int> is found by its open form Task<>, and then int must be readable as well; an
        // unreadable argument makes the whole type unreadable.
        if (type.IsGenericType && GameGenList.Conversions.ContainsKey(type.GetGenericTypeDefinition()))
        {
            return type.GetGenericArguments().All(a => Readable(surface, a, seen));
        }

        var clr = ClrType.Of(type);
        switch (clr.Kind)
        {
            case ClrKind.Object or ClrKind.Boolean or ClrKind.Integer or ClrKind.Float or ClrKind.String or ClrKind.Enum
                or ClrKind.Table or ClrKind.Function:
                return true;
            // As readable as what they hold: List<int[]> leads to int[], and that to int.
            case ClrKind.Nullable or ClrKind.Array or ClrKind.List:
                return Readable(surface, clr.Element!, seen);
            case ClrKind.Delegate:
                // A delegate met before counts as readable, so one that takes itself as a
                // parameter ends the recursion. No gap is lost by this, because an unreadable part
                // makes the first visit return false, and that result is carried to the top.
                if (!seen.Add(type))
                {
                    return true;
                }

                var invoke = type.GetMethod("Invoke")!;
                return Readable(surface, invoke.ReturnType, seen) && invoke.GetParameters().All(p => Readable(surface, p.ParameterType, seen));
        }

        // A type that is not generic and matched nothing above fails here. A generic one passes if
        // the surface reaches it and its arguments are all readable.
        return type.IsGenericType && surface.IsReachable(type) && type.GetGenericArguments().All(a => Readable(surface, a, seen));
    }
}
