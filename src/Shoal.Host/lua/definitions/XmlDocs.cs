/*
 * Looks up documentation text by rebuilding, from reflection data, the id string under which the
 * compiler files a member in the XML file, then matching it exactly. Each public query goes
 * through Find, which has Load parse the assembly's file on first use and Id compose the key; Text
 * then flattens the element found. A missing file, member or element travels along this path as
 * null instead of raising an exception. Parsed files stay in memory for the life of the instance,
 * so later changes on disk are not seen.
 */
using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Shoal.Host.Lua.Binding;

namespace Shoal.Host.Lua.Definitions;

/// <summary>
/// The documentation comments of the host's members, read from the XML documentation files the
/// build writes beside each assembly (GenerateDocumentationFile): summaries and parameter texts as
/// plain one-paragraph text, by member. Members of assemblies without such a file have none.
/// </summary>
internal sealed partial class XmlDocs
{
    /// <summary>
    /// A null value records that the assembly has no documentation file, which differs from an
    /// absent key, meaning not looked up yet.
    /// </summary>
    private readonly Dictionary<Assembly, Dictionary<string, XElement>?> _files = [];

    /// <summary>The summary of a type or member, as plain text; null without one.</summary>
    public string? Summary(MemberInfo member) => Text(Find(member)?.Element("summary"));

    /// <summary>The text of a method's parameter; null without one.</summary>
    public string? Parameter(MethodBase method, string name) =>
        Text(Find(method)?.Elements("param").FirstOrDefault(p => (string?)p.Attribute("name") == name));

    /// <summary>The text of a method's result; null without one.</summary>
    public string? Returns(MethodBase method) => Text(Find(method)?.Element("returns"));

    private XElement? Find(MemberInfo member)
    {
        // A top-level type has no DeclaringType, so a type has to supply its assembly itself.
        var assembly = member is Type type ? type.Assembly : member.DeclaringType?.Assembly;
        if (assembly is null || Load(assembly) is not { } members)
        {
            return null;
        }

        return Id(member) is { } id && members.TryGetValue(id, out var element) ? element : null;
    }

    private Dictionary<string, XElement>? Load(Assembly assembly)
    {
        if (_files.TryGetValue(assembly, out var known))
        {
            return known;
        }

        Dictionary<string, XElement>? members = null;
        // Location is empty for an assembly loaded from memory, which leaves no place to look for
        // a file.
        var path = string.IsNullOrEmpty(assembly.Location) ? null : Path.ChangeExtension(assembly.Location, ".xml");
        if (path is not null && File.Exists(path))
        {
            members = [];
            foreach (var element in XDocument.Load(path).Descendants("member"))
            {
                if ((string?)element.Attribute("name") is { } name)
                {
                    // Assigning through the indexer lets the last of two equal names win, where
                    // Add would throw.
                    members[name] = element;
                }
            }
        }

        // Stored even when null, so the disk is checked once per assembly. If parsing throws,
        // nothing is stored and the next query tries again.
        _files[assembly] = members;
        return members;
    }

    // The documentation id of a member ("M:Game.UIManager.Open(System.String,System.Object)").
    private static string? Id(MemberInfo member) => member switch
    {
        Type type => "T:" + TypeName(type, false),
        PropertyInfo property => "P:" + TypeName(property.DeclaringType!, false) + "." + property.Name,
        FieldInfo field => "F:" + TypeName(field.DeclaringType!, false) + "." + field.Name,
        EventInfo e => "E:" + TypeName(e.DeclaringType!, false) + "." + e.Name,
        MethodBase method => "M:" + TypeName(method.DeclaringType!, false) + "." + (method.IsConstructor ? "#ctor" : method.Name)
            + (method.IsGenericMethod ? "``" + method.GetGenericArguments().Length : string.Empty)
            + Parameters(method),
        _ => null,
    };

    private static string Parameters(MethodBase method)
    {
        var parameters = method.GetParameters();
        // A method without parameters has no parentheses in its id, so an empty pair here would
        // never match.
        return parameters.Length == 0 ? string.Empty : "(" + string.Join(",", parameters.Select(p => TypeName(p.ParameterType, true))) + ")";
    }

