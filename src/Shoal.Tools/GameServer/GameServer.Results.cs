namespace Shoal.Tools.GameServer;

// The result codes of the sample game's answers (Protocol.md lists them with their meaning).
public sealed partial class GameServer
{
    /// <summary>Result code: done.</summary>
    public const int ResultOk = 0;

    /// <summary>Result code of <c>EnterRoomAck</c>: no such room.</summary>
    public const int ResultNoSuchRoom = 1;

    /// <summary>Result code of <c>LoginAck</c>: the account exists and the token does not match it.</summary>
    public const int ResultBadToken = 2;

    /// <summary>Result code: not logged in, or (for shots) not in a room.</summary>
    public const int ResultNotInRoom = 3;

    /// <summary>Result code of <c>FireAck</c>: not enough coins for the bet.</summary>
    public const int ResultNotEnoughCoins = 4;

    /// <summary>Result code of <c>FireAck</c>: the bet is not one of the room's.</summary>
    public const int ResultBadBet = 5;

    /// <summary>Result code of <c>HitAck</c>: the bullet was never fired (or its shot was refused).</summary>
    public const int ResultUnknownBullet = 6;

    /// <summary>Result code of <c>HitAck</c>: the fish is gone (caught, swum off, or not in yet).</summary>
    public const int ResultFishGone = 7;

    /// <summary>Result code of <c>EnterRoomAck</c>: every seat is taken.</summary>
    public const int ResultRoomFull = 8;

    /// <summary>Result code: too many requests of this session; nothing was done, try again shortly.</summary>
    public const int ResultTooManyRequests = 11;

    /// <summary>Result code of <c>HitAck</c>: the bullet was fired in another room than the session is in now.</summary>
    public const int ResultWrongRoom = 12;

    /// <summary>Result code of <c>HitAck</c>: the bullet's flight time is over; the bet stays spent.</summary>
    public const int ResultBulletExpired = 13;

    /// <summary>Result code: the database cannot record (or read) it now; nothing changed.</summary>
    public const int ResultStoreUnavailable = 14;

    /// <summary>Result code of <c>LoginAck</c>: the account name or the token is longer than allowed.</summary>
    public const int ResultTooLong = 15;

    /// <summary>Result code of <c>EnterRoomAck</c>: fewer coins than the room asks for.</summary>
    public const int ResultBelowRoomMinimum = 16;

    /// <summary>Result code of <c>LoginAck</c>: this address created too many accounts in the last minute.</summary>
    public const int ResultTooManyAccounts = 17;

    /// <summary>Result code of <c>LoginAck</c>: the server has as many sessions as it takes.</summary>
    public const int ResultServerFull = 18;

    /// <summary>Result code: the request's body is not a well-formed message.</summary>
    public const int ResultMalformed = 19;

    /// <summary>Result code: the request failed inside the server (the server logged why).</summary>
    public const int ResultServerError = 20;

    /// <summary><c>SessionClosedNtf</c> reason: the account logged in on another connection.</summary>
    public const int ClosedTakenOver = 1;
}
