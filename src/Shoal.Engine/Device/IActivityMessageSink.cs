namespace Shoal.Engine.Device;

/// <summary>Delivers a message from the activity to a scene object's method (on the main thread).</summary>
public interface IActivityMessageSink
{
    /// <summary>Calls <paramref name="methodName"/>(<paramref name="message"/>) on the components of the scene object named <paramref name="objectName"/>.</summary>
    void Deliver(string objectName, string methodName, string message);
}
