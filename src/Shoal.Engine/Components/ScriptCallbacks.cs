namespace Shoal.Engine;

/// <summary>Which frame callbacks a script component type overrides.</summary>
[Flags]
internal enum ScriptCallbacks
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
    RenderObject = 8,
}
