namespace Shoal.Engine;

/// <summary>A parameter an animator controller's transitions test, with the value an animator starts with.</summary>
public sealed class AnimatorParameter
{
    /// <summary>A parameter of a kind, starting at 0 or false.</summary>
    public AnimatorParameter(string name, AnimatorParameterType type)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Type = type;
    }

    /// <summary>The parameter's name, unique in its controller.</summary>
    public string Name { get; }

    /// <summary>The kind of value it holds.</summary>
    public AnimatorParameterType Type { get; }

    /// <summary>The starting value of a float parameter (or of an int one, rounded toward 0; bools start true when it is not 0).</summary>
    public float DefaultValue { get; set; }
}
