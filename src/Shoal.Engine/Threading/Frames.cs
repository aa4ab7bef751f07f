namespace Shoal.Engine;

/// <summary>Frame-based waits for async code on the main thread.</summary>
public static class Frames
{
    private static List<(int Frame, TaskCompletionSource Completion)> Pending => EngineInstance.Current.Frames.Pending;

    private static List<TaskCompletionSource> Due => EngineInstance.Current.Frames.Due;

    /// <summary>
    /// A task that completes in the first step of the frame <paramref name="frames"/> frames after
    /// the current one (<c>await Frames.Delay(1)</c> in frame 5 resumes at the start of frame 6).
    /// Zero or less gives a completed task. Main thread only.
    /// </summary>
    public static Task Delay(int frames)
    {
        if (frames <= 0)
        {
            return Task.CompletedTask;
        }

        if (!MainThread.IsMainThread)
        {
            throw new InvalidOperationException("Frames.Delay is for the main thread.");
        }

        var completion = new TaskCompletionSource();
        Pending.Add((Time.FrameCount + frames, completion));
        return completion.Task;
    }

    /// <summary>How many frame delays are waiting.</summary>
    public static int PendingCount => Pending.Count;

    internal static void CompleteDue(int frame)
    {
        if (Pending.Count == 0)
        {
            return;
        }

        var kept = 0;
        for (var i = 0; i < Pending.Count; i++)
        {
            var entry = Pending[i];
            if (entry.Frame <= frame)
            {
                Due.Add(entry.Completion);
            }
            else
            {
                Pending[kept++] = entry;
            }
        }

        Pending.RemoveRange(kept, Pending.Count - kept);
        // Completed after the list is settled: continuations run inline and may ask for new delays.
        foreach (var completion in Due)
        {
            completion.TrySetResult();
        }

        Due.Clear();
    }

    internal static void Reset()
    {
        Pending.Clear();
        Due.Clear();
    }

    /// <summary>The frame delays of one engine instance.</summary>
    internal sealed class State
    {
        internal readonly List<(int Frame, TaskCompletionSource Completion)> Pending = new();
        internal readonly List<TaskCompletionSource> Due = new();
    }
}
