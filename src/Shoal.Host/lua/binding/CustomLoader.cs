namespace Shoal.Host.Lua.Binding;

/// <summary>
/// A <c>require</c> searcher supplied by host code: given the module name, returns the script's
/// UTF-8 text or null when it has none. It may replace <paramref name="filepath"/> with the key it
/// looked up, which then names the loaded chunk in error messages.
/// </summary>
public delegate byte[]? CustomLoader(ref string filepath);
