/*
 * Holds the names scripts use for C# types and members to the binding list and to the fallback
 * rule for types it does not name. The first two tests check both directions over the listed and
 * reached types: CollectUnnamed finds host types that lack a listed name, and Parts gathers the
 * types that names are made of, to find entries no longer needed. The rest cover the naming rule,
 * the checks on list entries, and hiding or renaming members, tried on the nested fixture type at
 * the end.
 */
using System.Numerics;
using Shoal.Host.Lua.Binding;
using Shoal.Engine;

namespace Shoal.Host.Tests.Lua;

/// <summary>Script names come from the binding list, so C# types can move without scripts noticing.</summary>
public sealed class ScriptNamingTests
{
    /// <summary>
    /// Only types from this assembly must be named; CollectUnnamed passes over those of the runtime
    /// and the engine.
    /// </summary>
    private static readonly System.Reflection.Assembly Host = typeof(GameGenList).Assembly;

    [Fact]
    public void Every_host_type_scripts_see_is_named_by_the_list()
    {
        var surface = BindingSurface.Default;
        var unnamed = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var type in surface.ListedTypes.Concat(ScriptSurfaceText.ReachedTypes(surface)))
        {
            CollectUnnamed(type, unnamed);
        }

        Assert.True(unnamed.Count == 0,
            "These host types get their script name from their C# namespace, which a move would change; name them in "
            + "GameGenList.ScriptNames with the name scripts see now:\n" + string.Join("\n", unnamed));
    }

    [Fact]
    public void Every_name_the_list_gives_beyond_its_types_is_one_scripts_see()
    {
        var surface = BindingSurface.Default;
        // Shared by the calls to Parts, so that a type reached along several ways is taken apart
        // once. An entry counts as used even if its type only appears as an array element or a
        // type argument.
        var seen = new HashSet<Type>();
        foreach (var type in surface.ListedTypes.Concat(ScriptSurfaceText.ReachedTypes(surface)))
        {
            Parts(type, seen);
        }

        var stale = GameGenList.ScriptNames.Entries.Where(e => !seen.Contains(e.Value)).Select(e => e.Key).ToList();
        Assert.True(stale.Count == 0, "GameGenList.ScriptNames names types scripts no longer see; drop them: " + string.Join(", ", stale));
    }

    /// <summary>
    /// A generic name is the short name followed by those of its arguments, joined with underscores
    /// and without namespaces: Dictionary of string and List of string ends in
    /// Dictionary_String_List_String. Array brackets stay as they are, and a nested type follows
    /// its outer type after a dot.
    /// </summary>
    public static TheoryData<Type, string> Derived => new()
    {
        { typeof(List<int>), "System.Collections.Generic.List_Int32" },
        { typeof(Dictionary<string, List<string>>), "System.Collections.Generic.Dictionary_String_List_String" },
        { typeof(Action<string, byte[]>), "System.Action_String_Byte[]" },
        { typeof(Sprite[]), "Shoal.Engine.Sprite[]" },
        { typeof(int[,]), "System.Int32[,]" },
        { typeof(int[][]), "System.Int32[][]" },
        { typeof(Shoal.Engine.UI.UIEvent<int>), "Shoal.Engine.UI.UIEvent_Int32" },
        { typeof(UIWnd[]), "Game.UIWnd[]" },                  // a listed element keeps the list's name
        { typeof(List<UIWnd>), "System.Collections.Generic.List_UIWnd" },
        { typeof(Outer.Inner), "Shoal.Host.Tests.Lua.ScriptNamingTests.Outer.Inner" },
        { typeof(Outer.Inner[]), "Shoal.Host.Tests.Lua.ScriptNamingTests.Outer.Inner[]" },
    };

    [Theory]
    [MemberData(nameof(Derived))]
    public void A_type_the_list_does_not_name_is_named_by_the_rule(Type type, string expected) =>
        Assert.Equal(expected, ScriptNaming.FullNameOf(type));

    [Theory]
    [InlineData(typeof(UIManager), "Game.UIManager", true)]
    [InlineData(typeof(Shoal.Host.Net.NetComponent), "PBPROTO.NetComponent", true)]
    [InlineData(typeof(Shoal.Host.Lua.LuaManager), "HotPatch.LuaManager", true)]
    [InlineData(typeof(Shoal.Host.Platform.BasicDefine), "BasicLib.BasicDefine", true)]
    [InlineData(typeof(Vector3), "System.Numerics.Vector3", true)]
    [InlineData(typeof(GameAwaiter<bool>), "Game.GameAwaiter_Boolean", true)]
    [InlineData(typeof(ButtonLockType), "Game.ButtonLockType", false)] // an enum: a table of names, no objects to make
    public void A_listed_type_has_the_list_s_name_in_scripts_and_in_the_type_look_up(Type type, string name, bool lookedUp)
    {
        Assert.Equal(name, GameGenList.ScriptNameOf(type));
        using var env = new LuaEnv();
        env.Global.Set("expected", type);
        // The name is evaluated as a Lua expression, so each of its segments must exist, and the
        // type table it yields must compare equal to the Type set from the host.
        Assert.Equal(true, Assert.Single(env.DoString("return " + name + " == expected")));
        Assert.Equal(lookedUp ? type : null, Shoal.Host.Lua.AllocHelper.GetType(name));
    }

    [Fact]
    public void A_list_entry_needs_a_dotted_name_without_empty_parts()
    {
        // Empty segments are refused in the middle, at the start and for a blank name. The single
        // entry at the end shows that refused calls left nothing behind.
        var list = new ScriptTypeList();
        Assert.Throws<ArgumentException>(() => list.Add("Game..UIManager", typeof(UIManager)));
        Assert.Throws<ArgumentException>(() => list.Add(".UIManager", typeof(UIManager)));
        Assert.Throws<ArgumentException>(() => list.Add(" ", typeof(UIManager)));
        list.Add("Game.UIManager", typeof(UIManager));
        Assert.Equal([new KeyValuePair<string, Type>("Game.UIManager", typeof(UIManager))], list.Entries);
    }

    [Theory]
    [InlineData("Game.A", "Game.A", "two types")]
    [InlineData("Game.A", "Game.B", "twice")]
    public void The_list_gives_one_type_one_name(string first, string second, string message)
    {
        // The expected message also picks the case: twice gives one type two names, otherwise two
        // types share one name. Add accepts both lists, and the conflict only comes out in
        // NamesOf.
        var list = new ScriptTypeList { { first, typeof(UIManager) }, { second, message == "twice" ? typeof(UIManager) : typeof(MessageBox) } };
        var error = Assert.Throws<InvalidOperationException>(() => GameGenList.NamesOf(list.Entries));
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("Shoal.Host.Tests.Lua.ScriptNamingTests.Outer.Inner")]   // the script name
    [InlineData("Shoal.Host.Tests.Lua.ScriptNamingTests+Outer+Inner")]   // the C# name
    public void A_black_list_entry_names_its_type_by_script_name_or_CSharp_name(string typeName)
    {
        // An entry is a type name followed by a member name. Both spellings of the type must hide
        // the same member and leave Shown alone.
        var surface = BindingSurface.ForTypes([typeof(Outer.Inner)], [[typeName, "Hidden"]]);
        var binding = surface.BindingOf(typeof(Outer.Inner))!;
        // For a nested type the namespace part includes the outer type.
        Assert.Equal("Shoal.Host.Tests.Lua.ScriptNamingTests.Outer", binding.LuaNamespace);
        Assert.DoesNotContain("Hidden", binding.Getters.Keys);
        Assert.Contains("Shown", binding.Getters.Keys);
    }

    [Fact]
    public void A_renamed_member_has_its_script_name_only()
    {
        const string inner = "Shoal.Host.Tests.Lua.ScriptNamingTests.Outer.Inner";
        // A row holds the type, the name for scripts and the C# name, in that order.
        using var env = new LuaEnv(BindingSurface.ForTypes([typeof(Outer.Inner)], memberNames:
        [
            [inner, "Seen", "Shown"],
            [inner, "Bump", "Increment"],
            [inner, "Changed", "OnChanged"],
            ["Shoal.Host.Tests.Lua.ScriptNamingTests+Outer+Inner", "Limit", "Max"], // by the C# name
        ]));
        env.Global.Set("o", new Outer.Inner());
        // Seen is set to 4 and raised to 5 with the handler attached, then to 6 after its removal,
        // so calls stays at 1; removal has to recognise the same Lua function. The old names are
        // gone: Shown and Max read as nil, and calling Increment fails.
        using var results = env.DoString("""
            local calls = 0
            local function count() calls = calls + 1 end
            o:add_Changed(count)
            o.Seen = 4
            o:Bump()
            o:remove_Changed(count)
            o:Bump()
            local ok, message = pcall(function() return o:Increment() end)
            local T = Shoal.Host.Tests.Lua.ScriptNamingTests.Outer.Inner
            return o.Seen, calls, o.Shown, ok, T.Limit, T.Max
            """);
        Assert.Equal([6, 1, null, false, 10, null], results);
    }

    [Fact]
    public void A_member_is_renamed_once()
    {
        // Two script names for one member are refused, and so is a row without the C# name. T is
        // not the type being bound, so the rows are checked whether or not they apply.
        Assert.Throws<ArgumentException>(() => BindingSurface.ForTypes([typeof(Outer.Inner)], memberNames: [["T", "A", "Shown"], ["T", "B", "Shown"]]));
        Assert.Throws<ArgumentException>(() => BindingSurface.ForTypes([typeof(Outer.Inner)], memberNames: [["T", "A"]]));
    }

    // A host type whose script name would come from its C# namespace: not named by the list, and
    // neither an array, a generic or a nested type of named ones.
    private static void CollectUnnamed(Type type, SortedSet<string> unnamed)
    {
        // A listed name ends the search, since it does not depend on the namespace. A generic
        // parameter has no script name to check.
        if (type.IsGenericParameter || GameGenList.ScriptNameOf(type) is not null)
        {
            return;
        }

        if (type.IsArray || type.IsByRef)
        {
            CollectUnnamed(type.GetElementType()!, unnamed);
        }
        else if (type.IsGenericType && !type.IsGenericTypeDefinition)
        {
            // A constructed generic is split into its definition and its arguments: for a List of
            // UIWnd, the definition is not a host type and UIWnd is named by the list, so nothing
            // is reported.
            CollectUnnamed(type.GetGenericTypeDefinition(), unnamed);
            foreach (var argument in type.GetGenericArguments())
            {
                CollectUnnamed(argument, unnamed);
            }
        }
        else if (type.DeclaringType is { } declaring)
        {
            // The name of a nested type is built on that of its outer type, so it is the outer one
            // that needs an entry.
            CollectUnnamed(declaring, unnamed);
        }
        else if (type.Assembly == Host)
        {
            unnamed.Add(type.FullName + " (now " + ScriptNaming.FullNameOf(type) + ")");
        }
    }

    // A type and the types its name is made of (element, definition, arguments, declaring types).
    private static void Parts(Type type, HashSet<Type> seen)
    {
        // A type already in the set has been taken apart before, so the recursion stops here.
        if (!seen.Add(type))
        {
            return;
        }

        if (type.IsArray || type.IsByRef)
        {
            Parts(type.GetElementType()!, seen);
        }
        else if (type.IsGenericType && !type.IsGenericTypeDefinition)
        {
            Parts(type.GetGenericTypeDefinition(), seen);
            foreach (var argument in type.GetGenericArguments())
            {
                Parts(argument, seen);
            }
        }

        // Not an else branch: a nested type that is also generic contributes its definition and
        // arguments as well as its outer type. Outer.Inner gives Inner and Outer.
        if (type.DeclaringType is { } declaring)
        {
            Parts(declaring, seen);
        }
    }

    /// <summary>A nested fixture type.</summary>
    public static class Outer
    {
        /// <summary>Nested in <see cref="Outer"/>.</summary>
        public sealed class Inner
        {
            /// <summary>Seen by scripts.</summary>
            public int Shown { get; set; }

            /// <summary>Kept away by a black-list entry.</summary>
            public int Hidden { get; set; }

            /// <summary>A constant scripts know by another name.</summary>
            public const int Max = 10;

            /// <summary>Raised by <see cref="Increment"/>.</summary>
            public event Action? OnChanged;

            /// <summary>One more, and tells.</summary>
            public void Increment()
            {
                // The value goes up before the event is raised, so a handler already reads the new
                // one. Without subscribers only the value changes.
                Shown++;
                OnChanged?.Invoke();
            }
        }
    }
}
