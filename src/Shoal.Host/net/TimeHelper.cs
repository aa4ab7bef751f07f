using Shoal.Engine;

namespace Shoal.Host.Net;

/// <summary>
/// The game's clock in step with the game server. Only the offset between the server's clock and
/// the device's is kept (set from a server timestamp, typically of a login or heartbeat answer);
/// the device clock runs on in between. Day, week and month starts follow the device's time zone,
/// shifted by that offset. Main thread only.
/// </summary>
public static class TimeHelper
{
    /// <summary>Ticks (100 ns) per second.</summary>
    public const long TICKS_OF_SECOND = 10000000;

    // Name kept as the scripts know it (script surface).
#pragma warning disable IDE1006
    /// <summary>Origin of Unix time.</summary>
    public static readonly DateTime epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);
#pragma warning restore IDE1006

    private static int ServerTimeDelta
    {
        // The offset of this session's connection: the next session starts without one.
        get => SessionScope.Current.Get<SessionState>().Delta;
        set => SessionScope.Current.Get<SessionState>().Delta = value;
    }

    /// <summary>Stores the offset of the server's clock: <paramref name="serverTimestamp"/> (Unix seconds) minus the device's, in 32-bit arithmetic.</summary>
    public static void SetServerTimestamp(long serverTimestamp) =>
        ServerTimeDelta = unchecked((int)serverTimestamp - (int)DeviceSeconds());

    /// <summary>Forgets the server's clock (a restart drops the connection it came from).</summary>
    internal static void Reset() => ServerTimeDelta = 0;

    /// <summary>The server's current Unix time in whole seconds.</summary>
    public static uint GetServerTimestamp() => unchecked((uint)(ServerTimeDelta + (int)DeviceSeconds()));

    /// <summary>The server's current Unix time in seconds, with fraction.</summary>
    public static double GetServerTime() =>
        (EngineClock.UtcNow - epoch).Ticks / (double)TICKS_OF_SECOND + ServerTimeDelta;

    /// <summary>Local midnight of the server's current date.</summary>
    public static DateTime GetTodayStartTime() => EngineClock.LocalNow.AddSeconds(ServerTimeDelta).Date;

    /// <summary>Monday 00:00 of the week that holds the server's current date (a Sunday belongs to the week begun six days before).</summary>
    public static DateTime GetWeekStartTime()
    {
        var today = GetTodayStartTime();
        var d = (int)today.DayOfWeek;
        return d != 0 ? today.AddDays(1 - d) : today.AddDays(-6);
    }

    /// <summary>The first day, 00:00, of the server's current month.</summary>
    public static DateTime GetMonthStartTime()
    {
        var today = GetTodayStartTime();
        return new DateTime(today.Year, today.Month, 1, 0, 0, 0, today.Kind);
    }

    private static long DeviceSeconds() => (EngineClock.UtcNow - epoch).Ticks / TICKS_OF_SECOND;

    /// <summary>The server's clock offset as one host session's connection told it.</summary>
    internal sealed class SessionState
    {
        /// <summary>The server's clock minus the device's, in seconds (0 before the server told it).</summary>
        internal int Delta { get; set; }
    }
}
