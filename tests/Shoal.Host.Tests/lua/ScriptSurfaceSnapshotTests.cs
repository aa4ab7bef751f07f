/*
 * Turns a binding surface into sorted plain text and compares that with a snapshot kept beside the
 * test source. ScriptSurfaceText.Of writes a block of member names for each listed type that has a
 * binding, and collects the names of unlisted types met in member signatures through TypesUsedBy
 * and Reach. The snapshot test compares the two texts exactly and uses LineDiff only to explain a
 * difference. With the update variable set to 1, the same test writes the file and passes without
 * comparing.
 */
using System.Runtime.CompilerServices;
using System.Text;
using Shoal.Host.Lua.Binding;

namespace Shoal.Host.Tests.Lua;

/// <summary>
/// The whole script surface (every type table's name and the names of its members, and the names
/// of the containers and callbacks listed members hand out) is pinned in ScriptSurface.txt, so that
/// moving or renaming a C# type cannot change what the downloaded scripts see without notice.
/// </summary>
public sealed class ScriptSurfaceSnapshotTests
{
    /// <summary>Set to 1 to write the current surface into the snapshot instead of comparing.</summary>
    private const string UpdateVariable = "SHOAL_UPDATE_SCRIPT_SURFACE";

    [Fact]
    public void The_script_surface_is_the_checked_in_one()
    {
        var path = SnapshotPath();
        var current = ScriptSurfaceText.Of(BindingSurface.Default);
        if (Environment.GetEnvironmentVariable(UpdateVariable) == "1")
        {
            File.WriteAllText(path, current);
            return;
        }

        Assert.True(File.Exists(path), $"No snapshot at {path}: run the test with {UpdateVariable}=1 to write it.");
        // The generated text uses \n alone, while a checkout may hold \r\n, so the endings are
        // made equal before the exact comparison.
        var expected = File.ReadAllText(path).ReplaceLineEndings("\n");
        if (expected == current)
        {
            return;
        }

        // The difference is taken on sets of lines, so a changed order or a changed number of
        // equal lines gives an empty list, which the message reports in its own words. At most 200
        // lines are printed: 250 differences end with "... and 50 more".
        var diff = LineDiff(expected, current);
        Assert.Fail("The script surface changed; scripts of the downloaded packages see these names (- gone, + new):\n"
            + (diff.Count == 0 ? "(the same lines in another order or number)" : string.Join("\n", diff.Take(200)))
            + (diff.Count > 200 ? $"\n... and {diff.Count - 200} more" : string.Empty)
            + $"\nIf the change is meant, run the test with {UpdateVariable}=1 to rewrite {path}, and review the diff.");
    }

    [Fact]
    public void The_snapshot_text_shows_a_type_and_its_members()
    {
        // A surface of one known type checks the text format without depending on the snapshot or
        // the default list.
        var text = ScriptSurfaceText.Of(BindingSurface.ForTypes([typeof(Counter)]));
        Assert.Contains("type Shoal.Host.Tests.Lua.Counter\n", text, StringComparison.Ordinal);
        Assert.Contains("  method Add\n", text, StringComparison.Ordinal);
        Assert.Contains("  get Value\n", text, StringComparison.Ordinal);
    }

    // The lines of each side that the other lacks, a member's line with its type's
    // ("type Game.UIManager :: method Open"), in text order: gone ones first, then new ones.
    private static List<string> LineDiff(string expected, string current)
    {
        // Lines are qualified first because a bare "  method Add" can stand under several types.
        // Except would then hide its loss from one type as long as another still had it.
        var before = Qualified(expected);
        var after = Qualified(current);
        // Except drops repeated lines and keeps the order of its first sequence, so the report
        // follows the text order.
        var lost = before.Except(after, StringComparer.Ordinal).Select(line => "- " + line);
        var gained = after.Except(before, StringComparer.Ordinal).Select(line => "+ " + line);
        return [.. lost, .. gained];
    }

    /// <summary>
    /// Puts the type line in front of each member line below it. "type A" followed by "  get X"
    /// gives "type A" and "type A :: get X": one of the two leading spaces is cut and the other
    /// stays after the colons.
    /// </summary>
    private static List<string> Qualified(string text)
    {
        var lines = new List<string>();
        var owner = string.Empty;
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            if (line.StartsWith(' '))
            {
                lines.Add(owner + " ::" + line[1..]);
            }
            else
            {
                // Any line without an indent becomes the owner, the "reached" lines too; those
                // have no members below them, so nothing is attached to them.
                owner = line;
                lines.Add(line);
            }
        }

        return lines;
    }

    /// <summary>
    /// The compiler fills in source with the path of this source file, because the caller passes
    /// nothing. The snapshot is therefore read and rewritten in the source tree and not in the
    /// build output, and the test needs that tree at the path it was built from.
    /// </summary>
    private static string SnapshotPath([CallerFilePath] string source = "") =>
        Path.Combine(Path.GetDirectoryName(source)!, "ScriptSurface.txt");
}

/// <summary>The text form of a surface that the snapshot holds: one block per type, sorted by name.</summary>
internal static class ScriptSurfaceText
{
    /// <summary>The types with a binding that listed members take or hand out without the surface listing them.</summary>
    public static IReadOnlyCollection<Type> ReachedTypes(BindingSurface surface)
    {
        // The result is drawn from seen, which gathers the types the walk meets, listed or not.
        // The names in reached are not used here; Reach just needs a set to write them to.
        var listed = surface.ListedTypes.ToHashSet();
        var seen = new HashSet<Type>();
        var reached = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var type in surface.ListedTypes)
        {
            if (surface.BindingOf(type) is { } binding)
            {
                foreach (var used in TypesUsedBy(binding))
                {
                    Reach(surface, used, listed, seen, reached);
                }
            }
        }

