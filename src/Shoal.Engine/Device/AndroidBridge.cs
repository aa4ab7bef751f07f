using System.Globalization;

namespace Shoal.Engine.Device;

/// <summary>
/// The engine's door to the game's Android activity: static calls by method name (the activity
/// first, then up to ten arguments, with a typed result) and, the other way, messages from the
/// activity to a scene object by method name (<see cref="SendMessage"/>).
/// </summary>
public static class AndroidBridge
{
    /// <summary>The activity class whose static methods are called.</summary>
    public const string ActivityClassName = "com.marivo.didadod.MainActivity";

    /// <summary>Most arguments a call may carry besides the activity.</summary>
    public const int MaxArguments = 10;

    // The seam is installed at start-up and lives for the process, in the engine's process object.
    private static Seam State => EngineProcess.Current.Get<Seam>();

    /// <summary>The current activity; a <see cref="HeadlessActivity"/> unless one was installed.</summary>
    public static IAndroidActivity Activity
    {
        get => State.Activity ??= new HeadlessActivity();
        set => State.Activity = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Where messages from the activity go; the engine installs scene delivery at start-up.</summary>
    public static IActivityMessageSink? MessageSink
    {
        get => State.MessageSink;
        set => State.MessageSink = value;
    }

    /// <summary>Calls a static method of the activity class with the activity and the given arguments.</summary>
    /// <exception cref="ArgumentException">More than <see cref="MaxArguments"/> arguments.</exception>
    /// <exception cref="AndroidCallException">The call failed.</exception>
    public static void CallStatic(string methodName, params object?[] arguments) => Invoke(methodName, arguments);

    /// <summary>Calls a static method and converts its result to <typeparamref name="T"/>.</summary>
    /// <exception cref="AndroidCallException">The call failed or its result is not a <typeparamref name="T"/>.</exception>
    public static T CallStatic<T>(string methodName, params object?[] arguments)
    {
        var result = Invoke(methodName, arguments);
        return Convert<T>(methodName, result);
    }

    /// <summary>
    /// A message from the activity to the scene object named <paramref name="objectName"/>: its
    /// components' method <paramref name="methodName"/> runs with <paramref name="message"/> on the
    /// main thread in the next frame. Safe from any thread.
    /// </summary>
    public static void SendMessage(string objectName, string methodName, string message)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(methodName);
        var sink = MessageSink ?? throw new InvalidOperationException("No receiver of activity messages is installed.");
        MainThread.Post(() => sink.Deliver(objectName, methodName, message ?? string.Empty));
    }

    private static object? Invoke(string methodName, object?[]? arguments)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        arguments ??= Array.Empty<object?>();
        if (arguments.Length > MaxArguments)
        {
            throw new ArgumentException($"An activity call takes at most {MaxArguments} arguments besides the activity; got {arguments.Length}.", nameof(arguments));
        }

        var activity = Activity;
        var all = new object?[arguments.Length + 1];
        all[0] = activity.Instance;
        Array.Copy(arguments, 0, all, 1, arguments.Length);
        return activity.CallStatic(ActivityClassName, methodName, all);
    }

    private static T Convert<T>(string methodName, object? result)
    {
        if (result is T typed)
        {
            return typed;
        }

        if (result is null)
        {
            if (default(T) is null)
            {
                return default!;
            }

            throw new AndroidCallException($"{methodName} returned nothing where a {typeof(T).Name} was expected.");
        }

        try
        {
            var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
            return (T)System.Convert.ChangeType(result, target, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            throw new AndroidCallException($"{methodName} returned {result.GetType().Name} where a {typeof(T).Name} was expected.", e);
        }
    }

    /// <summary>The installed activity and message sink.</summary>
    private sealed class Seam
    {
        public IAndroidActivity? Activity { get; set; }

        public IActivityMessageSink? MessageSink { get; set; } = new SceneMessageSink();
    }
}
