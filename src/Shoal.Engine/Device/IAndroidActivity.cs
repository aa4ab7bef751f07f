namespace Shoal.Engine.Device;

/// <summary>
/// The game's Android activity as the engine sees it: static methods of an activity class,
/// called by name. The first argument is always the activity object itself. On the desktop
/// <see cref="HeadlessActivity"/> stands in for it unless the desktop installs its own; tests install their own.
/// </summary>
public interface IAndroidActivity
{
    /// <summary>The activity object handed to every call as its first argument.</summary>
    object Instance { get; }

    /// <summary>
    /// Calls a static method of <paramref name="className"/>; <paramref name="arguments"/> starts with
    /// <see cref="Instance"/>. Returns the method's result (null for none).
    /// </summary>
    /// <exception cref="AndroidCallException">No such method, or the method failed.</exception>
    object? CallStatic(string className, string methodName, object?[] arguments);
}
