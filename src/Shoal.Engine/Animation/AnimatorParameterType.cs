namespace Shoal.Engine;

/// <summary>The kind of value an animator parameter holds.</summary>
public enum AnimatorParameterType
{
    /// <summary>A number.</summary>
    Float = 0,

    /// <summary>A whole number.</summary>
    Int = 1,

    /// <summary>True or false.</summary>
    Bool = 2,

    /// <summary>A flag that a transition using it clears when it fires.</summary>
    Trigger = 3,
}
