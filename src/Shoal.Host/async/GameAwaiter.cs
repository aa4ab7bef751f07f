using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;

namespace Shoal.Host.Async;

/// <summary>
/// The host's awaitable task without a value. Single-threaded by construction: one completion,
/// one captured failure and one continuation slot, run synchronously inside the call that
/// completes the task. An awaiter serves exactly one waiter: registering a second continuation
/// before completion discards the first. Async methods may return it directly.
/// </summary>
[AsyncMethodBuilder(typeof(GameAwaiterAsyncMethodBuilder))]
public sealed class GameAwaiter : ICriticalNotifyCompletion
{
    internal const string AlreadyCompletedMessage = "GameAwater_TransitionToFinal_AlreadyCompleted";
    internal const string NotCompletedMessage = "GameAwater does not allow call GetResult directly when task not completed. Please use 'await'.";

    private bool _isCompleted;
    private Action? _continuation;
    private ExceptionDispatchInfo? _exception;

    /// <summary>A new awaiter that is already completed; every read creates a fresh object.</summary>
    public static GameAwaiter CompletedAwaiter
    {
        get
        {
            var awaiter = new GameAwaiter();
            awaiter._isCompleted = true;
            return awaiter;
        }
    }

    /// <summary>A completed awaiter holding <paramref name="result"/>.</summary>
    public static GameAwaiter<T> FromResult<T>(T result) => GameAwaiter<T>.FromResult(result);

    /// <summary>True once the task has completed, with or without a failure.</summary>
    public bool IsCompleted => _isCompleted;

    /// <summary>The task is its own awaiter.</summary>
    public GameAwaiter GetAwaiter() => this;

    /// <summary>Rethrows the captured failure, if any; fails when the task has not completed.</summary>
    public void GetResult()
    {
        if (!_isCompleted)
        {
            throw new NotSupportedException(NotCompletedMessage);
        }

        _exception?.Throw();
    }

    /// <summary>Registers the one continuation; runs it at once when already completed.</summary>
    public void OnCompleted(Action continuation)
    {
        _continuation = continuation;
        if (_isCompleted)
        {
            TryInvokeContinuation();
        }
    }

    /// <summary>Identical to <see cref="OnCompleted"/>.</summary>
    public void UnsafeOnCompleted(Action continuation) => OnCompleted(continuation);

    /// <summary>Completes the task successfully and runs the continuation.</summary>
    public void SetResult()
    {
        if (_isCompleted)
        {
            throw new InvalidOperationException(AlreadyCompletedMessage);
        }

        _isCompleted = true;
        TryInvokeContinuation();
    }

    /// <summary>Completes the task with a failure that every <see cref="GetResult"/> rethrows.</summary>
    public void SetException(Exception e)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (_isCompleted)
        {
            throw new InvalidOperationException(AlreadyCompletedMessage);
        }

        _isCompleted = true;
        _exception = ExceptionDispatchInfo.Capture(e);
        TryInvokeContinuation();
    }

    private void TryInvokeContinuation()
    {
        var continuation = _continuation;
        if (continuation is null)
        {
            return;
        }

        try
        {
            continuation();
        }
        finally
        {
            // Cleared even when the continuation throws, so it can never run twice.
            if (ReferenceEquals(_continuation, continuation))
            {
                _continuation = null;
            }
        }
    }
}
