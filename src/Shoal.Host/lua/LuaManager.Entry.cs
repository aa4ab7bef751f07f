using Shoal.Host.Lua.Binding;
using Shoal.Engine;

namespace Shoal.Host.Lua;

// Entering and leaving a game package: its "<package>.Entry" module returns a table whose
// optional methods Init, UnInit, OnQuitRoom and EditorQuickEnterGame the host calls.
public sealed partial class LuaManager
{
    /// <summary>Loads the entry module of <see cref="SysDefines.GamePackage"/> afresh and calls its Init.</summary>
    public void Entry()
    {
        ClearEntryTable();
        var package = SysDefines.GamePackage;
        Log.Info("Entry>>" + package);
        if (string.IsNullOrEmpty(package))
        {
            Log.Error("packageName is empty !!!");
            return;
        }

        var env = Env ?? throw new InvalidOperationException("The Lua environment has not been created.");

        // The name travels as an argument, not as chunk text, so no package name can change the code.
        // Clearing package.loaded makes every Entry load the module afresh.
        using (var results = env.DoString(
            "local name = ... package.loaded[name .. '.Entry'] = nil return require(name .. '.Entry')",
            "chunk",
            package))
        {
            scriptEntryTable = results.Take<LuaTable>(0);
        }

        CallEntryMethod("Init");
    }

    /// <summary>
    /// Tears the current game package down: the Lua behaviours of the active scene are destroyed
    /// (on each root and its active descendants, last one first), its UnInit runs and its entry
    /// table is released.
    /// </summary>
    public void ClearLuaEvents()
    {
        if (scriptEntryTable is null)
        {
            return;
        }

        foreach (var root in Scenes.ActiveScene.GetRootObjects())
        {
            var behaviours = root.GetComponentsInChildren<LuaBehaviour>();
            for (var i = behaviours.Length - 1; i >= 0; i--)
            {
                Destroy(behaviours[i]);
            }
        }

        CallEntryMethod("UnInit");
        ClearEntryTable();
    }

    /// <summary>Tells the game package that the player leaves the room.</summary>
    public void DoQuitRoom() => CallEntryMethod("OnQuitRoom");

    /// <summary>Asks the game package to enter the game directly (a development shortcut of the scripts).</summary>
    public void QuickEnterGame() => CallEntryMethod("EditorQuickEnterGame");

    private static void ClearEntryTable()
    {
        if (scriptEntryTable is not null)
        {
            var table = scriptEntryTable;
            scriptEntryTable = null;
            table.Dispose();
        }
    }

    // Calls entry[name](entry) when the entry table has such a function.
    private static void CallEntryMethod(string name)
    {
        var table = scriptEntryTable;
        if (table is null)
        {
            return;
        }

        if (table.IsClosed)
        {
            // Its environment was closed (a restart): there is no game package to tell.
            scriptEntryTable = null;
            return;
        }

        var value = table.Get(name);
        try
        {
            if (value is LuaFunction function)
            {
                function.Invoke(table).Dispose();
            }
        }
        finally
        {
            LuaEnv.ReleaseHandle(value);
        }
    }
}
