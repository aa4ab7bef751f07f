using System.Runtime.CompilerServices;

namespace Shoal.Host.Async;

/// <summary>
/// Lets an async method return a <see cref="GameAwaiter{T}"/>; see <see cref="GameAwaiterAsyncMethodBuilder"/>.
/// </summary>
public sealed class GameAwaiterAsyncMethodBuilder<T>
{
    private readonly GameAwaiter<T> _awaiter = new();
    private Action? _moveNext;

    /// <summary>A new builder with a new, incomplete task.</summary>
    public static GameAwaiterAsyncMethodBuilder<T> Create() => new();

    /// <summary>The task this builder completes.</summary>
    public GameAwaiter<T> Task => _awaiter;

    /// <summary>Runs the body at once until its first suspension or its end.</summary>
    public void Start<TStateMachine>(ref TStateMachine stateMachine)
        where TStateMachine : IAsyncStateMachine => stateMachine.MoveNext();

    /// <summary>Part of the builder pattern; the body is boxed on its first suspension instead.</summary>
    public void SetStateMachine(IAsyncStateMachine stateMachine)
    {
    }

    /// <summary>Registers the body's resumption through the awaited object's OnCompleted.</summary>
    public void AwaitOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : INotifyCompletion
        where TStateMachine : IAsyncStateMachine =>
        awaiter.OnCompleted(AsyncBody.Resumption(ref _moveNext, ref stateMachine));

    /// <summary>Registers the body's resumption through the awaited object's UnsafeOnCompleted.</summary>
    public void AwaitUnsafeOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : ICriticalNotifyCompletion
        where TStateMachine : IAsyncStateMachine =>
        awaiter.UnsafeOnCompleted(AsyncBody.Resumption(ref _moveNext, ref stateMachine));

    /// <summary>Completes the task with the body's value.</summary>
    public void SetResult(T result) => _awaiter.SetResult(result);

    /// <summary>Completes the task with the failure that escaped the body.</summary>
    public void SetException(Exception exception) => _awaiter.SetException(exception);
}
