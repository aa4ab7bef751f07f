using Shoal.Engine;

namespace HotPatch;

// The scripts' frame callbacks, read once at set-up; each runs only when the scripts define it.
public sealed partial class LuaManager
{
    protected override void Start() => luaStart?.Invoke();

    protected override void Update()
    {
        try
        {
            // A script error here reaches the frame loop, which logs it; the next frame calls "update" again.
            luaUpdate?.Invoke(Time.DeltaTime, Time.UnscaledDeltaTime);
        }
        finally
        {
            // Releases the Lua references of host handles that were dropped without being disposed,
            // also while "update" keeps failing: a failing script must not make the host leak.
            var now = Time.CurrentTime;
            if (now - lastGCTime > GCInterval)
            {
                luaEnv?.Tick();
                lastGCTime = now;
            }
        }
    }

    protected override void LateUpdate() => luaLateUpdate?.Invoke();

    protected override void FixedUpdate() => luaFixedUpdate?.Invoke(Time.FixedDeltaTime);

    protected override void OnDestroy()
    {
        try
        {
            luaOnDestroy?.Invoke();
        }
        finally
        {
            luaStart = null;
            luaUpdate = null;
            luaLateUpdate = null;
            luaFixedUpdate = null;
            luaOnDestroy = null;
            scriptEnv?.Dispose();
            scriptEnv = null;
        }
    }
}
