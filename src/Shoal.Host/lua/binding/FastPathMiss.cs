using Shoal.Engine;

namespace Shoal.Host.Lua.Binding;

/// <summary>
/// Thrown by a fast call's argument reads when the arguments do not fit its one overload exactly;
/// the call then goes the general way, which picks an overload or reports the mismatch. Never
/// leaves the binding.
/// </summary>
[ProcessLifetime("one reused signal object; it carries no state")]
internal sealed class FastPathMiss : Exception
{
    public static readonly FastPathMiss Instance = new();

    private FastPathMiss()
        : base("The arguments do not fit the fast call.")
    {
    }
}
