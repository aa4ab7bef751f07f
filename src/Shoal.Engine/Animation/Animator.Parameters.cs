namespace Shoal.Engine;

// The parameters as scripts set and read them, each checked against the controller by name and kind.
public sealed partial class Animator
{
    /// <summary>Sets a float parameter.</summary>
    /// <exception cref="ArgumentException">No such parameter, or it is not a float.</exception>
    public void SetFloat(string name, float value) => _values[Require(name, AnimatorParameterType.Float)] = float.IsFinite(value) ? value : 0f;

    /// <summary>A float parameter's value.</summary>
    public float GetFloat(string name) => _values[Require(name, AnimatorParameterType.Float)];

    /// <summary>Sets an int parameter.</summary>
    /// <exception cref="ArgumentException">No such parameter, or it is not an int.</exception>
    public void SetInteger(string name, int value) => _values[Require(name, AnimatorParameterType.Int)] = value;

    /// <summary>An int parameter's value.</summary>
    public int GetInteger(string name) => (int)_values[Require(name, AnimatorParameterType.Int)];

    /// <summary>Sets a bool parameter.</summary>
    /// <exception cref="ArgumentException">No such parameter, or it is not a bool.</exception>
    public void SetBool(string name, bool value) => _values[Require(name, AnimatorParameterType.Bool)] = value ? 1f : 0f;

    /// <summary>A bool parameter's value.</summary>
    public bool GetBool(string name) => _values[Require(name, AnimatorParameterType.Bool)] != 0f;

    /// <summary>Sets a trigger: the next transition that tests it and holds is taken, and clears it.</summary>
    /// <exception cref="ArgumentException">No such parameter, or it is not a trigger.</exception>
    public void SetTrigger(string name) => _values[Require(name, AnimatorParameterType.Trigger)] = 1f;

    /// <summary>Clears a trigger that no transition has taken yet.</summary>
    public void ResetTrigger(string name) => _values[Require(name, AnimatorParameterType.Trigger)] = 0f;

    /// <summary>True when the trigger is set and waiting for a transition.</summary>
    public bool IsTriggerSet(string name) => _values[Require(name, AnimatorParameterType.Trigger)] != 0f;

    private string Require(string name, AnimatorParameterType type)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_controller?.FindParameter(name) is not { } p)
        {
            throw new ArgumentException($"The animator has no parameter \"{name}\".", nameof(name));
        }

        if (p.Type != type)
        {
            throw new ArgumentException($"The animator's parameter \"{name}\" is a {p.Type}, not a {type}.", nameof(name));
        }

        return p.Name;
    }
}
