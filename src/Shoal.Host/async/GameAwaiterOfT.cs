using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;

namespace Shoal.Host.Async;

/// <summary>
/// The host's awaitable task with a value of type <typeparamref name="T"/>; the same contract as
/// <see cref="GameAwaiter"/>: one completion, one continuation, run synchronously by the completer.
/// </summary>
[AsyncMethodBuilder(typeof(GameAwaiterAsyncMethodBuilder<>))]
public sealed class GameAwaiter<T> : ICriticalNotifyCompletion
{
    private bool _isCompleted;
    private T _result = default!;
    private Action? _continuation;
    private ExceptionDispatchInfo? _exception;

    /// <summary>A new, already completed awaiter holding <paramref name="result"/>.</summary>
    public static GameAwaiter<T> FromResult(T result) => new() { _isCompleted = true, _result = result };

    /// <summary>True once the task has completed, with or without a failure.</summary>
    public bool IsCompleted => _isCompleted;

    /// <summary>The task is its own awaiter.</summary>
    public GameAwaiter<T> GetAwaiter() => this;

    /// <summary>The result, or the captured failure rethrown; fails when the task has not completed.</summary>
    public T GetResult()
    {
        if (!_isCompleted)
        {
            throw new NotSupportedException(GameAwaiter.NotCompletedMessage);
        }

        _exception?.Throw();
        return _result;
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

    /// <summary>Completes the task with a value and runs the continuation.</summary>
    public void SetResult(T result)
    {
        if (_isCompleted)
        {
            throw new InvalidOperationException(GameAwaiter.AlreadyCompletedMessage);
        }

        _isCompleted = true;
        _result = result;
        TryInvokeContinuation();
    }

    /// <summary>Completes the task with a failure that every <see cref="GetResult"/> rethrows.</summary>
    public void SetException(Exception e)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (_isCompleted)
        {
            throw new InvalidOperationException(GameAwaiter.AlreadyCompletedMessage);
        }

        _isCompleted = true;
        _exception = ExceptionDispatchInfo.Capture(e);
        TryInvokeContinuation();
    }

    /// <summary>
    /// Turns a typed task into a plain one, so tasks of mixed result types can be collected.
    /// Takes the source's continuation slot: nobody else may await the source afterwards.
    /// When the source fails, the converted task fails with the same failure (rather than never
    /// completing), so a caller counting completions is never left waiting.
    /// </summary>
    public static explicit operator GameAwaiter(GameAwaiter<T> source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var converted = new GameAwaiter();

        // A plain continuation rather than a detached async routine: a failure thrown by whoever
        // waits on the converted task then reaches the source's completer (which logs it), instead
        // of escaping a routine nobody waits for.
        source.OnCompleted(() =>
        {
            try
            {
                source.GetResult();
            }
            catch (Exception e)
            {
                converted.SetException(e);
                return;
            }

            converted.SetResult();
        });
        return converted;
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
            if (ReferenceEquals(_continuation, continuation))
            {
                _continuation = null;
            }
        }
    }
}
