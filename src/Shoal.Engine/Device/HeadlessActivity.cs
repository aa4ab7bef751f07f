using System.Text.Json.Nodes;

namespace Shoal.Engine.Device;

/// <summary>
/// The activity of a run without a phone: tests and the headless host. It answers the methods the
/// host calls by name: "SendCommandReq" (the commands registered with <see cref="RegisterCommand"/>,
/// answered through "OnSdkCommandAck" in a later frame; unknown commands get an error reply),
/// "IsWifi", "IsEmulator", "CopyText" (the clipboard), "IsAppInstalled" and "GetTopStatusBarHeight"
/// (from <see cref="TopStatusBarHeight"/>). Any other method fails as a missing method would on a
/// phone. The desktop's activity adds its SDK commands to it.
/// </summary>
public class HeadlessActivity : IAndroidActivity
{
    private readonly Dictionary<string, Func<JsonObject, JsonObject>> _commands = new(StringComparer.Ordinal);

    /// <inheritdoc />
    public object Instance => this;

    /// <summary>The scene object the replies are sent to (the root object that carries the controller).</summary>
    public string ReceiverObjectName { get; set; } = "Canvas";

    /// <summary>What "IsWifi" answers.</summary>
    public bool IsWifi { get; set; } = true;

    /// <summary>What "IsEmulator" answers.</summary>
    public bool IsEmulator { get; set; }

    /// <summary>What "GetTopStatusBarHeight" answers, in pixels.</summary>
    public int TopStatusBarHeight { get; set; }

    /// <summary>The package names "IsAppInstalled" answers true for.</summary>
    public ISet<string> InstalledApps { get; } = new HashSet<string>(StringComparer.Ordinal);

    /// <summary>Adds or replaces an SDK command: the handler gets the request's JSON object and gives the reply object.</summary>
    public void RegisterCommand(string commandReq, Func<JsonObject, JsonObject> handler)
    {
        ArgumentException.ThrowIfNullOrEmpty(commandReq);
        _commands[commandReq] = handler ?? throw new ArgumentNullException(nameof(handler));
    }

    /// <inheritdoc />
    public object? CallStatic(string className, string methodName, object?[] arguments)
    {
        if (className != AndroidBridge.ActivityClassName)
        {
            throw new AndroidCallException($"Class {className} not found.");
        }

        if (arguments.Length == 0 || !ReferenceEquals(arguments[0], this))
        {
            throw new AndroidCallException($"{methodName}: the first argument must be the activity.");
        }

        return methodName switch
        {
            "SendCommandReq" => SendCommandReq(StringArgument(methodName, arguments, 1, 2), StringArgument(methodName, arguments, 2, 2)),
            "IsWifi" => NoArguments(methodName, arguments, IsWifi),
            "IsEmulator" => NoArguments(methodName, arguments, IsEmulator),
            "CopyText" => CopyText(StringArgument(methodName, arguments, 1, 1)),
            "IsAppInstalled" => InstalledApps.Contains(StringArgument(methodName, arguments, 1, 1)),
            "GetTopStatusBarHeight" => NoArguments(methodName, arguments, TopStatusBarHeight),
            _ => throw new AndroidCallException($"Method {methodName} not found in {className}."),
        };
    }

    private object? SendCommandReq(string commandReq, string json)
    {
        // The reply names the acknowledgement the way the controller expects it: "Req" becomes "Ack".
        var ackName = (commandReq.Length >= 3 ? commandReq[..^3] : string.Empty) + "Ack";
        JsonObject reply;
        if (!_commands.TryGetValue(commandReq, out var handler))
        {
            reply = Error($"unknown command: {commandReq}");
        }
        else
        {
            JsonObject? request = null;
            try
            {
                request = JsonNode.Parse(string.IsNullOrEmpty(json) ? "{}" : json) as JsonObject;
            }
            catch (System.Text.Json.JsonException)
            {
                // Answered below as a bad request, like any other reply: through the acknowledgement.
            }

            reply = request is null ? Error("the request content is not a JSON object") : handler(request);
        }

        AndroidBridge.SendMessage(ReceiverObjectName, "OnSdkCommandAck", ackName + " " + reply.ToJsonString());
        return null;
    }

    private static object? CopyText(string text)
    {
        DeviceServices.Clipboard.SetText(text);
        return null;
    }

    private static JsonObject Error(string message) => new() { ["success"] = false, ["errmessage"] = message };

    private static object NoArguments(string method, object?[] arguments, object result)
    {
        if (arguments.Length != 1)
        {
            throw new AndroidCallException($"{method} takes no arguments besides the activity; got {arguments.Length - 1}.");
        }

        return result;
    }

    private static string StringArgument(string method, object?[] arguments, int index, int expectedCount)
    {
        if (arguments.Length != expectedCount + 1)
        {
            throw new AndroidCallException($"{method} takes {expectedCount} argument(s) besides the activity; got {arguments.Length - 1}.");
        }

        return arguments[index] as string
            ?? throw new AndroidCallException($"{method}: argument {index} must be a string.");
    }
}
