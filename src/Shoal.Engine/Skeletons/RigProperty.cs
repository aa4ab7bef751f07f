namespace Shoal.Engine.Skeletons;

/// <summary>What a timeline animates.</summary>
public enum RigProperty
{
    /// <summary>A bone's rotation, added to its setup rotation (degrees).</summary>
    Rotate = 0,

    /// <summary>A bone's offset, added to its setup offset.</summary>
    Translate = 1,

    /// <summary>A bone's scale, multiplying its setup scale.</summary>
    Scale = 2,

    /// <summary>A slot's tint, replacing its setup tint.</summary>
    Color = 3,

    /// <summary>A slot's attachment, replacing it (stepped).</summary>
    Attachment = 4,
}
