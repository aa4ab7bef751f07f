using System.Data.Common;
using System.Threading.Channels;

namespace Shoal.Tools.GameServer.Store;

/// <summary>
/// The one owner of the <see cref="AccountStore"/>: requests hand it operations and await their
/// outcome. Writes are committed in groups: whatever arrived while the previous transaction was
/// being committed goes into the next one, so many shots share one commit (and one disk sync),
/// and each caller hears of its outcome only once its group is durable. Reads run outside the
/// write transaction, so they go on while the database refuses writes. A group that fails comes
/// back to every caller in it as a <see cref="StoreUnavailableException"/>; nothing of it is kept.
/// </summary>
internal sealed class StoreWriter : IAsyncDisposable
{
    /// <summary>Most operations in one group.</summary>
    public const int MaxBatch = 512;

    private const int TransientRetries = 5;

    private readonly AccountStore _store;
    private readonly Channel<Operation> _queue;
    private readonly Action<string>? _log;
    private readonly Task _loop;
    private long _batches;
    private long _writes;

    public StoreWriter(AccountStore store, int maxQueued, Action<string>? log)
    {
        _store = store;
        _log = log;
        _queue = Channel.CreateBounded<Operation>(new BoundedChannelOptions(maxQueued) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
        _loop = Task.Run(RunAsync);
    }

    /// <summary>Where the books are.</summary>
    public string Location => _store.Location;

    /// <summary>Write transactions committed so far.</summary>
    public long Batches => Interlocked.Read(ref _batches);

    /// <summary>Writes committed so far.</summary>
    public long Writes => Interlocked.Read(ref _writes);

    /// <summary>Runs a read on the store's thread.</summary>
    public Task<T> ReadAsync<T>(Func<AccountStore, T> read) => Enqueue(new Operation<T>(read, writes: false));

    /// <summary>Runs a write in the next group; completes once the group is committed.</summary>
    public Task<T> WriteAsync<T>(Func<AccountStore, T> write) => Enqueue(new Operation<T>(write, writes: true));

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await _loop.ConfigureAwait(false);
        _store.Dispose();
    }

    private async Task<T> Enqueue<T>(Operation<T> operation)
    {
        try
        {
            await _queue.Writer.WriteAsync(operation).ConfigureAwait(false);
        }
        catch (ChannelClosedException e)
        {
            throw new StoreUnavailableException("the server is stopping", e);
        }

        return await operation.Outcome.Task.ConfigureAwait(false);
    }

    private async Task RunAsync()
    {
        var reader = _queue.Reader;
        var batch = new List<Operation>(MaxBatch);
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            batch.Clear();
            while (batch.Count < MaxBatch && reader.TryRead(out var operation))
            {
                batch.Add(operation);
            }

            foreach (var read in batch.Where(o => !o.Writes))
            {
                try
                {
                    read.Run(_store);
                    read.Complete();
                }
                catch (Exception e) when (IsStoreFailure(e))
                {
                    _log?.Invoke($"gameserver database read failed: {e.Message}");
                    read.Fail(new StoreUnavailableException("the database could not be read: " + e.Message, e));
                    _store.Rollback();
                }
            }

            var writes = batch.Where(o => o.Writes).ToList();
            if (writes.Count > 0)
            {
                CommitGroup(writes);
            }
        }
    }

    private void CommitGroup(List<Operation> writes)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                _store.Begin();
                foreach (var write in writes)
                {
                    write.Run(_store);
                }

                _store.Commit();
                Interlocked.Increment(ref _batches);
                Interlocked.Add(ref _writes, writes.Count);
                foreach (var write in writes)
                {
                    write.Complete();
                }

                return;
            }
            catch (Exception e) when (IsStoreFailure(e))
            {
                _store.Rollback();
                if (attempt < TransientRetries && _store.Dialect.IsTransient(e))
                {
                    continue;
                }

                _log?.Invoke($"gameserver database write of {writes.Count} failed: {e.Message}");
                var failure = new StoreUnavailableException("the database could not record it: " + e.Message, e);
                foreach (var write in writes)
                {
                    write.Fail(failure);
                }

                return;
            }
        }
    }

    private static bool IsStoreFailure(Exception e) =>
        e is DbException or InvalidOperationException or TimeoutException or IOException or InvalidCastException;

    private abstract class Operation(bool writes)
    {
        public bool Writes { get; } = writes;

        public abstract void Run(AccountStore store);

        public abstract void Complete();

        public abstract void Fail(Exception e);
    }

    private sealed class Operation<T>(Func<AccountStore, T> body, bool writes) : Operation(writes)
    {
        private T? _result;

        public TaskCompletionSource<T> Outcome { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override void Run(AccountStore store) => _result = body(store);

        public override void Complete() => Outcome.TrySetResult(_result!);

        public override void Fail(Exception e) => Outcome.TrySetException(e);
    }
}
