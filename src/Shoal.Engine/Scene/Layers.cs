using System.Collections.Immutable;

namespace Shoal.Engine;

/// <summary>
/// The layer table: 32 layers by index, some of them named. The engine's own layers come first
/// ("Default" 0, "TransparentFX" 1, "Ignore Raycast" 2, "Water" 4, "UI" 5), the game's from 8 on.
/// Names are case-sensitive.
/// </summary>
public static class Layers
{
    /// <summary>The number of layers.</summary>
    public const int Count = 32;

    // A fixed table: read-only, so no state.
    private static readonly ImmutableArray<string> Names = BuildNames();

    /// <summary>The index of the named layer, or -1 for an unknown name.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return -1;
        }

        for (var i = 0; i < Names.Length; i++)
        {
            if (string.Equals(Names[i], name, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The name of the layer at <paramref name="layer"/>, or the empty string for an unnamed or invalid index.</summary>
    public static string LayerToName(int layer) => (uint)layer < Count ? Names[layer] : string.Empty;

    /// <summary>The bit mask of the named layers (unknown names add nothing).</summary>
    public static int GetMask(params string[] names)
    {
        var mask = 0;
        foreach (var name in names)
        {
            var index = NameToLayer(name);
            if (index >= 0)
            {
                mask |= 1 << index;
            }
        }

        return mask;
    }

    private static ImmutableArray<string> BuildNames()
    {
        var names = new string[Count];
        Array.Fill(names, string.Empty);
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
        names[8] = "Fish";
        names[9] = "Bullet";
        names[10] = "FishSkill";
        names[11] = "Player";
        names[12] = "Item";
        names[13] = "Terrain";
        names[14] = "Postprocessing";
        names[15] = "FishWall";
        names[16] = "Effect";
        names[17] = "HideUI";
        return [.. names];
    }
}
