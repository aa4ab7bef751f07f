namespace Shoal.Engine;

/// <summary>How a transition's condition tests its parameter.</summary>
public enum AnimatorConditionMode
{
    /// <summary>A bool is true, or a trigger is set.</summary>
    If = 0,

    /// <summary>A bool is false.</summary>
    IfNot = 1,

    /// <summary>A number is above the threshold.</summary>
    Greater = 2,

    /// <summary>A number is below the threshold.</summary>
    Less = 3,

    /// <summary>A whole number equals the threshold.</summary>
    Equals = 4,

    /// <summary>A whole number differs from the threshold.</summary>
    NotEqual = 5,
}
