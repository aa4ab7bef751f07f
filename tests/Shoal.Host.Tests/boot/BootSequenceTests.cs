/*
 * Runs whole boots against a module server and checks the statuses reported, the log and the final
 * outcome. BootContent publishes the packages, settings and lobby module. A BootSequence is then
 * built with dialogs that need no window, and MainLoop.Await waits for RunAsync while running the
 * timers. The cases cover a full download, a file that fails, a cancelled boot and a lobby script
 * that raises an error. Listeners have to be attached before RunAsync is called, or early statuses
 * would be missed.
 */
using Shoal.Host.Lua.Binding;
using Shoal.Host.Lua;
using Shoal.Host.Tests.Update;
using Shoal.Testing;

namespace Shoal.Host.Tests.Boot;

/// <summary>The boot as a sequence, with no window: what it reports, in what order, and how it ends.</summary>
public sealed class BootSequenceTests : IDisposable
{
    private readonly HostSandbox _host = new();
    private readonly ModuleServer _server = new();

    public BootSequenceTests()
    {
        // The flag is static, so it is switched on for each test and Dispose switches it off again
        // for the classes that follow.
        BasicDefine.ENABLE_HOT = true;
    }

    public void Dispose()
    {
        BasicDefine.ENABLE_HOT = false;
        _server.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void Every_status_of_a_boot_that_downloads_three_files_reaches_the_listener_and_the_log_once_in_order()
    {
        // Two bundles plus the script package make the three downloads.
        BootContent.Publish(_server, files: 2);
        var boot = new BootSequence(new HeadlessBootDialogs(), module => new AssetBundleModuleUpdate(module), HostRuntime.Session.Scripts, HostRuntime.Restart);
        var statuses = new List<BootStatus>();
        var shown = new List<string>();
        boot.StatusReported += status =>
        {
            statuses.Add(status);
            if (status.Kind == BootStatusKind.Text)
            {
                // As the log has it: translated at the moment it was said.
                shown.Add(status.Translated()!);
            }
        };

        var outcome = MainLoop.Await(boot.RunAsync(), TimeSpan.FromSeconds(60), TimerCore.Run);

        Assert.Equal(BootOutcome.Completed, outcome);
        string[] expected =
        [
            "Loading configuration", "Loading: {0} languages.pkg", "Loading: {0} tables.pkg", "Downloading: {0} version.json", "Comparing differences",
            "Downloading: {0} lobby/b00.bundle", "Downloading: {0} lobby/b01.bundle", "Downloading: {0} lobby/scripts.bytes", "Entering game",
        ];
        // The label names the oldest file still downloading: the first file always, a later one
        // only when it is still coming once those before it are done (the files race).
        var said = statuses.Where(s => s.Kind == BootStatusKind.Text).Select(s => string.Join(" ", [s.Key, .. s.Parameters ?? []])).ToList();
        // These six are certain: the five steps before the module's files, then the first file,
        // which the label always names. Each entry is the untranslated key followed by its
        // parameters, such as "Loading: {0} languages.pkg".
        Assert.Equal(expected[..6], said[..6]);
        Assert.Equal(expected[^1], said[^1]);
        var files = said[6..^1];
        // Filters the expected later files down to those that were reported and compares the
        // lists. Either file may be missing, but a repeat, a wrong order or an unknown text fails.
        // If only the scripts were named, both sides hold that one entry.
        Assert.Equal(files, expected[6..^1].Where(files.Contains));
        // Keeps the log lines that match a shown text. A line logged twice would make this list
        // longer than the shown one, and a swapped pair would break the order.
        Assert.Equal(shown, _host.Log.Infos.Where(shown.Contains));
        Assert.Equal(BootStatusKind.HandedOver, statuses[^1].Kind);
        var progress = statuses.Where(s => s.Kind == BootStatusKind.Progress).Select(s => s.Progress).ToList();
        Assert.Equal(1f, progress[^1]);
        // Sorting must change nothing, so progress never falls. The first value is left out of
        // this rule.
        Assert.Equal(progress.Skip(1).Order(), progress.Skip(1));
        // The default main script sets this global, so it shows that the lobby script really ran
        // after the download.
        Assert.Equal(true, LuaManager.Env?.Global.Get("booted"));
    }

    [Fact]
    public void A_failure_without_a_dialog_ends_the_boot_as_failed_with_the_translated_text_and_the_log_has_it()
    {
        BootContent.Publish(_server, files: 1);
        _server.Remove("lobby/b00.bundle");
        _server.List("lobby/b00.bundle", 10, "00000000000000000000000000000000");
        _server.Publish();
        // Publishing again changes the manifest, and the settings carry its MD5. They have to be
        // written after Publish, or they would still name the earlier manifest.
        BootContent.PublishSettings(_server);
        var boot = new BootSequence(new HeadlessBootDialogs(), module => new AssetBundleModuleUpdate(module), HostRuntime.Session.Scripts, HostRuntime.Restart);
        var failures = new List<BootStatus>();
        boot.StatusReported += s =>
        {
            if (s.Kind == BootStatusKind.Failure)
            {
                failures.Add(s);
            }
        };

        var outcome = MainLoop.Await(boot.RunAsync(), TimeSpan.FromSeconds(60), TimerCore.Run);

        Assert.Equal(BootOutcomeKind.Failed, outcome.Kind);
        Assert.True(boot.Settled.IsCompleted);
        // Settled and the task from RunAsync must give the same outcome when no player was asked
        // anything.
        Assert.Equal(outcome, boot.Settled.Result);
        var failure = Assert.Single(failures);
        Assert.Equal("Resource hot update failed: {0}", failure.Key);
        // The server holds more than the manifest says: the range answer does not match and the file fails.
        Assert.Equal(["lobby/b00.bundle"], failure.Parameters);
        // The outcome carries the translated text with the file name filled in, not the key, and
        // the same text must be in the log.
        Assert.Equal(failure.Translated(), outcome.Text);
        Assert.Contains(outcome.Text, _host.Log.Infos);
    }

    [Fact]
    public void A_cancelled_boot_ends_as_cancelled_and_takes_no_further_step()
    {
        BootContent.Publish(_server, files: 1);
        using var cancel = new CancellationTokenSource();
        // The boot is given this task to wait for. While it is incomplete, running the timers must
        // produce no status.
        var writers = new TaskCompletionSource();
        var boot = new BootSequence(new HeadlessBootDialogs(), module => new AssetBundleModuleUpdate(module), HostRuntime.Session.Scripts, HostRuntime.Restart, writers.Task);
        var statuses = new List<BootStatus>();
        boot.StatusReported += statuses.Add;

        var run = boot.RunAsync(cancel.Token);
        TimerCore.Run();
        Assert.Empty(statuses);
        // Cancelling comes before the task is completed, so the boot finds the token already
        // cancelled when it resumes. The other way round, it could begin loading first.
        cancel.Cancel();
        writers.SetResult();

        Assert.Equal(BootOutcome.Cancelled, MainLoop.Await(run, TimeSpan.FromSeconds(10), TimerCore.Run));
        Assert.Empty(statuses);
        // No request at all reached the server, so the boot stopped before its first download.
        Assert.Empty(_server.Requests);
    }

    /// <summary>
    /// The first value is the player's answer: true retries, false exits, null gives no choice. The
    /// second turns on script development, where no question is asked.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(null, false)]
    [InlineData(null, true)]
    public void A_lobby_script_that_fails_asks_the_player_to_retry_or_exit_unless_scripts_are_in_development(bool? answer, bool development)
    {
        BootContent.Publish(_server, files: 1, main: "error('the lobby broke')");
        var dialogs = new AnsweringDialogs(answer);
        var boot = new BootSequence(dialogs, module => new AssetBundleModuleUpdate(module), HostRuntime.Session.Scripts, HostRuntime.Restart);
        var statuses = new List<BootStatus>();
        boot.StatusReported += statuses.Add;
        ScriptErrorOverlay.Enabled = development;
        // The count is static and may already be above zero, so the test compares against its
        // value before the boot.
        var restarts = HostRuntime.RestartCount;
        try
        {
            var outcome = MainLoop.Await(boot.RunAsync(), TimeSpan.FromSeconds(60), TimerCore.Run);

            // Settled holds the script failure in all four cases, even when the player's answer
            // later makes RunAsync return Exited.
            Assert.Equal("Lobby.Main did not run (the log has the script's error)", boot.Settled.Result.Text);
            if (development)
            {
                Assert.Empty(dialogs.Asked);
                // In development the boot still hands over after the error and shows no dialog,
                // though its outcome is Failed.
                Assert.Equal(BootStatusKind.HandedOver, statuses[^1].Kind);
                Assert.Equal(BootOutcomeKind.Failed, outcome.Kind);
                return;
            }

            Assert.Equal([BootSequence.GameStartFailedKey], dialogs.Asked);
            Assert.Equal(BootStatusKind.Failure, statuses[^1].Kind);
            Assert.Equal(BootSequence.GameStartFailedKey, statuses[^1].Key);
            // Only false gives Exited. Both true and null end as Failed, and what separates them
            // is the restart: true adds one to the count, null adds none.
            Assert.Equal(answer == false ? BootOutcomeKind.Exited : BootOutcomeKind.Failed, outcome.Kind);
            Assert.Equal(restarts + (answer == true ? 1 : 0), HostRuntime.RestartCount);
        }
        finally
        {
            // The flag is static, so it is reset even when an assertion throws or the development
            // case returns early.
            ScriptErrorOverlay.Enabled = false;
        }
    }

    /// <summary>Answers every retry dialog the same way, and notes what it was asked.</summary>
    private sealed class AnsweringDialogs(bool? answer) : IBootDialogs
    {
        private readonly HeadlessBootDialogs _headless = new();

        public List<string> Asked { get; } = [];

        public Task<bool?> AskRetryAsync(string key, object?[]? args, CancellationToken cancellation)
        {
            // Notes the key, not the translated text, so the check does not depend on the
            // language.
            Asked.Add(key);
            // The answer is ready at once, so the boot never waits for a player.
            return Task.FromResult(answer);
        }

        public Task ShowVersionRefusalAsync(string? downloadUrl, CancellationToken cancellation) => Task.CompletedTask;

        /// <summary>
        /// Delays go to the headless dialogs, so only the answers differ from a boot without a
        /// window.
        /// </summary>
        public Task DelayAsync(float seconds, CancellationToken cancellation) => _headless.DelayAsync(seconds, cancellation);
    }
}
