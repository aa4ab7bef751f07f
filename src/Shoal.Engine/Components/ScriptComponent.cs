namespace Shoal.Engine;

/// <summary>
/// The base of components with behaviour: an enabled flag and the lifecycle callbacks that the
/// frame loop calls. Override only what you need; the loop calls a frame callback only for types
/// that override it.
/// </summary>
/// <remarks>
/// <para>Order of callbacks for one component: <see cref="Awake"/> once (when its object is first
/// active in a loaded scene), <see cref="OnEnable"/> each time it becomes enabled and active,
/// <see cref="Start"/> once before its first <see cref="Update"/>, then each frame
/// <see cref="FixedUpdate"/> (zero or more times), <see cref="Update"/>, <see cref="LateUpdate"/>,
/// <see cref="OnRenderObject"/>; <see cref="OnDisable"/> when it stops being enabled and active,
/// and at destruction <see cref="OnDisable"/> (when enabled) then <see cref="OnDestroy"/>.</para>
/// <para>Changes during a frame: a component added (or first enabled) before the start phase of
/// a frame starts and updates in that frame; one added or enabled later in the frame (during
/// Update, a routine, LateUpdate...) gets Start in the next frame, right before its first Update.
/// A component or object destroyed during a frame gets no further callbacks in that frame except
/// the final OnDisable/OnDestroy in the destruction step; the walk over the other components is
/// not disturbed. Exceptions thrown by callbacks are logged and the frame goes on.</para>
/// </remarks>
public abstract partial class ScriptComponent : Component
{
    private bool _enabled = true;
    internal bool _awoken;
    internal bool _started;
    internal bool _inEnabledState;
    internal ScriptCallbacks _callbacks;

    /// <summary>Whether the component is enabled; a disabled component gets no frame callbacks.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            RefreshEnabledState();
        }
    }

    /// <summary>True when the component is enabled, awake, not destroyed and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _inEnabledState && !_destroyed;

    /// <summary>True once <see cref="Start"/> has run.</summary>
    public bool HasStarted => _started;

    /// <summary>Runs once, when the object is first active in a loaded scene (right after being added, for an active object).</summary>
    protected virtual void Awake()
    {
    }

    /// <summary>Runs each time the component becomes enabled and active in the hierarchy.</summary>
    protected virtual void OnEnable()
    {
    }

    /// <summary>Runs once, in the frame loop, before the first <see cref="Update"/>.</summary>
    protected virtual void Start()
    {
    }

    /// <summary>Runs once per frame while enabled and active.</summary>
    protected virtual void Update()
    {
    }

    /// <summary>Runs once per frame after every <see cref="Update"/> and the routines.</summary>
    protected virtual void LateUpdate()
    {
    }

    /// <summary>Runs once per fixed step (as many times per frame as the accumulated time asks).</summary>
    protected virtual void FixedUpdate()
    {
    }

    /// <summary>Runs once per frame after the frame has been drawn.</summary>
    protected virtual void OnRenderObject()
    {
    }

    /// <summary>Runs each time the component stops being enabled and active, and before <see cref="OnDestroy"/>.</summary>
    protected virtual void OnDisable()
    {
    }

    /// <summary>Runs once when the component (or its object) is finally destroyed, if it ever woke.</summary>
    protected virtual void OnDestroy()
    {
    }

    /// <summary>Runs when the application is paused (true) or resumed (false).</summary>
    protected virtual void OnApplicationPause(bool paused)
    {
    }

    /// <summary>Runs when the application quits.</summary>
    protected virtual void OnApplicationQuit()
    {
    }

    internal bool IsLive => _inEnabledState && !_destroyed;

    internal void AwakeIfNeeded()
    {
        if (_awoken || _destroyed)
        {
            return;
        }

        _awoken = true;
        _callbacks = ScriptCallbacksCache.For(GetType());
        World.Register(this);
        try
        {
            Awake();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    internal void RefreshEnabledState()
    {
        if (_destroyed)
        {
            return;
        }

        var want = _enabled && _awoken && Owner is { _activeInHierarchy: true };
        if (want == _inEnabledState)
        {
            return;
        }

        _inEnabledState = want;
        try
        {
            if (want)
            {
                OnEnable();
            }
            else
            {
                OnDisable();
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
