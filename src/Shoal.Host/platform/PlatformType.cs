namespace Shoal.Host.Platform;

/// <summary>The platform the host was built for; its member name in lower case names the bundle folder on the server.</summary>
public enum PlatformType
{
    Unknown = 0,
    Android = 1,
    IOS = 2,
    Windows = 3,
}
