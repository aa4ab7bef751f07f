/*
 * Drives the extension methods from Lua chunks and then checks the scene objects from C#. xUnit
 * builds the class anew for each test, so every test gets its own fixture with the lobby started
 * in the constructor and torn down in Dispose. Host objects go in as chunk arguments, which a
 * script reads through `...`. What a script leaves in a Lua global outlives its chunk, so a later
 * Run or _f.Global can read it. Tests about destruction advance one frame before they look at the
 * callbacks' log.
 */
using Shoal.Host.Lua;
using Shoal.Engine;
using Shoal.Engine.UI;

namespace Shoal.Host.Tests.Lua;

/// <summary>The extension methods as scripts call them (methods of the objects), and the Lua behaviours' teardown with a game package.</summary>
public sealed class MethodExtensionTests : IDisposable
{
    private readonly LuaManagerFixture _f = new();

    public MethodExtensionTests() => _f.StartLobby("");

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Gives the chunk's first result, or null when it returns nothing. The result set is disposed
    /// before the caller sees the value, so callers here read only strings and booleans from it,
    /// not tables or functions.
    /// </summary>
    private object? Run(string script, params object?[] args)
    {
        using var results = _f.Env.DoString(script, "chunk", args);
        return results.Count > 0 ? results[0] : null;
    }

    [Theory]
    [InlineData("both", "label", "Lv.{0}")]     // a translated text wins over the label's format
    [InlineData("label", "label", "Lv.5")]
    [InlineData("field", "field", "Lv.5")]
    [InlineData("none", "none", "")]
    public void SetText_prefers_the_translated_text_then_the_label_then_the_input_field(string has, string read, string expected)
    {
        var go = new SceneObject("t", rectTransform: true);
        if (has is "both" or "label")
        {
            go.AddComponent<Text>();
        }

        if (has == "both")
        {
            go.AddComponent<TextI18n>();
        }

        if (has == "field")
        {
            go.AddComponent<InputField>();
        }

        Run("local go = ... go:SetText('Lv.{0}', { 5 })", go);
        // The read column chooses where to look. In the "none" row there is no text component at
        // all: SetText must pass quietly and GetText must answer with an empty string.
        var shown = read switch
        {
            "label" => go.GetComponent<Text>()!.TextValue,
            "field" => go.GetComponent<InputField>()!.Text,
            _ => (string)Run("return (...):GetText()", go)!,
        };
        // With a TextI18n present the unformatted text becomes its key, so "Lv.{0}" is looked for
        // there. Without one the placeholder is filled from the Lua table: { 5 } turns "Lv.{0}"
        // into "Lv.5".
        if (has == "both")
        {
            Assert.Equal("Lv.{0}", go.GetComponent<TextI18n>()!.LanKey);
        }
        else
        {
            Assert.Equal(expected, shown);
        }
    }

    [Fact]
    public void Variables_are_stored_on_the_object_and_reading_adds_nothing()
    {
        var go = new SceneObject("v");
        // A missing key reads as an empty string, not nil, and the next check proves that the read
        // did not add the storing component.
        Assert.Equal(string.Empty, Run("return (...):GetVar('k')", go));
        Assert.Null(go.GetComponent<MonoCustumVar>());
        Run("local go = ... go:SetVar('k', 'a') go:SetVar('k', 'b')", go);
        Assert.Equal("b", Run("return (...):GetVar('k')", go));
        // A nil key must raise a Lua error; pcall turns it into false as its first result.
        Assert.False((bool)Run("return pcall(function(go) go:GetVar(nil) end, ...)", go)!);
    }

    [Fact]
    public void A_second_click_binding_replaces_the_first_and_the_callback_gets_the_object()
    {
        var go = new SceneObject("btn", rectTransform: true);
        // clicked and down are deliberately not local, since _f.Global reads them after the chunk
        // has ended.
        Run("""
            local go = ...
            go:OnClick(function(o) clicked = 'first' end)
            go:OnClick(function(o) clicked = o.Name end)
            go:OnPointDown(function(o) down = o.Name end)
            """, go);
        var listener = go.GetComponent<EventTriggerListener>()!;
        Assert.Equal("Btn_Click", listener.onClick!.AudioName);
        Assert.Equal(string.Empty, listener.onDown!.AudioName);
        // The handlers are called directly, so no pointer input or frame is needed. Had the second
        // OnClick been ignored, clicked would hold 'first' instead of the object's name.
        listener.onClick.CallEventHandle(go, new PointerEventData(null));
        listener.onDown.CallEventHandle(go, new PointerEventData(null));
        Assert.Equal("btn", _f.Global("clicked"));
        Assert.Equal("btn", _f.Global("down"));
    }

