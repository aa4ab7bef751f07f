using System.Runtime.CompilerServices;

namespace Shoal.Host.Async;

/// <summary>Shared by the two builders: the one resumption delegate of a suspended async body.</summary>
internal static class AsyncBody
{
    /// <summary>
    /// The body's state machine is a struct until it first suspends; it is boxed then, once, and
    /// every later resumption runs that same box. Each suspension hands the same delegate out.
    /// </summary>
    public static Action Resumption<TStateMachine>(ref Action? cached, ref TStateMachine stateMachine)
        where TStateMachine : IAsyncStateMachine
    {
        if (cached is null)
        {
            IAsyncStateMachine boxed = stateMachine;
            cached = boxed.MoveNext;
        }

        return cached;
    }
}
