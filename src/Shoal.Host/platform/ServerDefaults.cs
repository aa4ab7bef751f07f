using Shoal.Engine;

namespace Shoal.Host.Platform;

/// <summary>
/// The base address of the default resource server, which <see cref="SysDefines"/> builds its
/// roots from. The application sets it once at start-up with <see cref="Configure"/>: the command
/// line's value, else the <see cref="EnvironmentVariable"/> environment variable, else
/// <see cref="BuiltInBaseUrl"/>. Read before that, it resolves from the environment and the default.
/// </summary>
public static class ServerDefaults
{
    /// <summary>The environment variable that names the resource server when the command line does not.</summary>
    public const string EnvironmentVariable = "SHOAL_SERVER";

    /// <summary>The resource server used when nothing else is given: the local one the desktop app starts.</summary>
    public const string BuiltInBaseUrl = "http://127.0.0.1:8080";

    /// <summary>The base address in use, without a trailing "/" (for example "http://127.0.0.1:8080").</summary>
    public static string BaseUrl
    {
        get => S._baseUrl ??= Resolve(null);
        set => S._baseUrl = Normalize(value, "the given value");
    }

    /// <summary>
    /// Chooses the base address at start-up: <paramref name="commandLineValue"/> when it is not
    /// blank, else the environment variable, else the built-in default. Fails with a clear message
    /// when the chosen value is not an absolute http or https address.
    /// </summary>
    public static void Configure(string? commandLineValue) => S._baseUrl = Resolve(commandLineValue);

    private static string Resolve(string? commandLineValue)
    {
        if (!string.IsNullOrWhiteSpace(commandLineValue))
        {
            return Normalize(commandLineValue, "the command line");
        }

        var fromEnvironment = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment))
        {
            return Normalize(fromEnvironment, EnvironmentVariable);
        }

        return BuiltInBaseUrl;
    }

    private static string Normalize(string? value, string source)
    {
        var text = value?.Trim() ?? string.Empty;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || uri.Query.Length > 0
            || uri.Fragment.Length > 0
            || uri.UserInfo.Length > 0)
        {
            throw new ArgumentException(
                $"The resource server address from {source} must be an absolute http or https address without query, fragment or credentials, for example {BuiltInBaseUrl}; got \"{value}\".",
                nameof(value));
        }

        return text.TrimEnd('/');
    }

    private static ProcessState S => HostProcess.Current.Get<ProcessState>();

    /// <summary>The state of <see cref="ServerDefaults"/> that the host process holds (<see cref="HostProcess"/>).</summary>
    internal sealed class ProcessState
    {
        internal string? _baseUrl;
    }
}
