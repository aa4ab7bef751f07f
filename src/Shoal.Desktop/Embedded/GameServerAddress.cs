using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Shoal.Desktop.Embedded;

/// <summary>
/// Where the scripts connect to the game server: an IPv4 address and a port, as written on the
/// command line ("127.0.0.1:9601"). The host's network client takes numeric IPv4 addresses only,
/// so a host name is refused here rather than failing later inside the game.
/// </summary>
public readonly record struct GameServerAddress(string Host, int Port)
{
    /// <summary>
    /// Reads "A.B.C.D:PORT". Returns false with a message that says what was expected when the
    /// text is not such an address or the port is not from 1 to 65535.
    /// </summary>
    public static bool TryParse(string? text, out GameServerAddress address, out string error)
    {
        address = default;
        error = string.Empty;
        var value = (text ?? string.Empty).Trim();
        var colon = value.LastIndexOf(':');
        if (colon <= 0
            || !IsDottedQuad(value[..colon], out var host)
            || !int.TryParse(value[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var port))
        {
            error = $"--game-server expects an IPv4 address and a port, for example 127.0.0.1:9601; got \"{text}\"";
            return false;
        }

        if (port is < 1 or > 65535)
        {
            error = $"--game-server: the port must be from 1 to 65535; got {port}";
            return false;
        }

        address = new GameServerAddress(host, port);
        return true;
    }

    /// <inheritdoc />
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Host}:{Port}");

    private static bool IsDottedQuad(string text, out string host)
    {
        // IPAddress.TryParse also takes "1", "1.2" and hexadecimal forms; the scripts' settings want the plain form.
        host = string.Empty;
        if (text.Split('.') is not { Length: 4 } parts
            || parts.Any(p => p.Length is 0 or > 3 || !p.All(char.IsAsciiDigit))
            || !IPAddress.TryParse(text, out var parsed)
            || parsed.AddressFamily != AddressFamily.InterNetwork)
        {
            return false;
        }

        host = parsed.ToString();
        return true;
    }
}
