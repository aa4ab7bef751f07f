using System.Reflection;

namespace Shoal.Host.Lua.Binding;

// Members keep their C# names for scripts unless the binding list renames them
// (GameGenList.MemberNames), so a C# member can get an idiomatic name while scripts keep theirs.
internal sealed partial class BindingSurface
{
    // Entries are [type, script member, C# member]; the type by its script name or its C# full name.
    private static Dictionary<(string Type, string Member), string> MemberNameTable(List<List<string>> entries)
    {
        var table = new Dictionary<(string, string), string>();
        foreach (var entry in entries)
        {
            if (entry.Count != 3 || entry.Any(string.IsNullOrWhiteSpace))
            {
                throw new ArgumentException("A member name entry is [type, script member, C# member]: " + string.Join(", ", entry), nameof(entries));
            }

            if (!table.TryAdd((entry[0], entry[2]), entry[1]))
            {
                throw new ArgumentException($"The binding list renames {entry[0]}.{entry[2]} twice", nameof(entries));
            }
        }

        return table;
    }

    /// <summary>
    /// The name scripts call <paramref name="member"/> of <paramref name="bindingType"/> by, given its
    /// C# name <paramref name="name"/> (an event's name for its accessors).
    /// </summary>
    private string ScriptMemberName(Type bindingType, MemberInfo member, string name)
    {
        if (_memberNames.Count == 0)
        {
            return name;
        }

        foreach (var type in new[] { bindingType, member.DeclaringType })
        {
            if (type is not null
                && (_memberNames.TryGetValue((ScriptNaming.FullNameOf(type), name), out var renamed)
                    || (BlackListName(type) is { } clrName && _memberNames.TryGetValue((clrName, name), out renamed))))
            {
                return renamed;
            }
        }

        return name;
    }
}
