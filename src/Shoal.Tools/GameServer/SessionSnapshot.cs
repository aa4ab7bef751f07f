namespace Shoal.Tools.GameServer;

/// <summary>
/// A copy of one session's state at one moment, for tests and the console.
/// </summary>
/// <param name="SessionId">The id issued at login; empty before login.</param>
/// <param name="Account">The account named in the login.</param>
/// <param name="ReceiveCount">Protocol messages received from the client.</param>
/// <param name="SendCount">Protocol messages sent to the client (resends not counted again).</param>
/// <param name="UnacknowledgedCount">Sent messages the client has not acknowledged yet.</param>
/// <param name="ReceivedNumbers">The seq of every <c>NumberNtf</c> received from the client, in order.</param>
/// <param name="Connected">True while a connection carries the session.</param>
/// <param name="Reconnects">Accepted reconnect requests.</param>
public sealed record SessionSnapshot(
    string SessionId,
    string Account,
    int ReceiveCount,
    int SendCount,
    int UnacknowledgedCount,
    IReadOnlyList<int> ReceivedNumbers,
    bool Connected,
    int Reconnects);
