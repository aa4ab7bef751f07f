/*
 * Checks the server time that TimeHelper derives from the engine clock and a server timestamp.
 * Each test first installs a manual clock through At, then sets the timestamp, then reads the
 * results. Both the clock and the offset are static, so Dispose resets them.
 */
using Shoal.Host.Net;
using Shoal.Engine;

namespace Shoal.Host.Tests.Net;

public sealed class TimeHelperTests : IDisposable
{
    /// <summary>
    /// This first clock is never installed; only At hands one to the engine.
    /// </summary>
    private ManualClock _clock = new();

    private void At(DateTime local)
    {
        _clock = new ManualClock(localStart: local);
        EngineClock.Use(_clock);
    }

    /// <summary>
    /// Drops the fraction of a second, so it advances in whole steps.
    /// </summary>
    private static long DeviceSeconds() => (long)(EngineClock.UtcNow - DateTime.UnixEpoch).TotalSeconds;

    public void Dispose()
    {
        // Equal server and device times leave an offset of zero. This comes before the clock is
        // swapped, so both sides are taken from the same clock.
        TimeHelper.SetServerTimestamp(DeviceSeconds());
        EngineClock.Use(new SystemClock());
    }

    [Fact]
    public void Without_an_offset_the_device_time_is_the_server_time()
    {
        At(new DateTime(2025, 6, 4, 10, 0, 0, DateTimeKind.Local));
        TimeHelper.SetServerTimestamp(DeviceSeconds());
        Assert.Equal((uint)DeviceSeconds(), TimeHelper.GetServerTimestamp());
        _clock.AdvanceMilliseconds(1500);
        // After 1.5 s the whole device seconds have grown by 1, so the remaining 0.5 must show in
        // the server time.
        Assert.Equal(DeviceSeconds() + 0.5, TimeHelper.GetServerTime(), 3);
    }

    // June 2025: 1st is a Sunday, 2nd a Monday; no daylight-saving change nearby.
    [Theory]
    [InlineData("2025-06-01 23:59:00", 0, "2025-06-01", "2025-05-26", "2025-06-01")] // Sunday: the Monday six days before
    [InlineData("2025-06-01 23:59:00", 100, "2025-06-02", "2025-06-02", "2025-06-01")] // server already on Monday
    [InlineData("2025-06-02 00:00:30", 0, "2025-06-02", "2025-06-02", "2025-06-01")] // a Monday is its own week start
    [InlineData("2025-06-02 00:00:30", -100, "2025-06-01", "2025-05-26", "2025-06-01")] // server still on Sunday
    [InlineData("2025-05-31 23:59:00", 100, "2025-06-01", "2025-05-26", "2025-06-01")] // month follows the server's date
    [InlineData("2025-07-01 00:00:30", 0, "2025-07-01", "2025-06-30", "2025-07-01")]
    public void Day_week_and_month_starts_follow_the_server_date(string local, int serverAhead, string today, string week, string month)
    {
        At(DateTime.Parse(local, System.Globalization.CultureInfo.InvariantCulture));
        // The 100 seconds are enough to cross midnight: 23:59:00 becomes 00:00:40 of the next day,
        // and 00:00:30 less 100 becomes 23:58:50 of the day before.
        TimeHelper.SetServerTimestamp(DeviceSeconds() + serverAhead);
        Assert.Equal(DeviceSeconds() + serverAhead, TimeHelper.GetServerTimestamp());
        Assert.Equal(DateTime.Parse(today, System.Globalization.CultureInfo.InvariantCulture), TimeHelper.GetTodayStartTime());
        // Weeks start on Monday, so the start can lie in the previous month, as 30 June does for 1
        // July.
        Assert.Equal(DateTime.Parse(week, System.Globalization.CultureInfo.InvariantCulture), TimeHelper.GetWeekStartTime());
        Assert.Equal(DateTime.Parse(month, System.Globalization.CultureInfo.InvariantCulture), TimeHelper.GetMonthStartTime());
    }
}
