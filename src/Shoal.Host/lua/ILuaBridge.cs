namespace Shoal.Host.Lua;

/// <summary>
/// What the host tells the scripts, implemented by the scripts' global table "LuaBridge": each
/// operation calls the table's function of the same name with the table itself first (so scripts
/// define them as methods). A function the scripts did not define fails with
/// "no such function " and the operation's name. Get it from <see cref="LuaManager.Bridge"/>.
/// </summary>
#pragma warning disable CA1715 // The scripts know the interface by this name.
public interface ILuaBridge
#pragma warning restore CA1715
{
    /// <summary>A translation the scripts provide for <paramref name="key"/>.</summary>
    string GetLanguageValue(string key);

    /// <summary>The back key, when no window handled it.</summary>
    void OnEscapeLogic();

    /// <summary>A network notification: the protocol name and the protobuf body.</summary>
    void OnRecvNotifyData(string protoName, byte[] buffer);

    /// <summary>A network error.</summary>
    void OnNetError(string errmessage);

    /// <summary>A reconnect event.</summary>
    void OnNetReconnect(int action);

    /// <summary>A button whose Lua handler does not exist.</summary>
    void OnClickHandlerNotFound(string luaFile, string callbackFunctionName);

    /// <summary>A notification from the Android side.</summary>
    void OnSdkCommandNtf(string command, string jsonContent);
}
