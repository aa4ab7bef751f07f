using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Shoal.Engine;
using Shoal.Engine.Device;

namespace Shoal.Host.Boot;

/// <summary>The SDK command protocol over the activity bridge: requests, their acknowledgements, notifications.</summary>
public sealed partial class GameController
{
    // Compact, with the message's own characters rather than \u escapes.
    [ProcessLifetime("fixed serializer options, never changed after they are made")]
    private static readonly JsonSerializerOptions CompactJson = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// Sends an SDK request through the activity's "SendCommandReq" (the content "{}" when empty).
    /// With a callback the request waits for the acknowledgement of the same name ending in "Ack";
    /// a failed call answers the callback at once with {"success":false,"errmessage":...}.
    /// </summary>
    public void SendSdkCommandReq(string commandReq, string? jsonContent, Action<string>? callback)
    {
        ArgumentNullException.ThrowIfNull(commandReq);
        try
        {
            AndroidBridge.CallStatic("SendCommandReq", commandReq, string.IsNullOrEmpty(jsonContent) ? "{}" : jsonContent);
        }
        catch (Exception e)
        {
            // Whatever the activity's call throws reaches the callback: a script waiting for its
            // answer must hear of the failure, not meet an error it never asked for.
            var message = "Android接口调用异常:" + e.Message;
            callback?.Invoke(new JsonObject { ["success"] = false, ["errmessage"] = message }.ToJsonString(CompactJson));
            return;
        }

        if (callback is not null)
        {
            var stem = commandReq.Length >= 3 ? commandReq[..^3] : string.Empty;
            _sdkCommandList.Add(new SdkCommandData { CommandAck = stem + "Ack", Callback = callback });
        }
    }

    /// <summary>An acknowledgement "Name json": completes the oldest request waiting for Name.</summary>
    /// <exception cref="FormatException">The content has no space (a malformed acknowledgement); nothing changes.</exception>
    public void OnSdkCommandAck(string content)
    {
        var (name, reply) = Split(content, nameof(OnSdkCommandAck));
        var index = _sdkCommandList.FindIndex(entry => entry.CommandAck == name);
        if (index < 0)
        {
            return;
        }

        var entry = _sdkCommandList[index];
        _sdkCommandList.RemoveAt(index);
        entry.Callback?.Invoke(reply);
    }

    /// <summary>A notification "Command json" from the activity, handed to the scripts' <c>OnSdkCommandNtf</c>.</summary>
    /// <exception cref="FormatException">The content has no space (a malformed notification).</exception>
    public void OnSdkCommandNtf(string content)
    {
        var (command, json) = Split(content, nameof(OnSdkCommandNtf));
        Session.Scripts.SdkCommandNotified(command, json);
    }

    /// <summary>The requests waiting for their acknowledgement, oldest first.</summary>
    internal IReadOnlyList<SdkCommandData> PendingSdkCommands => _sdkCommandList;

    private static (string Head, string Tail) Split(string content, string what)
    {
        ArgumentNullException.ThrowIfNull(content);
        var space = content.IndexOf(' ', StringComparison.Ordinal);
        if (space < 0)
        {
            throw new FormatException($"{what}: \"{content}\" has no space between the name and the JSON content.");
        }

        return (content[..space], content[(space + 1)..]);
    }

    /// <summary>An SDK request waiting for its acknowledgement.</summary>
    public sealed class SdkCommandData
    {
        /// <summary>The acknowledgement's name that completes the request.</summary>
        public string CommandAck { get; set; } = string.Empty;

        /// <summary>Called with the acknowledgement's JSON text; may be null.</summary>
        public Action<string>? Callback { get; set; }
    }
}
