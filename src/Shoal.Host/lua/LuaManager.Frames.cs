using Shoal.Engine;

namespace Shoal.Host.Lua;

// The scripts' frame callbacks, read once at set-up; each runs only when the scripts define it.
public sealed partial class LuaManager
{
    protected override void Start() => _luaStart?.Invoke();

    protected override void Update()
    {
        try
        {
            // A script error here reaches the frame loop, which logs it; the next frame calls "update" again.
            _luaUpdate?.Invoke(Time.DeltaTime, Time.UnscaledDeltaTime);
        }
        finally
        {
            // Releases the Lua references of host handles that were dropped without being disposed,
            // also while "update" keeps failing: a failing script must not make the host leak.
            var now = Time.CurrentTime;
            if (now - LastGCTime > GCInterval)
            {
                Env?.Tick();
                LastGCTime = now;
            }
        }
    }

    protected override void LateUpdate() => _luaLateUpdate?.Invoke();

    protected override void FixedUpdate() => _luaFixedUpdate?.Invoke(Time.FixedDeltaTime);

    protected override void OnDestroy() => ReleaseScripts();

    /// <summary>
    /// Runs the scripts' "ondestroy" and lets go of the callbacks and the script environment table,
    /// once. The restart calls it before it closes the environment (the scene object is destroyed
    /// only at the end of the frame, when the environment is gone): after that nothing is left to call.
    /// </summary>
    internal void ReleaseScripts()
    {
        try
        {
            if (_scriptEnv is { } table && !table.Handle.Env.IsDisposed)
            {
                _luaOnDestroy?.Invoke();
            }
        }
        finally
        {
            _luaStart = null;
            _luaUpdate = null;
            _luaLateUpdate = null;
            _luaFixedUpdate = null;
            _luaOnDestroy = null;
            if (_scriptEnv is { } table && !table.Handle.Env.IsDisposed)
            {
                table.Dispose();
            }

            _scriptEnv = null;
        }
    }
}
