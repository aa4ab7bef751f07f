using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Shoal.Host.Tests.Layout;

/// <summary>
/// The names the host's sources declare where the naming rule is off: inside
/// <c>#pragma warning disable IDE1006</c> ... <c>restore</c>, and in whole files the repository's
/// .editorconfig turns the rule off for. Read with the C# parser, so comments, texts and
/// preprocessor lines never count as declarations.
/// </summary>
internal static class NamingExemptionScan
{
    /// <summary>One declared name inside an exemption.</summary>
    public sealed record Declared(string File, int Line, string Name);

    /// <summary>
    /// Every name declared inside an exemption in the sources under <paramref name="root"/> (paths
    /// relative to it, '/'-separated); <paramref name="wholeFiles"/> are exempt from top to bottom.
    /// </summary>
    public static List<Declared> Scan(string root, IReadOnlySet<string> wholeFiles)
    {
        var found = new List<Declared>();
        foreach (var path in FolderScan.SourceFiles(root))
        {
            var tree = CSharpSyntaxTree.ParseText(File.ReadAllText(Path.Combine(root, path)), path: path);
            var regions = wholeFiles.Contains(path) ? [new Region(0, int.MaxValue)] : Regions(tree.GetRoot());
            if (regions.Count == 0)
            {
                continue;
            }

            foreach (var identifier in DeclaredIdentifiers(tree.GetRoot()))
            {
                if (identifier.Text.Length > 0 && regions.Any(r => r.Contains(identifier.SpanStart)))
                {
                    found.Add(new Declared(path, identifier.GetLocation().GetLineSpan().StartLinePosition.Line + 1, identifier.ValueText));
                }
            }
        }

        return found;
    }

    /// <summary>The <c>#pragma warning disable IDE1006</c> lines of the sources under <paramref name="root"/> with no comment line right above them.</summary>
    public static List<string> UnexplainedDisables(string root)
    {
        var found = new List<string>();
        foreach (var path in FolderScan.SourceFiles(root))
        {
            var lines = File.ReadAllLines(Path.Combine(root, path));
            for (var i = 0; i < lines.Length; i++)
            {
                if (lines[i].Trim() == "#pragma warning disable IDE1006" && (i == 0 || !lines[i - 1].TrimStart().StartsWith("//", StringComparison.Ordinal)))
                {
                    found.Add($"{path}:{i + 1}");
                }
            }
        }

        return found;
    }

    /// <summary>
    /// The source files (relative to <paramref name="sources"/>) that the .editorconfig at
    /// <paramref name="repository"/> turns the naming rule off for, by its sections that set
    /// <c>dotnet_diagnostic.IDE1006.severity = none</c>.
    /// </summary>
    public static HashSet<string> WholeFileExemptions(string repository, string sources)
    {
        var files = new HashSet<string>(StringComparer.Ordinal);
        var prefix = Path.GetRelativePath(repository, sources).Replace('\\', '/') + "/";
        string[] section = [];
        foreach (var raw in File.ReadAllLines(Path.Combine(repository, ".editorconfig")))
        {
            var line = raw.Trim();
            if (line.StartsWith('[') && line.EndsWith(']'))
            {
                section = line[1..^1].Trim('{', '}').Split(',', StringSplitOptions.TrimEntries);
            }
            else if (line.Replace(" ", string.Empty, StringComparison.Ordinal) == "dotnet_diagnostic.IDE1006.severity=none")
            {
                files.UnionWith(section.Where(p => p.StartsWith(prefix, StringComparison.Ordinal)).Select(p => p[prefix.Length..]));
            }
        }

        return files;
    }

    private readonly record struct Region(int Start, int End)
    {
        public bool Contains(int position) => position >= Start && position < End;
    }

    // From each "disable IDE1006" to the next "restore IDE1006" (or the end of the file).
    private static List<Region> Regions(SyntaxNode root)
    {
        var regions = new List<Region>();
        int? open = null;
        foreach (var trivia in root.DescendantTrivia(descendIntoTrivia: true))
        {
            if (trivia.GetStructure() is not PragmaWarningDirectiveTriviaSyntax pragma
                || !pragma.ErrorCodes.Any(code => code.ToString().Trim() == "IDE1006"))
            {
                continue;
            }

            if (pragma.DisableOrRestoreKeyword.IsKind(SyntaxKind.DisableKeyword))
            {
                open ??= pragma.Span.End;
            }
            else if (open is { } start)
            {
                regions.Add(new Region(start, pragma.SpanStart));
                open = null;
            }
        }

        if (open is { } last)
        {
            regions.Add(new Region(last, int.MaxValue));
        }

        return regions;
    }

    // Every name a declaration gives: types, members, enum members, parameters, type parameters,
    // locals and local functions, pattern and loop variables.
    private static IEnumerable<SyntaxToken> DeclaredIdentifiers(SyntaxNode root)
    {
        foreach (var node in root.DescendantNodes())
        {
            var identifier = node switch
            {
                BaseTypeDeclarationSyntax type => type.Identifier,
                DelegateDeclarationSyntax d => d.Identifier,
                MethodDeclarationSyntax method => method.Identifier,
                PropertyDeclarationSyntax property => property.Identifier,
                EventDeclarationSyntax e => e.Identifier,
                VariableDeclaratorSyntax variable => variable.Identifier,
                EnumMemberDeclarationSyntax member => member.Identifier,
                ParameterSyntax parameter => parameter.Identifier,
                TypeParameterSyntax typeParameter => typeParameter.Identifier,
                LocalFunctionStatementSyntax local => local.Identifier,
                SingleVariableDesignationSyntax designation => designation.Identifier,
                ForEachStatementSyntax loop => loop.Identifier,
                CatchDeclarationSyntax c => c.Identifier,
                _ => default,
            };
            if (!identifier.IsKind(SyntaxKind.None))
            {
                yield return identifier;
            }
        }
    }
}
