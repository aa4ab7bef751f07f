namespace Shoal.Host.Process;

/// <summary>
/// Base of the plain manager singletons (window manager, network client, resource manager):
/// one instance per <typeparamref name="T"/> in the current host session, created on first use of
/// <see cref="Instance"/> and kept until <see cref="DestroyInstance"/> (or the session's end).
/// <see cref="Init"/> runs inside the construction, before the instance is stored.
/// </summary>
public abstract class Singleton<T> : SessionSingletons.IMember
    where T : Singleton<T>, new()
{
    // The instance belongs to the session.
    private static T? Stored
    {
        get => SessionScope.Current.Singletons.Get<T>();
        set => SessionScope.Current.Singletons.Set(value);
    }

    /// <summary>Refuses a second construction while an instance exists, then runs <see cref="Init"/>.</summary>
    protected Singleton()
    {
        if (Stored is not null)
        {
            throw new InvalidOperationException("This " + typeof(T).FullName + " Singleton Instance is not null !!!");
        }

        Init();
    }

    /// <summary>The one instance, created with T's parameterless constructor when there is none.</summary>
    public static T Instance => Stored ??= Create();

    private static T Create()
    {
        try
        {
            return new T();
        }
        catch (System.Reflection.TargetInvocationException e) when (e.InnerException is not null)
        {
            // The constructor's own failure (a refused thread, say) is the one to report.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
            throw;
        }
    }

    /// <summary>True while an instance exists (reading it does not create one).</summary>
    public static bool HasInstance => Stored is not null;

    /// <summary>Runs <see cref="UnInit"/> on the instance and forgets it; does nothing without one.</summary>
    public static void DestroyInstance()
    {
        var current = Stored;
        if (current is null)
        {
            return;
        }

        current.UnInit();
        Stored = null;
    }

    /// <summary>Called once, inside the construction.</summary>
    public virtual void Init()
    {
    }

    /// <summary>Called by <see cref="DestroyInstance"/>.</summary>
    public virtual void UnInit()
    {
    }
}
