/*
 * Checks that IDE1006 is switched off only around names that scripts or stored files dictate. The
 * first test scans the host sources and compares the declared names with two lists,
 * ScriptSurface.txt and NamingExemptions.txt, skipping folders marked unchecked. The second keeps
 * the list itself honest: its folders must exist and its entries must give a reason. The last two
 * try the scanner on small source trees written to a temporary directory, so a change in
 * NamingExemptionScan shows up there with exact file, line and name. List files are found relative
 * to this source file's own path.
 */
using System.Runtime.CompilerServices;

namespace Shoal.Host.Tests.Layout;

/// <summary>
/// The naming rule is off (<c>#pragma warning disable IDE1006</c>) only for names scripts see
/// (tests/Shoal.Host.Tests/lua/ScriptSurface.txt) or a stored file gives (NamingExemptions.txt);
/// every other name the host declares follows the rule. Folders still being cleaned are listed in
/// NamingExemptions.txt to be checked later.
/// </summary>
public sealed class NamingExemptionTests
{
    /// <summary>
    /// Three checks run in turn and the first failure ends the test: a name exempted without being
    /// listed, a disable without a comment, and a stored name that matches no exempted declaration.
    /// </summary>
    [Fact]
    public void Only_names_scripts_or_stored_files_know_are_exempt_from_the_naming_rule()
    {
        var sources = FolderScan.HostSources();
        var list = ExemptionList.Read(ListPath());
        // SurfaceNames builds a new set on each call, so adding the stored names here changes no
        // shared list.
        var allowed = SurfaceNames();
        allowed.UnionWith(list.StoredNames.Keys);

        var declared = NamingExemptionScan.Scan(sources, NamingExemptionScan.WholeFileExemptions(RepositoryRoot(), sources));
        // Unchecked folders are matched by the first path segment: a declaration in "a/x/B.cs" is
        // skipped when "a" is listed as unchecked.
        var checkedHere = declared.Where(d => !list.Unchecked.ContainsKey(FolderOf(d.File))).ToList();
        var wrong = checkedHere.Where(d => !allowed.Contains(d.Name)).Select(d => $"{d.File}:{d.Line} {d.Name}").ToList();
        Assert.True(wrong.Count == 0,
            "Declared where the naming rule is off, yet neither scripts (ScriptSurface.txt) nor a stored file (NamingExemptions.txt) "
            + "know it by that name; give it its C# name and keep the exemption to the listed names:\n" + string.Join("\n", wrong));

        // These entries have the form "b/B.cs:2", so FolderOf works on them as it does on a plain
        // path.
        var unexplained = NamingExemptionScan.UnexplainedDisables(sources).Where(d => !list.Unchecked.ContainsKey(FolderOf(d))).ToList();
        Assert.True(unexplained.Count == 0, "An exemption without a comment saying why: " + string.Join(", ", unexplained));

        // Searches checkedHere, not declared: a stored name found only in an unchecked folder
        // still counts as unused.
        var unused = list.StoredNames.Keys.Where(name => !checkedHere.Any(d => d.Name == name)).ToList();
        Assert.True(unused.Count == 0, "Listed in NamingExemptions.txt but declared in no exemption (delete the line): " + string.Join(", ", unused));
    }

    /// <summary>
    /// Read turns a line without ':' into an entry with an empty reason; the NotEqual checks here
    /// are what reject it.
    /// </summary>
    [Fact]
    public void Every_folder_still_to_check_exists_and_says_why()
    {
        var list = ExemptionList.Read(ListPath());
        Assert.All(list.Unchecked, entry =>
        {
            Assert.True(Directory.Exists(Path.Combine(FolderScan.HostSources(), entry.Key)), entry.Key + " is no folder of the host");
            Assert.NotEqual(string.Empty, entry.Value);
        });
        Assert.All(list.StoredNames, entry => Assert.NotEqual(string.Empty, entry.Value));
    }

