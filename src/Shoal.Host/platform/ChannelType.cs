namespace Shoal.Host.Platform;

/// <summary>The distribution channel; its name in lower case picks the settings document on the server.</summary>
public enum ChannelType
{
    Unknown = 0,
    Android = 1,
    IOS = 2,
    Windows = 3,
}
