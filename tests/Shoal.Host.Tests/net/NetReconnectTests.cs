/*
 * Drives the client through lost connections, refusals and retries, and checks that messages
 * continue without loss, duplicates or reordering, or that the failure is reported once. Each test
 * owns a NetHarness, logs in where a session is needed, provokes a fault and pumps until the
 * recorders show the outcome. Reconnect event 1 marks the start of a reconnect and 2 its end,
 * whether it succeeded or not. Client waits follow the manual clock, which moves only when a test
 * advances it, while the pump's own time-outs are real time.
 */
using Google.Protobuf;
using Shoal.Engine;
using Shoal.Tools.GameServer;
using Shoal.Tools.GameServer.Proto;

namespace Shoal.Host.Tests.Net;

/// <summary>Reconnect by session id against the reference game server.</summary>
public class NetReconnectTests
{
    /// <summary>
    /// The numbers come back as NumberNtf notifications, so no answer handler is needed. The server
    /// keeps counting across requests: 20 and then 10 arrive as 1 to 30.
    /// </summary>
    private static void RequestNumbers(NetHarness h, int count) =>
        h.Net.SendRequest("NumberStreamReq", new NumberStreamReq { Count = count }.ToByteArray(), null);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_cut_connection_is_recovered_with_nothing_lost_or_duplicated_either_way(bool graceful)
    {
        using var h = new NetHarness();
        h.ConnectAndLogin();
        for (var i = 1; i <= 5; i++)
        {
            h.SendNumber(i);
        }

        RequestNumbers(h, 20);

        // Cut while messages and acknowledgements are still in flight in both directions.
        Assert.True(h.Pump(() => h.ReceivedNumbers().Count >= 3));
        h.Server.DropConnections(graceful);
        // The condition is tested after each Run, so the pump stops as the reconnect begins and
        // numbers 6 to 8 are sent before it can finish.
        Assert.True(h.Pump(() => h.ReconnectEvents.Count == 1));

        // Sent during the reconnect: only cached, they must reach the server behind the resent ones.
        Assert.True(h.Net.IsReconnecting);
        for (var i = 6; i <= 8; i++)
        {
            h.SendNumber(i);
        }

        Assert.True(h.Pump(() => h.ReconnectEvents.Count == 2));
        for (var i = 9; i <= 10; i++)
        {
            h.SendNumber(i);
        }

        RequestNumbers(h, 10);
        Assert.True(h.Pump(() => h.ServerSession.ReceivedNumbers.Count >= 10 && h.ReceivedNumbers().Count >= 30));
        // The wait above ends as soon as enough numbers are in; this extra time lets a duplicate
        // arrive and spoil the exact comparisons below.
        h.PumpFor(50);
        Assert.Equal(Enumerable.Range(1, 10), h.ServerSession.ReceivedNumbers);
        Assert.Equal(Enumerable.Range(1, 30), h.ReceivedNumbers());
        Assert.Equal([1, 2], h.ReconnectEvents);
        Assert.Empty(h.Errors);
        Assert.Equal(1, h.ServerSession.Reconnects);
        Assert.Equal(1, h.LogCount("重连成功"));
    }

    [Fact]
    public void Repeated_drops_at_seeded_random_moments_lose_nothing()
    {
        using var h = new NetHarness(new GameServerOptions { RandomDropProbability = 0.15, RandomDropSeed = 7, DropAfterMessages = 9 });
        h.ConnectAndLogin();
        for (var i = 1; i <= 40; i++)
        {
            h.SendNumber(i);
            if (i % 10 == 0)
            {
                RequestNumbers(h, 10);
            }

            h.Net.Run();
        }

        // The clock runs as the pump goes: a recovery that breaks before anything came through waits.
        Assert.True(h.Pump(() => h.ServerSession.ReceivedNumbers.Count >= 40 && h.ReceivedNumbers().Count >= 40 && !h.Net.IsReconnecting, 20_000, advanceClockMilliseconds: 50));
        h.PumpFor(50);
        Assert.Equal(Enumerable.Range(1, 40), h.ServerSession.ReceivedNumbers);
        Assert.Equal(Enumerable.Range(1, 40), h.ReceivedNumbers());
        Assert.Empty(h.Errors);
        // Guards against an empty success: without several drops the comparisons above would prove
        // nothing about recovery.
        Assert.True(h.ServerSession.Reconnects >= 2, $"only {h.ServerSession.Reconnects} reconnects happened");
    }

