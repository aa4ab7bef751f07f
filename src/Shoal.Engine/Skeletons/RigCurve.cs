namespace Shoal.Engine.Skeletons;

/// <summary>How a key's value goes over to the next key's.</summary>
public enum RigCurve
{
    /// <summary>In a straight line.</summary>
    Linear = 0,

    /// <summary>Holds the key's value until the next key.</summary>
    Stepped = 1,

    /// <summary>Along a cubic easing curve from (0, 0) to (1, 1) through the key's two control points (<see cref="RigKey.Ease"/>).</summary>
    Bezier = 2,
}
