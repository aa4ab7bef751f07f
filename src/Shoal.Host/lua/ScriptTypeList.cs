using System.Collections;

namespace Shoal.Host.Lua;

/// <summary>
/// An ordered list of host types, each with the name scripts know it by ("Game.UIManager",
/// "System.Numerics.Vector3"): the dotted path of its table, the last part the type's own name.
/// The name is the script's contract, the type only its current implementation, so a type can be
/// renamed or moved to another namespace without changing what scripts see. Enumerates as the types.
/// </summary>
public sealed class ScriptTypeList : IReadOnlyList<Type>
{
    private readonly List<Type> _types = [];
    private readonly List<string> _names = [];

    /// <summary>How many entries the list holds.</summary>
    public int Count => _types.Count;

    /// <summary>The type of entry <paramref name="index"/>.</summary>
    public Type this[int index] => _types[index];

    /// <summary>The entries in list order, each as script name and type.</summary>
    public IEnumerable<KeyValuePair<string, Type>> Entries => _names.Zip(_types, KeyValuePair.Create);

    /// <summary>Appends <paramref name="type"/> under <paramref name="scriptName"/> (for collection initializers).</summary>
    public void Add(string scriptName, Type type)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(scriptName);
        ArgumentNullException.ThrowIfNull(type);
        if (scriptName.StartsWith('.') || scriptName.EndsWith('.') || scriptName.Contains("..", StringComparison.Ordinal))
        {
            throw new ArgumentException("A script name is a dotted path without empty parts: " + scriptName, nameof(scriptName));
        }

        _names.Add(scriptName);
        _types.Add(type);
    }

    /// <inheritdoc/>
    public IEnumerator<Type> GetEnumerator() => _types.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