    /// <summary>
    /// A frame's length includes its own 4 bytes, so 3 is impossible, just as 0, a negative value
    /// or int.MaxValue is. The expected text is the start of the one error line each kind must log.
    /// </summary>
    [Theory]
    [InlineData(CorruptFrameKind.ZeroLength, "len==0 ms.Length=")]
    [InlineData(CorruptFrameKind.Oversize, "len=2147483647 ")]
    [InlineData(CorruptFrameKind.Negative, "len=-1 ")]
    [InlineData(CorruptFrameKind.TooShort, "len=3 ")]
    public void A_corrupt_frame_drops_the_connection_once_and_the_reconnect_recovers(CorruptFrameKind kind, string error)
    {
        using var h = new NetHarness();
        h.ConnectAndLogin();
        RequestNumbers(h, 5);
        Assert.True(h.Pump(() => h.ReceivedNumbers().Count == 5));
        h.Server.SendCorruptFrame(kind);
        // Sent right behind the bad frame, this request may meet the dying connection; its numbers
        // 6 to 10 must arrive all the same, through the cache if need be.
        RequestNumbers(h, 5);
        Assert.True(h.Pump(() => h.ReconnectEvents.Count == 2 && h.ReceivedNumbers().Count == 10));
        Assert.Equal(Enumerable.Range(1, 10), h.ReceivedNumbers());
        Assert.Equal(1, h.LogCount(LogType.Error, m => m.StartsWith(error, StringComparison.Ordinal)));
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void A_heartbeat_time_out_on_a_live_connection_reconnects_and_resumes()
    {
        using var h = new NetHarness();
        h.ConnectAndLogin();
        h.SendNumber(1);
        h.Net.TryReconnect();
        h.Net.TryReconnect(); // already under way: nothing
        h.SendNumber(2);
        Assert.True(h.Pump(() => h.ReconnectEvents.Count == 2 && h.ServerSession.ReceivedNumbers.Count == 2));
        Assert.Equal([1, 2], h.ServerSession.ReceivedNumbers);
        Assert.Equal(1, h.LogCount("心跳超时，尝试重连..."));
        Assert.Equal(1, h.LogCount("正在尝试第1次重连... 127.0.0.1:" + h.Server.Port));
        Assert.Equal(0, h.LogCount("正在尝试第2次重连"));
    }

    [Fact]
    public void Ten_failed_attempts_end_the_reconnect_and_report_the_failure()
    {
        using var h = new NetHarness();
        h.ConnectAndLogin();
        h.Server.Stop();
        // Each pass moves the clock 250 ms, so the waits between the ten attempts pass quickly in
        // real time.
        Assert.True(h.Pump(() => h.Errors.Count > 0, 20_000, advanceClockMilliseconds: 250));
        h.PumpFor(20);
        // Pushes the clock past any wait still pending, to show that no eleventh attempt and no
        // second error follow.
        h.Clock.AdvanceSeconds(10);
        h.PumpFor(20);
        Assert.Equal(["与服务器多次重连失败，请检查本地网络设置。"], h.Errors);
        Assert.Equal([1, 2], h.ReconnectEvents);
        Assert.Equal(10, h.LogCount("次重连... 127.0.0.1:"));
        Assert.Equal(1, h.LogCount("正在尝试第10次重连"));
        // Needs the exact match: the final line checked below starts with the same words, so a
        // search by fragment would count 11 instead of 10.
        Assert.Equal(10, h.LogCount(LogType.Log, m => m == "建立连接失败"));
        Assert.Equal(1, h.LogCount("建立连接失败，重连次数已达上限，尝试断开..."));
        Assert.False(h.Net.IsConnected);
        Assert.Equal(0, h.Net.CacheData.SendId);
    }

    [Theory]
    [InlineData(true, (sbyte)2, false, "网络恢复失败，错误码：2")]
    [InlineData(true, (sbyte)-1, false, "网络恢复失败，错误码：-1")]
    [InlineData(false, (sbyte)0, true, "网络恢复失败，错误码：0")] // the short answer carries no count: a refusal
    public void A_refused_reconnect_closes_the_connection(bool refuse, sbyte errcode, bool shortAnswer, string expected)
    {
        using var h = new NetHarness();
        h.ConnectAndLogin();
        // The options are changed on the running server after the login, so only the reconnect
        // answer is affected.
        h.Server.Options.RefuseReconnects = refuse;
        h.Server.Options.RefuseErrcode = errcode;
        h.Server.Options.ShortReconnectAnswer = shortAnswer;
        h.Net.TryReconnect();
        Assert.True(h.Pump(() => h.Errors.Count > 0));
        Assert.Equal([expected], h.Errors);
        Assert.Equal([1, 2], h.ReconnectEvents);
        Assert.Equal(1, h.LogCount("重连被拒绝 errcode:"));
        // The session id is dropped with the refusal; without one a later loss cannot start a
        // reconnect.
        Assert.Equal(string.Empty, h.Net.SessionGuid);
    }

    [Fact]
    public void A_server_count_the_cache_cannot_cover_fails_the_recovery()
    {
        using var h = new NetHarness();
        h.ConnectAndLogin();
        // The login request is the only message sent and is already acknowledged, leaving sendId 1
        // and an empty queue. The server's true count of 1 becomes 2 with the offset, more than
        // was ever sent, so the cache cannot match it.
        h.Server.Options.ReconnectReceiveCountOffset = 1;
        h.Net.TryReconnect();
        Assert.True(h.Pump(() => h.Errors.Count > 0));
        Assert.Equal(["网络恢复失败"], h.Errors);
        Assert.Equal(1, h.LogCount("重连失败，由于本地消息缓存队列无法匹配服务端 remoteRecvId:2 sendId:1 queue:0"));
    }

    [Fact]
    public void A_lost_connection_before_login_cannot_be_recovered()
    {
        using var h = new NetHarness();
        h.Connect();
        h.Server.DropConnections(graceful: true);
        Assert.True(h.Pump(() => h.Errors.Count > 0));
        Assert.Equal(["与服务器断开连接"], h.Errors);
        // Without a session id the loss goes straight to the error: no reconnect starts, so
        // neither event 1 nor event 2 is raised.
        Assert.Empty(h.ReconnectEvents);
        Assert.Equal(1, h.LogCount("会话Guid为空，当前阶段不支持重连，尝试断开..."));
    }

    [Fact]
    public void Logging_out_ends_a_reconnect_under_way_and_does_nothing_otherwise()
    {
        using var h = new NetHarness();
        h.ConnectAndLogin();
        h.Net.NotifyUserLogout();
        Assert.Empty(h.Errors);
        Assert.True(h.Net.IsConnected);

        h.Net.TryReconnect();
        h.Net.NotifyUserLogout();
        // No pump runs between the logout and these checks, so the error, the closing event 2 and
        // the disconnect must all happen inside the call. The error carries an empty message.
        Assert.Equal([string.Empty], h.Errors);
        Assert.Equal([1, 2], h.ReconnectEvents);
        Assert.False(h.Net.IsConnected);
        h.PumpFor(30);
        Assert.Single(h.Errors);
    }

    [Fact]
    public void Disconnecting_during_a_reconnect_ends_it_without_an_error()
    {
        using var h = new NetHarness();
        h.ConnectAndLogin();
        h.Net.TryReconnect();
        h.Net.Disconnect();
        h.PumpFor(30);
        Assert.Equal([1, 2], h.ReconnectEvents);
        // Differs from a logout during a reconnect, which does report an error.
        Assert.Empty(h.Errors);
        Assert.False(h.Net.IsReconnecting);
    }

    [Fact]
    public void A_lost_attempt_retries_at_once_and_the_overtaken_wait_does_nothing()
    {
        using var h = new NetHarness();
        h.ConnectAndLogin();
        // Set after the login, so that only the reconnect answer is held back. The accept count is
        // read next because the login's connection is already in it; only a higher value shows the
        // new attempt.
        h.Server.Options.SendDelay = TimeSpan.FromSeconds(30);
        var accepted = h.Server.ConnectionsAccepted;
        h.Net.TryReconnect();

        // The first attempt connects and waits for its answer; the server cuts it before answering.
        // The client's side is up before the server has accepted, so the cut waits for the accept.
        Assert.True(h.Pump(() => h.LogCount("连接建立成功，发送重连请求...") == 1 && h.Server.ConnectionsAccepted > accepted));
        h.Server.DropConnections();

        // Only after the cut (the server may read the delay at any moment before it): the retry,
        // which the client starts inside Run on this thread, is answered at once.
        h.Server.Options.SendDelay = TimeSpan.Zero;
        Assert.True(h.Pump(() => h.LogCount("重连过程中发生网络错误，尝试重试...") == 1));
        // Checked without another pump: the retry must start in the same Run that noticed the
        // loss, not after the wait.
        Assert.Equal(1, h.LogCount("正在尝试第2次重连"));
        Assert.True(h.Pump(() => h.ReconnectEvents.Count == 2));

        // Well past both waits: neither the first attempt's nor the second's starts another attempt.
        h.Clock.AdvanceSeconds(10);
        h.PumpFor(30);
        Assert.Equal(0, h.LogCount("正在尝试第3次重连"));
        Assert.Equal(0, h.LogCount("检测到未收到重连回应"));
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void An_unanswered_request_is_retried_after_the_wait()
    {
        using var h = new NetHarness();
        h.ConnectAndLogin();
        h.Server.Options.SendDelay = TimeSpan.FromSeconds(30);
        h.Net.TryReconnect();
        Assert.True(h.Pump(() => h.LogCount("连接建立成功，发送重连请求...") == 1));
        // The clock stood still while the pump ran, so the wait can be tested to the millisecond:
        // nothing at 2999, the retry at 3000.
        h.Clock.AdvanceMilliseconds(2999);
        h.Net.Run();
        Assert.Equal(0, h.LogCount("检测到未收到重连回应"));
        // Must come before the last millisecond, since the next Run starts the retry, which needs
        // a prompt answer.
        h.Server.Options.SendDelay = TimeSpan.Zero;
        h.Clock.AdvanceMilliseconds(1);
        h.Net.Run();
        Assert.Equal(1, h.LogCount("检测到未收到重连回应，这里进行重试..."));
        Assert.Equal(1, h.LogCount("正在尝试第2次重连"));
        Assert.True(h.Pump(() => h.ReconnectEvents.Count == 2));
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void Recoveries_that_break_again_at_once_count_as_failed_attempts_with_growing_waits()
    {
        using var h = new NetHarness();
        h.ConnectAndLogin();
        // Every recovered connection gets a corrupt frame and breaks at once. As the clock stands
        // still meanwhile, each recovery has lasted 0 ms and counts as a quick failure.
        h.Server.Options.CorruptFrameAfterReconnect = true;
        h.Server.SendCorruptFrame(CorruptFrameKind.ZeroLength);

        for (var quick = 1; quick <= 9; quick++)
        {
            // The wait doubles from 3000 ms to 6000, 12000 and 24000; the fifth would be 48000 and
            // is capped at 30000, as are all later ones.
            var wait = Math.Min(3000 << Math.Min(quick - 1, 4), 30_000);
            Assert.True(h.Pump(() => h.LogCount("next attempt in") == quick), $"quick failure {quick} was not seen");
            // The first four waits are logged once each, while 30000 ms repeats from the fifth
            // failure on: once at 5, five times at 9.
            Assert.Equal(quick < 5 ? 1 : quick - 4, h.LogCount($"next attempt in {wait} ms"));
            Assert.Equal(quick, h.LogCount("次重连... 127.0.0.1:"));

            // One millisecond early no new attempt may start; the last one, with a single Run,
            // must start it.
            h.Clock.AdvanceMilliseconds(wait - 1);
            h.PumpFor(5);
            Assert.Equal(quick, h.LogCount("次重连... 127.0.0.1:"));
            h.Clock.AdvanceMilliseconds(1);
            h.Net.Run();
            Assert.Equal(quick + 1, h.LogCount("次重连... 127.0.0.1:"));
        }

        // The tenth recovery breaks too: that was the last attempt.
        Assert.True(h.Pump(() => h.Errors.Count > 0));
        Assert.Equal(["与服务器多次重连失败，请检查本地网络设置。"], h.Errors);
        Assert.Equal(1, h.LogCount("建立连接失败，重连次数已达上限，尝试断开..."));
        Assert.Equal(10, h.LogCount("次重连... 127.0.0.1:"));
        Assert.Equal(10, h.Server.GetSessions().Single().Reconnects);
        Assert.Equal(2, h.ReconnectEvents[^1]);
        Assert.False(h.Net.IsConnected);
    }

    [Fact]
    public void A_recovery_that_holds_longer_than_the_window_starts_the_next_reconnect_afresh()
    {
        using var h = new NetHarness();
        h.ConnectAndLogin();
        h.Net.TryReconnect();
        Assert.True(h.Pump(() => h.ReconnectEvents.Count == 2));
        // Exactly the window's length already counts as having held: the next loss is retried
        // without a wait, and the attempts are numbered from 1 again.
        h.Clock.AdvanceMilliseconds(h.Net.QuickFailureMilliseconds);
        h.Server.SendCorruptFrame(CorruptFrameKind.ZeroLength);
        Assert.True(h.Pump(() => h.ReconnectEvents.Count == 4));
        Assert.Equal(0, h.LogCount("next attempt in"));
        Assert.Equal(2, h.LogCount("正在尝试第1次重连"));
        Assert.Empty(h.Errors);
    }
}
