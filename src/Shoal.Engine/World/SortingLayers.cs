using System.Collections.Immutable;

namespace Shoal.Engine;

/// <summary>
/// The sorting layers of world renderers, drawn in table order: "Default", "Lowest", "Lower",
/// "Low", "Normal", "High", "Higher", "Highest", whose identifiers are k × 268435455 (k = 0..7).
/// Names are case-sensitive; an unknown name or identifier means "Default".
/// </summary>
public static class SortingLayers
{
    /// <summary>The step between the built-in layer identifiers.</summary>
    public const int IdStep = 268435455;

    // A fixed table: read-only, so no state.
    private static readonly ImmutableArray<string> Names = ["Default", "Lowest", "Lower", "Low", "Normal", "High", "Higher", "Highest"];

    /// <summary>Number of layers.</summary>
    public static int Count => Names.Length;

    /// <summary>The identifier of a layer name; 0 ("Default") for an unknown name.</summary>
    public static int NameToId(string? name)
    {
        for (var i = 0; i < Names.Length; i++)
        {
            if (string.Equals(Names[i], name, StringComparison.Ordinal))
            {
                return i * IdStep;
            }
        }

        return 0;
    }

    /// <summary>The name of a layer identifier; "Default" for an unknown one.</summary>
    public static string IdToName(int id)
    {
        var index = IndexOf(id);
        return Names[index];
    }

    /// <summary>The drawing rank of a layer identifier (0 for "Default" and unknown identifiers): lower ranks draw first.</summary>
    public static int IndexOf(int id)
    {
        if (id <= 0 || id % IdStep != 0)
        {
            return 0;
        }

        var k = id / IdStep;
        return k < Names.Length ? k : 0;
    }
}
