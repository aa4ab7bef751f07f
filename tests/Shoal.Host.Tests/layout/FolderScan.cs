using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;

namespace Shoal.Host.Tests.Layout;

/// <summary>
/// Which top-level folders of the host's sources use which others' types. The host's top-level
/// types come from the compiled assembly; a type's folder is the folder of the file that declares
/// it; a file uses a type when it mentions its name outside comments and text literals (alone, or
/// after one of the host's namespaces: <c>Shoal.Host.Net.NetComponent</c>, not <c>x.NetComponent</c>).
/// </summary>
internal sealed partial class FolderScan
{
    private FolderScan(Dictionary<(string From, string To), List<string>> uses) => Uses = uses;

    /// <summary>For each folder that uses another's types, the evidence: "file mentions Type".</summary>
    public IReadOnlyDictionary<(string From, string To), List<string>> Uses { get; }

    /// <summary>The pairs of folders that use each other's types, each as "a &lt;-&gt; b" with a before b.</summary>
    public IReadOnlyList<string> TwoWayPairs =>
        [.. Uses.Keys.Where(k => string.CompareOrdinal(k.From, k.To) < 0 && Uses.ContainsKey((k.To, k.From)))
            .Select(k => k.From + " <-> " + k.To).Order(StringComparer.Ordinal)];

    /// <summary>The host's source folder, found from this file's place in the repository.</summary>
    public static string HostSources([CallerFilePath] string source = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(source)!, "..", "..", "..", "src", "Shoal.Host"));

    /// <summary>The C# files of the folders under <paramref name="root"/> (not bin/ or obj/), relative to it, '/'-separated, in order.</summary>
    public static IEnumerable<string> SourceFiles(string root) =>
        Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Select(path => Path.GetRelativePath(root, path).Replace('\\', '/'))
            .Where(path => path.Contains('/') && !path.StartsWith("obj/", StringComparison.Ordinal) && !path.StartsWith("bin/", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal);

    /// <summary>Scans the sources of <paramref name="assembly"/> under <paramref name="root"/>.</summary>
    public static FolderScan Of(Assembly assembly, string root)
    {
        var files = SourceFiles(root).ToDictionary(path => path, path => CodeOnly(File.ReadAllText(Path.Combine(root, path))));

        var names = assembly.GetTypes()
            .Where(t => !t.IsNested && !t.IsDefined(typeof(CompilerGeneratedAttribute), false) && !t.Name.StartsWith('<'))
            .Select(t => SimpleName(t.Name))
            .ToHashSet(StringComparer.Ordinal);
        var namespaces = assembly.GetTypes().Select(t => t.Namespace).OfType<string>().Distinct().OrderByDescending(n => n.Length).ToList();

        // A type's folders: those of the files declaring it (a partial type may span folders).
        var homes = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (var (path, code) in files)
        {
            foreach (Match declaration in Declaration().Matches(code))
            {
                var name = declaration.Groups["name"].Value;
                if (names.Contains(name))
                {
                    if (!homes.TryGetValue(name, out var folders))
                    {
                        homes[name] = folders = new HashSet<string>(StringComparer.Ordinal);
                    }

                    folders.Add(FolderOf(path));
                }
            }
        }

        var uses = new Dictionary<(string, string), List<string>>();
        foreach (var (path, code) in files)
        {
            var from = FolderOf(path);
            foreach (var name in Mentions(code, namespaces).Where(homes.ContainsKey).Order(StringComparer.Ordinal))
            {
                foreach (var to in homes[name].Where(to => to != from))
                {
                    if (!uses.TryGetValue((from, to), out var evidence))
                    {
                        uses[(from, to)] = evidence = [];
                    }

                    evidence.Add(path + " mentions " + name);
                }
            }
        }

        return new FolderScan(uses);
    }

    // The first name of every dotted chain (Name, Name.Member), and the name after a host namespace
    // (Shoal.Host.Net.NetComponent); a member after an object (x.Name) is no mention.
    private static HashSet<string> Mentions(string code, List<string> namespaces)
    {
        var found = new HashSet<string>(StringComparer.Ordinal);
        foreach (Match chain in Chain().Matches(code))
        {
            var text = chain.Value;
            var dot = text.IndexOf('.');
            found.Add(dot < 0 ? text : text[..dot]);
            foreach (var ns in namespaces)
            {
                if (text.Length > ns.Length + 1 && text.StartsWith(ns, StringComparison.Ordinal) && text[ns.Length] == '.')
                {
                    var rest = text[(ns.Length + 1)..];
                    var end = rest.IndexOf('.');
                    found.Add(end < 0 ? rest : rest[..end]);
                    break;
                }
            }
        }

        return found;
    }

    [GeneratedRegex(@"(?<![\w.])[A-Za-z_]\w*(?:\.[A-Za-z_]\w*)*")]
    private static partial Regex Chain();

    [GeneratedRegex(@"\b(?:class|struct|interface|enum|record)\s+(?<name>[A-Za-z_]\w*)|\bdelegate\s+[\w<>\[\],.? ]+?\s(?<name>[A-Za-z_]\w*)\s*[<(]")]
    private static partial Regex Declaration();

    private static string FolderOf(string path) => path[..path.IndexOf('/')];

    private static string SimpleName(string name) => name.IndexOf('`') is var tick and >= 0 ? name[..tick] : name;

    // The code without comments and text literals (verbatim, raw and interpolated texts included;
    // an interpolation's code is dropped too, which only loses mentions inside "{...}").
    private static string CodeOnly(string text) => Noise().Replace(text, m => m.Value.StartsWith('/') ? " " : "\"\"");

    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/|"""""".*?""""""|@""(?:[^""]|"""")*""|\$?""(?:[^""\\\n]|\\.)*""|'(?:[^'\\\n]|\\.)'", RegexOptions.Singleline)]
    private static partial Regex Noise();
}
