using System.Globalization;
using Shoal.Engine;

namespace Shoal.Host.Platform;

/// <summary>The application's version code, derived from its version name (1.0.25 → 25).</summary>
public static class AppVersion
{
    /// <summary>The version code of the running application (<see cref="Application.VersionName"/>).</summary>
    public static int GetVersionCode() => ParseVersionCode(Application.VersionName);

    /// <summary>
    /// The last "."-separated piece of <paramref name="versionName"/> read as a decimal number
    /// ("2.3.107" → 107). Fails with a clear message when that piece is not a plain decimal number.
    /// </summary>
    public static int ParseVersionCode(string versionName)
    {
        ArgumentNullException.ThrowIfNull(versionName);
        var last = versionName[(versionName.LastIndexOf('.') + 1)..];
        if (!int.TryParse(last, NumberStyles.None, CultureInfo.InvariantCulture, out var code))
        {
            throw new FormatException(
                $"The version name \"{versionName}\" does not end in a decimal number after its last \".\", so it has no version code.");
        }

        return code;
    }
}