    [Fact]
    public void The_scan_sees_declarations_inside_exemptions_only()
    {
        var root = Directory.CreateTempSubdirectory("naming").FullName;
        try
        {
            Write(root, "a/A.cs", """
                namespace Probe;
                public sealed class A
                {
                    // kept: the scripts know it
                #pragma warning disable IDE1006
                    public int given_name;
                    public void step_one(int Arg) { var Local = Arg; }
                #pragma warning restore IDE1006
                    public int after_restore;
                    // #pragma warning disable IDE1006 in a comment opens nothing
                    public string Text = "#pragma warning disable IDE1006";
                }
                """);
            // No restore follows, so the exemption runs to the end of the file and covers the enum
            // and its member. The line above the directive is no comment, which makes it
            // unexplained.
            Write(root, "b/B.cs", """
                namespace Probe;
                #pragma warning disable IDE1006
                public enum b_kind { first_value }
                """);
            // Holds no directive at all; its names are found only because Scan is given this path
            // as exempt from top to bottom.
            Write(root, "c/C.cs", "namespace Probe; public sealed class whole_file { int field_x; }");
            Write(root, "d/D.cs", "namespace Probe;\n#pragma warning disable IDE1006\npublic sealed class d_bare;\n#pragma warning restore IDE1006\n");

            var found = NamingExemptionScan.Scan(root, new HashSet<string>(["c/C.cs"]));
            Assert.Equal(
                ["a/A.cs:6 given_name", "a/A.cs:7 step_one", "a/A.cs:7 Arg", "a/A.cs:7 Local", "b/B.cs:3 b_kind", "b/B.cs:3 first_value",
                    "c/C.cs:1 whole_file", "c/C.cs:1 field_x", "d/D.cs:3 d_bare"],
                found.Select(d => $"{d.File}:{d.Line} {d.Name}"));
            // a/A.cs is absent because a comment stands directly above its directive. The numbers
            // are the directive's own line, 2 in both files.
            Assert.Equal(["b/B.cs:2", "d/D.cs:2"], NamingExemptionScan.UnexplainedDisables(root));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void The_editorconfig_sections_that_turn_the_rule_off_name_whole_files()
    {
        var root = Directory.CreateTempSubdirectory("naming").FullName;
        try
        {
            // Covers a brace list with and without a space after the comma, a single path, and "="
            // with and without spaces. The [*.cs] section sets a severity other than none and must
            // yield nothing.
            Write(root, ".editorconfig", """
                [*.cs]
                dotnet_diagnostic.IDE1006.severity = warning

                [{src/Host/a/One.cs,src/Other/Two.cs, src/Host/b/Three.cs}]
                dotnet_diagnostic.IDE1006.severity = none

                [src/Host/c/Four.cs]
                dotnet_diagnostic.IDE1006.severity=none
                """);
            // Results are relative to the host folder, so src/Host/a/One.cs becomes a/One.cs and
            // src/Other/Two.cs drops out. Sorting first makes the comparison independent of the
            // order returned.
            Assert.Equal(["a/One.cs", "b/Three.cs", "c/Four.cs"],
                NamingExemptionScan.WholeFileExemptions(root, Path.Combine(root, "src", "Host")).Order(StringComparer.Ordinal));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    // The names ScriptSurface.txt lists: every type table's last name part and every member's name.
    private static HashSet<string> SurfaceNames()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var line in File.ReadAllLines(SurfacePath()))
        {
            // "type A.B" gives "B", the text after the last dot. A line indented by two spaces
            // gives its last word, and other lines are ignored.
            if (line.StartsWith("type ", StringComparison.Ordinal))
            {
                names.Add(line[(line.LastIndexOf('.') + 1)..]);
            }
            else if (line.StartsWith("  ", StringComparison.Ordinal))
            {
                names.Add(line[(line.LastIndexOf(' ') + 1)..]);
            }
        }

        return names;
    }

    /// <summary>
    /// The path must be relative, use '/' and contain at least one: without it IndexOf returns -1
    /// and the slice throws.
    /// </summary>
    private static string FolderOf(string path) => path[..path.IndexOf('/')];

    private static void Write(string root, string path, string text)
    {
        var full = Path.Combine(root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>
    /// The compiler fills in source with the path of this file when the caller passes nothing.
    /// Three levels up from tests/Shoal.Host.Tests/layout is the repository root, so moving the
    /// file to another depth breaks this path.
    /// </summary>
    private static string RepositoryRoot([CallerFilePath] string source = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(source)!, "..", "..", ".."));

    private static string ListPath([CallerFilePath] string source = "") => Path.Combine(Path.GetDirectoryName(source)!, "NamingExemptions.txt");

    private static string SurfacePath([CallerFilePath] string source = "") =>
        Path.Combine(Path.GetDirectoryName(source)!, "..", "lua", "ScriptSurface.txt");

    /// <summary>NamingExemptions.txt: "stored NAME: why" and "unchecked FOLDER: why" lines; '#' starts a comment line.</summary>
    private sealed record ExemptionList(Dictionary<string, string> StoredNames, Dictionary<string, string> Unchecked)
    {
        public static ExemptionList Read(string path)
        {
            var stored = new Dictionary<string, string>(StringComparer.Ordinal);
            var toCheck = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var line in File.ReadAllLines(path).Where(l => l.Length > 0 && !l.StartsWith('#')))
            {
                // Splitting in at most two keeps later colons in the reason: "stored x: a: b"
                // gives the name x and the reason "a: b".
                var parts = line.Split(':', 2);
                var head = parts[0].Split(' ', 2, StringSplitOptions.TrimEntries);
                // The first word picks the dictionary to fill; an unknown word stops the read with
                // the offending line in the message.
                var target = head[0] switch
                {
                    "stored" => stored,
                    "unchecked" => toCheck,
                    _ => throw new FormatException($"{path}: \"{line}\" is neither a stored name nor a folder still to check."),
                };
                // The entry is added inside this condition, so the assertion does the storing as
                // well as the checking. A line with one word before the colon fails on the length,
                // and a repeated name fails because TryAdd returns false.
                Assert.True(head.Length == 2 && target.TryAdd(head[1], parts.Length > 1 ? parts[1].Trim() : string.Empty), $"{path}: \"{line}\" is listed twice or names nothing.");
            }

            return new ExemptionList(stored, toCheck);
        }
    }
}
