using System.Collections;

namespace Shoal.Engine;

public abstract partial class ScriptComponent
{
    private List<Routine>? _routines;

    /// <summary>
    /// Starts a resumable routine owned by this component (see <see cref="Routine"/>): its body runs
    /// at once up to the first <c>yield return</c>. Fails when the object is inactive or the
    /// component destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator body) => RoutineRunner.Start(this, body, checkActive: true);

    /// <summary>Stops one of this component's routines; nothing happens when it already ended.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is null)
        {
            return;
        }

        if (!ReferenceEquals(routine.Owner, this))
        {
            throw new ArgumentException("The routine belongs to another component.", nameof(routine));
        }

        routine.Stop();
    }

    /// <summary>Stops every routine of this component.</summary>
    public void StopAllRoutines()
    {
        var routines = _routines;
        if (routines is null)
        {
            return;
        }

        // Stopping a routine also stops the nested routine it started, which shrinks the list by more than one.
        for (var i = routines.Count - 1; i >= 0; i--)
        {
            if (i < routines.Count)
            {
                routines[i].Stop();
            }
        }

        routines.Clear();
    }

    /// <summary>How many of this component's routines are running.</summary>
    public int RunningRoutineCount => _routines?.Count ?? 0;

    internal void RememberRoutine(Routine routine) => (_routines ??= new List<Routine>()).Add(routine);

    internal void ForgetRoutine(Routine routine) => _routines?.Remove(routine);
}