    /// <summary>
    /// Spells a type as ids do. With asParameter a constructed generic lists its arguments, as in
    /// System.Collections.Generic.List{System.Int32}; without it the arity mark stays, as in
    /// List`1.
    /// </summary>
    private static string TypeName(Type type, bool asParameter)
    {
        if (type.IsByRef)
        {
            // A ref or out int becomes System.Int32@.
            return TypeName(type.GetElementType()!, asParameter) + "@";
        }

        if (type.IsArray)
        {
            var rank = type.GetArrayRank();
            // The element type is spelled first, so int[][] gives System.Int32[][], while int[,]
            // gives System.Int32[0:,0:].
            return TypeName(type.GetElementType()!, asParameter) + (rank == 1 ? "[]" : "[" + string.Join(",", Enumerable.Repeat("0:", rank)) + "]");
        }

        if (type.IsGenericParameter)
        {
            // Generic parameters go by position: `0 for the first of a type, ``0 for the first of
            // a method. This must precede the DeclaringType step, which would otherwise prefix the
            // declaring type's name.
            return (type.DeclaringMethod is null ? "`" : "``") + type.GenericParameterPosition;
        }

        // Nested types are joined to their outer type with a dot, unlike the plus sign in
        // reflection's FullName.
        var outer = type.DeclaringType is { } declaring ? TypeName(declaring, false) + "." : (type.Namespace is { Length: > 0 } ns ? ns + "." : string.Empty);
        var name = type.Name;
        var tick = name.IndexOf('`');
        if (tick >= 0 && asParameter && type.IsGenericType)
        {
            var arguments = type.GetGenericArguments();
            return outer + name[..tick] + "{" + string.Join(",", arguments.Select(a => TypeName(a, true))) + "}";
        }

        return outer + name;
    }

    // One paragraph of plain text: references become their last name, code stays as it is.
    private static string? Text(XElement? element)
    {
        if (element is null)
        {
            return null;
        }

        var text = new StringBuilder();
        foreach (var node in element.Nodes())
        {
            switch (node)
            {
                case XText plain:
                    text.Append(plain.Value);
                    break;
                case XElement { Name.LocalName: "see" or "seealso" } see:
                    var reference = (string?)see.Attribute("cref") ?? (string?)see.Attribute("langword") ?? (string?)see.Attribute("href") ?? see.Value;
                    // Text written inside the reference wins over the name derived from its
                    // target.
                    var shown = see.Value.Length > 0 ? see.Value : ShortName(reference);
                    text.Append('`').Append(shown).Append('`');
                    break;
                case XElement { Name.LocalName: "paramref" or "typeparamref" } named:
                    text.Append('`').Append((string?)named.Attribute("name")).Append('`');
                    break;
                case XElement { Name.LocalName: "c" } code:
                    text.Append('`').Append(code.Value).Append('`');
                    break;
                case XElement other:
                    // Other elements, such as para, are flattened recursively; a null result
                    // appends nothing.
                    text.Append(Text(other));
                    break;
            }
        }

        var collapsed = Whitespace().Replace(text.ToString(), " ").Trim();
        return collapsed.Length == 0 ? null : collapsed;
    }

    /// <summary>
    /// Turns M:Game.UIManager.Open(System.String) into UIManager.Open, and T:Game.UIManager into
    /// UIManager.
    /// </summary>
    private static string ShortName(string reference)
    {
        var name = reference.Contains(':', StringComparison.Ordinal) ? reference[(reference.IndexOf(':', StringComparison.Ordinal) + 1)..] : reference;
        var paren = name.IndexOf('(', StringComparison.Ordinal);
        // The parameter list goes before the split, because the dots in its type names would yield
        // wrong parts.
        if (paren >= 0)
        {
            name = name[..paren];
        }

        name = GenericArity().Replace(name, string.Empty);
        var parts = name.Split('.');
        // The T: test keeps a namespace from being shown as if it were the owning type. A single
        // part, such as the langword null, is returned alone.
        return parts.Length >= 2 && char.IsUpper(parts[^2].FirstOrDefault()) && reference.StartsWith("T:", StringComparison.Ordinal) is false
            ? parts[^2] + "." + parts[^1]
            : parts[^1];
    }

    [GeneratedRegex(@"`+\d+")]
    private static partial Regex GenericArity();

    [GeneratedRegex(@"\s+")]
    private static partial Regex Whitespace();
}