        return [.. seen.Where(t => !listed.Contains(t) && surface.BindingOf(t) is { IsOpaque: false })];
    }

    public static string Of(BindingSurface surface)
    {
        // Ordinal order, here and for the members and reached names, keeps the text from changing
        // with the culture or with the order in which the binding's dictionaries are enumerated.
        var blocks = new SortedDictionary<string, List<string>>(StringComparer.Ordinal);
        var reached = new SortedSet<string>(StringComparer.Ordinal);
        var listed = surface.ListedTypes.ToHashSet();
        var seen = new HashSet<Type>();
        foreach (var type in surface.ListedTypes)
        {
            // A listed type without a binding gets no block, and nothing is reached through it.
            if (surface.BindingOf(type) is not { } binding)
            {
                continue;
            }

            var members = new List<string>();
            // Only names go into the text. A new overload or a changed parameter type leaves the
            // block as it is and shows up only if it changes the reached names.
            members.AddRange(binding.StaticGetters.Keys.Select(n => "static get " + n));
            members.AddRange(binding.StaticSetters.Keys.Select(n => "static set " + n));
            members.AddRange(binding.StaticMethods.Keys.Select(n => "static method " + n));
            members.AddRange(binding.Getters.Keys.Select(n => "get " + n));
            members.AddRange(binding.Setters.Keys.Select(n => "set " + n));
            members.AddRange(binding.Methods.Keys.Select(n => "method " + n));
            members.AddRange(binding.Operators.Keys.Select(n => "operator " + n));
            if (binding.Constructor is not null)
            {
                members.Add("constructor");
            }

            if (binding.IndexGet is not null)
            {
                members.Add("index get");
            }

            if (binding.IndexSet is not null)
            {
                members.Add("index set");
            }

            members.Sort(StringComparer.Ordinal);
            var key = "type " + binding.FullLuaName;
            // Another listed type may already have this Lua name; the suffix keeps its block from
            // being overwritten.
            if (blocks.ContainsKey(key))
            {
                key += " (again)";
            }

            blocks[key] = members;
            foreach (var used in TypesUsedBy(binding))
            {
                Reach(surface, used, listed, seen, reached);
            }
        }

        var text = new StringBuilder();
        foreach (var (name, members) in blocks)
        {
            text.Append(name).Append('\n');
            foreach (var member in members)
            {
                text.Append("  ").Append(member).Append('\n');
            }
        }

        // Reached types follow the blocks as single lines, since only their names are pinned and
        // not their members.
        foreach (var name in reached)
        {
            text.Append("reached ").Append(name).Append('\n');
        }

        return text.ToString();
    }

    /// <summary>
    /// Yields the types found in the accessors, overloads and constructor of a binding, once for
    /// each use. Repeats are left to the seen set of Reach, which also unwraps by-ref types.
    /// </summary>
    private static IEnumerable<Type> TypesUsedBy(TypeBinding binding)
    {
        var accessors = binding.Getters.Values.Concat(binding.Setters.Values).Concat(binding.StaticGetters.Values).Concat(binding.StaticSetters.Values);
        foreach (var accessor in accessors)
        {
            yield return accessor.ValueType.Type;
        }

        var groups = binding.Methods.Values.Concat(binding.StaticMethods.Values).Concat(binding.Operators.Values);
        // The constructor is one group that may be null; appended to the others, its overloads go
        // through the same loop as those of the methods.
        if (binding.Constructor is { } constructor)
        {
            groups = groups.Append(constructor);
        }

        foreach (var callable in groups.SelectMany(g => g.Overloads))
        {
            foreach (var type in callable.Inputs.Concat(callable.Outputs))
            {
                yield return type.Type;
            }

            if (callable.Returns is { } returns)
            {
                yield return returns.Type;
            }
        }
    }

    // A type a listed member takes or hands out that has a binding of its own without being
    // listed (an array, a container, a delegate): scripts meet its name in messages.
    private static void Reach(BindingSurface surface, Type type, HashSet<Type> listed, HashSet<Type> seen, SortedSet<string> reached)
    {
        // Unwrapped before the seen check, so that a by-ref int and a plain int count as one type.
        if (type.IsByRef)
        {
            type = type.GetElementType()!;
        }

        // Besides saving work, this ends the recursion for types that lead back to themselves,
        // such as a delegate that takes its own type as a parameter.
        if (!seen.Add(type))
        {
            return;
        }

        // A listed or opaque type adds no name, yet the walk still goes on into its parts below,
        // as they may have names of their own.
        if (!listed.Contains(type) && surface.BindingOf(type) is { IsOpaque: false } binding)
        {
            reached.Add(binding.FullLuaName);
        }

        // Elements and generic arguments are followed to any depth: Dictionary<string, int[]>
        // leads to string, then int[], then int.
        if (type.IsArray)
        {
            Reach(surface, type.GetElementType()!, listed, seen, reached);
        }
        else if (type.IsGenericType)
        {
            foreach (var argument in type.GetGenericArguments())
            {
                Reach(surface, argument, listed, seen, reached);
            }
        }

        // A delegate that is not generic shows its types only in the signature of Invoke, so that
        // is read as well. For Func<int, string> both types have already come up as generic
        // arguments, and seen drops the repeats. Delegate itself has no Invoke and is passed over.
        if (typeof(Delegate).IsAssignableFrom(type) && type.GetMethod("Invoke") is { } invoke)
        {
            Reach(surface, invoke.ReturnType, listed, seen, reached);
            foreach (var parameter in invoke.GetParameters())
            {
                Reach(surface, parameter.ParameterType, listed, seen, reached);
            }
        }
    }
}
