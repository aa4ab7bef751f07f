/*
 * Reflects over a script component type for its overridden frame callbacks and keeps the flags in
 * a table, so later components of that type need only a lookup when they wake.
 */
using System.Reflection;

namespace Shoal.Engine;

/// <summary>Finds, once per type, which frame callbacks a script component type overrides.</summary>
internal static class ScriptCallbacksCache
{
    // A cache of reflection for the process, in the engine's process object; any thread may ask, under the table's lock.
    private static Dictionary<Type, ScriptCallbacks> Known => EngineProcess.Current.Get<Cache>().Known;

    internal static ScriptCallbacks For(Type type)
    {
        lock (Known)
        {
            if (!Known.TryGetValue(type, out var flags))
            {
                flags = ScriptCallbacks.None;
                // The names must match the virtual methods of ScriptComponent; an unmatched one
                // leaves its flag unset.
                if (Overrides(type, "Update"))
                {
                    flags |= ScriptCallbacks.Update;
                }

                if (Overrides(type, "LateUpdate"))
                {
                    flags |= ScriptCallbacks.LateUpdate;
                }

                if (Overrides(type, "FixedUpdate"))
                {
                    flags |= ScriptCallbacks.FixedUpdate;
                }

                if (Overrides(type, "OnRenderObject"))
                {
                    flags |= ScriptCallbacks.RenderObject;
                }

                // None is stored too, so a type without overrides is not reflected over again.
                Known[type] = flags;
            }

            return flags;
        }
    }

    private static bool Overrides(Type type, string name)
    {
        // Empty parameter types skip overloads such as Update(int).
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        // A method declared with "new" is its own base definition and fails here; an override
        // inherited from an intermediate class passes.
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(ScriptComponent)
                                  && method.DeclaringType != typeof(ScriptComponent);
    }

    private sealed class Cache
    {
        public Dictionary<Type, ScriptCallbacks> Known { get; } = [];
    }
}
