namespace Shoal.Host.Net;

/// <summary>The state of one connection record.</summary>
public enum NetConnectState
{
    /// <summary>The record has not been used for a connection yet.</summary>
    None = 0,

    /// <summary>The connection attempt is under way.</summary>
    Connecting = 1,

    /// <summary>The pump has seen the connection complete; data flows.</summary>
    Established = 2,
}