    [Fact]
    public void Destroy_callbacks_run_once_each_and_can_be_removed_or_cleared()
    {
        var kept = new SceneObject("kept");
        var removed = new SceneObject("removed");
        var cleared = new SceneObject("cleared");
        // One function is registered on all three objects. Removal therefore has to recognise the
        // same Lua function when it is passed in again, and must leave the registration on kept
        // alone.
        Run("""
            local kept, removed, cleared = ...
            gone = {}
            local f = function(o) gone[#gone + 1] = o.Name end
            kept:RegisterDestroyCallback(f)
            removed:RegisterDestroyCallback(f)
            removed:RemoveDestroyCallback(f)
            cleared:RegisterDestroyCallback(f)
            cleared:ClearDestroyCallback()
            """, kept, removed, cleared);
        EngineObject.Destroy(kept);
        EngineObject.Destroy(removed);
        EngineObject.Destroy(cleared);
        // Scripts see the object as null straight after Destroy, before any frame has run.
        Assert.True((bool)Run("return Game.MethodExtension.IsNull(...)", kept)!);
        _f.Frames(1);
        // A callback that ran twice would give 'kept,kept'; one that survived its removal or
        // clearing would add that object's name.
        Assert.Equal("kept", Run("return table.concat(gone, ',')"));
    }

    [Fact]
    public void Child_texts_sizes_and_get_or_add_work_on_what_is_there()
    {
        var root = new SceneObject("root", rectTransform: true);
        var title = new SceneObject("Title", root.Transform, rectTransform: true);
        title.AddComponent<Text>();
        var translated = title.AddComponent<TextI18n>();
        // The path 'Missing' names no child. That call must not raise, because the statements
        // after it in the same chunk still have to run.
        Run("""
            local root = ...
            root.Transform:SetChildTextI18n('Title', 'Hello {0}', { 'you' })
            root.Transform:SetChildTextI18n('Missing', 'x', {})
            root:SetRectSize(30, 40)
            local a = root:GetOrAddComponent(Shoal.Engine.UI.Image)
            local b = root:GetOrAddComponent(Shoal.Engine.UI.Image)
            same = a == b
            """, root);
        Assert.Equal("Hello {0}", translated.LanKey);
        Assert.Equal(new System.Numerics.Vector2(30, 40), root.RectTransform!.SizeDelta);
        // The second GetOrAddComponent must find the Image added by the first, and the two results
        // must also compare equal inside Lua.
        Assert.Single(root.GetComponents<Image>());
        Assert.Equal(true, _f.Global("same"));
    }

    [Fact]
    public void ClearLuaEvents_destroys_the_Lua_behaviours_of_the_active_scene_before_UnInit()
    {
        // log is a global made by the entry script and shared with Fish, so one list records the
        // order of calls across both scripts.
        _f.InstallScripts("FishGame", new Dictionary<string, string>
        {
            ["FishGame/Scripts/Entry.lua.txt"] = """
                log = {}
                local t = {}
                function t:UnInit() log[#log + 1] = 'UnInit' end
                return t
                """,
            ["FishGame/Scripts/Fish.lua.txt"] = """
                local F = {}
                F.__index = F
                function F.new() return setmetatable({}, F) end
                function F:OnDestroy() log[#log + 1] = 'OnDestroy:' .. self.gameObject.Name end
                return F
                """,
        });
        // The package has to be named before Entry(), which starts that package's entry script and
        // thereby creates log.
        SysDefines.GamePackage = "FishGame";
        var manager = LuaManager.Instance!;
        manager.Entry();
        var school = new SceneObject("School");
        var first = school.AddComponent<LuaBehaviour>();
        var second = new SceneObject("Fish2", school.Transform).AddComponent<LuaBehaviour>();
        var hidden = new SceneObject("Hidden", school.Transform);
        var third = hidden.AddComponent<LuaBehaviour>();
        hidden.SetActive(false);
        // The dotted name stands for FishGame/Scripts/Fish.lua.txt. The behaviour on the hidden
        // object gets no script.
        first.SetLuaFile("FishGame.Fish");
        second.SetLuaFile("FishGame.Fish");

        manager.ClearLuaEvents();
        _f.Frames(1);

        Assert.True(first.IsDestroyed);
        Assert.True(second.IsDestroyed);
        Assert.False(third.IsDestroyed); // under an inactive object
        // Only the behaviour components go; the object that carried them stays.
        Assert.False(school.IsDestroyed);
        // UnInit is logged ahead of both OnDestroy calls, and the child Fish2 comes before its
        // parent School.
        Assert.Equal("UnInit,OnDestroy:Fish2,OnDestroy:School", Run("return table.concat(log, ',')"));
    }
}
