namespace Shoal.Tools.GameServer;

/// <summary>A message for some players of a room, gathered under a lock and sent after it is let go.</summary>
internal sealed record Notice(List<ServerSession> To, string Name, Google.Protobuf.IMessage Message);
