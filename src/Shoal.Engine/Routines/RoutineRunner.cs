/*
 * Keeps one list of routines per engine instance and drives them through it. Start registers a
 * routine and runs it to its first wait; ResumeAll then advances those whose IsReady passes. Ended
 * routines stay listed, flagged through MarkDirty, until ResumeAll sweeps them out.
 */
using System.Collections;

namespace Shoal.Engine;

/// <summary>The routines of every component, resumed once per frame by the frame loop.</summary>
internal static class RoutineRunner
{
    private static List<Routine> Active => EngineInstance.Current.Routines.Active;

    private static readonly Predicate<Routine> IsDone = static r => r.IsDone;

    /// <summary>
    /// Includes ended routines that the next sweep has yet to remove.
    /// </summary>
    internal static int Count => Active.Count;

    internal static Routine Start(ScriptComponent owner, IEnumerator body, bool checkActive)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (owner.IsDestroyed)
        {
            throw new InvalidOperationException($"A routine cannot start on the destroyed component {owner.GetType().Name}.");
        }

        if (checkActive && !owner.SceneObject.ActiveInHierarchy)
        {
            throw new InvalidOperationException(
                $"A routine cannot start on {owner.GetType().Name} because the object \"{owner.Name}\" is inactive.");
        }

        var routine = new Routine(owner, body);
        owner.RememberRoutine(routine);
        // Listed before it runs, so a parent precedes any nested routine its body starts.
        Active.Add(routine);
        routine.Advance();
        return routine;
    }

    internal static void MarkDirty() => EngineInstance.Current.Routines.Dirty = true;

    /// <summary>Resumes the routines whose waits are over; routines started during this step wait for a later frame.</summary>
    internal static void ResumeAll(int frame)
    {
        // Fixed up front: with 3 entries, a routine started meanwhile lands at index 3 and is not
        // visited. Ending a routine only sets Dirty, so indexes stay valid.
        var count = Active.Count;
        for (var i = 0; i < count; i++)
        {
            var routine = Active[i];
            if (routine.IsReady(frame))
            {
                routine.Advance();
            }
        }

        if (EngineInstance.Current.Routines.Dirty)
        {
            EngineInstance.Current.Routines.Dirty = false;
            Active.RemoveAll(IsDone);
        }
    }

    internal static void Reset()
    {
        // Drops the routines without calling Stop, so their IsDone is unchanged.
        Active.Clear();
        EngineInstance.Current.Routines.Dirty = false;
    }

    /// <summary>The routines of one engine instance.</summary>
    internal sealed class State
    {
        internal readonly List<Routine> Active = new();
        internal bool Dirty;
    }
}
