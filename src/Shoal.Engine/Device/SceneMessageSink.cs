using System.Reflection;

namespace Shoal.Engine.Device;

/// <summary>
/// Delivers activity messages to a scene object: every component of the first object with that
/// name (in the loaded scenes) that has a method of that name taking one string (or nothing) gets
/// it called. A message to a missing object or method is logged as a warning and dropped.
/// </summary>
public sealed class SceneMessageSink : IActivityMessageSink
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <inheritdoc />
    public void Deliver(string objectName, string methodName, string message)
    {
        var target = SceneObject.Find(objectName);
        if (EngineObject.IsNull(target))
        {
            Log.Warning($"Activity message {methodName} for \"{objectName}\": no such scene object.");
            return;
        }

        var delivered = false;
        for (var i = 0; i < target!.ComponentCount; i++)
        {
            var component = target.GetComponentAt(i);
            var type = component.GetType();
            var withText = type.GetMethod(methodName, Flags, null, [typeof(string)], null);
            var bare = withText is null ? type.GetMethod(methodName, Flags, null, Type.EmptyTypes, null) : null;
            if (withText is null && bare is null)
            {
                continue;
            }

            delivered = true;
            try
            {
                if (withText is not null)
                {
                    withText.Invoke(component, [message]);
                }
                else
                {
                    bare!.Invoke(component, null);
                }
            }
            catch (TargetInvocationException e)
            {
                Log.Exception(e.InnerException ?? e);
            }
        }

        if (!delivered)
        {
            Log.Warning($"Activity message {methodName} for \"{objectName}\": no component has that method.");
        }
    }
}
