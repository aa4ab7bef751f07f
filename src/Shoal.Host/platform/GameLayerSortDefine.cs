namespace Shoal.Host.Platform;

/// <summary>
/// The sorting layers of renderers and canvases, by name and by their fixed identifiers
/// (k × 268435455 for the k-th layer). Names are case-sensitive.
/// </summary>
public static class GameLayerSortDefine
{
    /// <summary>Name of the default sorting layer.</summary>
    public const string Layer_Default = "Default";

    /// <summary>Name of the lowest sorting layer.</summary>
    public const string Layer_Lowest = "Lowest";

    /// <summary>Name of the lower sorting layer.</summary>
    public const string Layer_Lower = "Lower";

    /// <summary>Name of the low sorting layer.</summary>
    public const string Layer_Low = "Low";

    /// <summary>Name of the normal sorting layer.</summary>
    public const string Layer_Normal = "Normal";

    /// <summary>Name of the high sorting layer.</summary>
    public const string Layer_High = "High";

    /// <summary>Name of the higher sorting layer.</summary>
    public const string Layer_Higher = "Higher";

    /// <summary>Name of the highest sorting layer.</summary>
    public const string Layer_Highest = "Highest";

    /// <summary>Identifier of <see cref="Layer_Default"/>.</summary>
    public const int Layer_Default_Int = 0;

    /// <summary>Identifier of <see cref="Layer_Lowest"/>.</summary>
    public const int Layer_Lowest_Int = 268435455;

    /// <summary>Identifier of <see cref="Layer_Lower"/>.</summary>
    public const int Layer_Lower_Int = 2 * Layer_Lowest_Int;

    /// <summary>Identifier of <see cref="Layer_Low"/>.</summary>
    public const int Layer_Low_Int = 3 * Layer_Lowest_Int;

    /// <summary>Identifier of <see cref="Layer_Normal"/>.</summary>
    public const int Layer_Normal_Int = 4 * Layer_Lowest_Int;

    /// <summary>Identifier of <see cref="Layer_High"/>.</summary>
    public const int Layer_High_Int = 5 * Layer_Lowest_Int;

    /// <summary>Identifier of <see cref="Layer_Higher"/>.</summary>
    public const int Layer_Higher_Int = 6 * Layer_Lowest_Int;

    /// <summary>Identifier of <see cref="Layer_Highest"/>.</summary>
    public const int Layer_Highest_Int = 7 * Layer_Lowest_Int;

    /// <summary>The identifier of the named sorting layer; 0 (the default layer) for any name it does not know.</summary>
    public static int NameToLayer(string name) => name switch
    {
        Layer_Lowest => Layer_Lowest_Int,
        Layer_Lower => Layer_Lower_Int,
        Layer_Low => Layer_Low_Int,
        Layer_Normal => Layer_Normal_Int,
        Layer_High => Layer_High_Int,
        Layer_Higher => Layer_Higher_Int,
        Layer_Highest => Layer_Highest_Int,
        _ => Layer_Default_Int,
    };
}
