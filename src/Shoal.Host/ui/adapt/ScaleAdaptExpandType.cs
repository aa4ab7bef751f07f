namespace Shoal.Host.UI.Adapt;

/// <summary>How <see cref="ScaleAdapterParent"/> scales an element to its parent.</summary>
public enum ScaleAdaptExpandType
{
    /// <summary>Fit inside the parent (the smaller ratio).</summary>
    Small = 1,

    /// <summary>Cover the parent (the larger ratio).</summary>
    Big = 2,
}
