namespace Shoal.Engine;

/// <summary>One test of a transition: a parameter compared by a mode with a threshold.</summary>
public sealed class AnimatorCondition
{
    /// <summary>A condition on <paramref name="parameter"/>.</summary>
    public AnimatorCondition(AnimatorConditionMode mode, string parameter, float threshold)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        Mode = mode;
        Parameter = parameter;
        Threshold = threshold;
    }

    /// <summary>How the parameter is tested.</summary>
    public AnimatorConditionMode Mode { get; }

    /// <summary>The parameter's name.</summary>
    public string Parameter { get; }

    /// <summary>What a number is compared with.</summary>
    public float Threshold { get; }

    /// <summary>True when the mode can test a parameter of that kind.</summary>
    public static bool Fits(AnimatorConditionMode mode, AnimatorParameterType type) => type switch
    {
        AnimatorParameterType.Trigger => mode == AnimatorConditionMode.If,
        AnimatorParameterType.Bool => mode is AnimatorConditionMode.If or AnimatorConditionMode.IfNot,
        AnimatorParameterType.Int => mode is AnimatorConditionMode.Greater or AnimatorConditionMode.Less
            or AnimatorConditionMode.Equals or AnimatorConditionMode.NotEqual,
        _ => mode is AnimatorConditionMode.Greater or AnimatorConditionMode.Less,
    };
}
