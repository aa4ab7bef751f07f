using Shoal.Engine;

namespace Game;

/// <summary>
/// The default resource server and every address the host builds from it, in one place. The base
/// URL comes from the command line ("--resource-server URL" or "--resource-server=URL"), else the
/// environment variable SHOAL_RESOURCE_SERVER, else <see cref="BuiltinBaseUrl"/>; the desktop
/// start-up may also set it (for the resource server it starts itself).
/// </summary>
public static class ResourceServer
{
    /// <summary>The command-line option that names the server.</summary>
    public const string CommandLineOption = "--resource-server";

    /// <summary>The environment variable that names the server.</summary>
    public const string EnvironmentVariable = "SHOAL_RESOURCE_SERVER";

    /// <summary>The server used when nothing else names one: the content tool's server on this machine.</summary>
    public const string BuiltinBaseUrl = "http://127.0.0.1:8080";

    private static string? _baseUrl;

    /// <summary>The server's base URL, without a trailing "/"; setting it checks that it is an absolute http(s) URL.</summary>
    public static string BaseUrl
    {
        get => _baseUrl ??= Resolve(Environment.GetCommandLineArgs(), Environment.GetEnvironmentVariable(EnvironmentVariable));
        set => _baseUrl = Normalize(value) ?? throw new ArgumentException($"\"{value}\" is not an absolute http or https URL.", nameof(value));
    }

    /// <summary>The distribution channel whose settings document is fetched (its name, lower-cased, names the file).</summary>
    public static string ChannelName { get; set; } = "Android";

    /// <summary>The server's resource root: the base URL followed by "/res".</summary>
    public static string RootUrl => BaseUrl + "/res";

    /// <summary>Where the settings document of <see cref="ChannelName"/> lives: ".../res/appsettings/android.txt".</summary>
    public static string SettingsDocumentUrl => RootUrl + "/appsettings/" + ChannelName.ToLowerInvariant() + ".txt";

    /// <summary>The folder of the language and table packages: ".../res/packages".</summary>
    public static string PackageRootUrl => RootUrl + "/packages";

    /// <summary>The address of one package file.</summary>
    public static string PackageUrl(string fileName) => PackageRootUrl + "/" + fileName;

    /// <summary>Picks the base URL from the command line, then the environment, then the built-in default.</summary>
    internal static string Resolve(IReadOnlyList<string> commandLine, string? environmentValue)
    {
        for (var i = 0; i < commandLine.Count; i++)
        {
            string? value = null;
            if (commandLine[i] == CommandLineOption && i + 1 < commandLine.Count)
            {
                value = commandLine[i + 1];
            }
            else if (commandLine[i].StartsWith(CommandLineOption + "=", StringComparison.Ordinal))
            {
                value = commandLine[i][(CommandLineOption.Length + 1)..];
            }

            if (value is not null)
            {
                if (Normalize(value) is { } fromCommandLine)
                {
                    return fromCommandLine;
                }

                Log.Warning($"Ignoring {CommandLineOption} \"{value}\": not an absolute http or https URL");
            }
        }

        if (!string.IsNullOrWhiteSpace(environmentValue))
        {
            if (Normalize(environmentValue) is { } fromEnvironment)
            {
                return fromEnvironment;
            }

            Log.Warning($"Ignoring {EnvironmentVariable} \"{environmentValue}\": not an absolute http or https URL");
        }

        return BuiltinBaseUrl;
    }

    private static string? Normalize(string? url)
    {
        var trimmed = url?.Trim().TrimEnd('/');
        return Uri.TryCreate(trimmed, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? trimmed
            : null;
    }
}
