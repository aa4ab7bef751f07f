namespace Shoal.Host.Lua.Binding;

/// <summary>A script used a bound member wrongly (wrong arguments, bad self, read-only member).</summary>
internal sealed class BindingError(string message) : Exception(message);
