namespace Shoal.Host.Lua.Binding;

/// <summary>
/// The name a type has for scripts. The binding list names every type it lists
/// (<see cref="GameGenList.ScriptNameOf"/>); the types the surface reaches beyond it are named from
/// named types by one rule, so that a host type keeps its script name when its C# name or
/// namespace changes:
/// a nested type is its declaring type's name and its own ("Game.Outer.Inner"); an array is its
/// element's name and "[]" ("Shoal.Engine.Sprite[]", "System.Int32[,]"); a closed generic type is
/// its definition's name without the arity, "_", and the last parts of its arguments' names joined
/// with "_" ("System.Collections.Generic.List_Int32", "System.Action_String_Byte[]"); any other type
/// is its C# namespace and name ("System.Int32", "Shoal.Engine.Language").
/// </summary>
internal static class ScriptNaming
{
    /// <summary>The full dotted name scripts know <paramref name="type"/> by.</summary>
    public static string FullNameOf(Type type)
    {
        if (GameGenList.ScriptNameOf(type) is { } named)
        {
            return named;
        }

        if (type.IsArray)
        {
            var rank = type.GetArrayRank();
            return FullNameOf(type.GetElementType()!) + "[" + new string(',', rank - 1) + "]";
        }

        if (type.IsGenericTypeDefinition)
        {
            // An open definition has no table of its own; its parameters stand in as arguments.
            return Plain(type) + "_" + string.Join("_", type.GetGenericArguments().Select(a => a.Name));
        }

        if (type.IsGenericType)
        {
            var definition = GameGenList.ScriptNameOf(type.GetGenericTypeDefinition()) ?? Plain(type.GetGenericTypeDefinition());
            return definition + "_" + string.Join("_", type.GetGenericArguments().Select(LastPartOf));
        }

        return Plain(type);
    }

    /// <summary>The dotted path of the table holding the type (null for a global) and its name in it.</summary>
    public static (string? Namespace, string Name) Split(string fullName)
    {
        var dot = fullName.LastIndexOf('.');
        return dot < 0 ? (null, fullName) : (fullName[..dot], fullName[(dot + 1)..]);
    }

    // The last part of a generic argument's name: List_Int32, not System.Collections.Generic.List_Int32.
    private static string LastPartOf(Type type) => Split(FullNameOf(type)).Name;

    private static string Plain(Type type)
    {
        var name = type.Name;
        var tick = name.IndexOf('`');
        if (tick >= 0)
        {
            name = name[..tick];
        }

        if (type.DeclaringType is { } declaring && !type.IsGenericParameter)
        {
            return FullNameOf(declaring) + "." + name;
        }

        return string.IsNullOrEmpty(type.Namespace) ? name : type.Namespace + "." + name;
    }
}
