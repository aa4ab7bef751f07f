using System.Collections;
using Shoal.Engine;

namespace Shoal.Host.UI;

/// <summary>
/// Runs routines that must outlive the object that started them (the click locks' timers): a
/// persistent manager on "DDOLGameObject", which survives scene loads and the restart.
/// </summary>
public sealed class PersistentRoutineRunner : DDOLSingleton<PersistentRoutineRunner>
{
    /// <summary>Starts <paramref name="body"/> on the persistent runner.</summary>
    public static Routine Run(IEnumerator body) => Instance.StartRoutine(body);
}
