/*
 * Runs the whole path of a Lua window: a module is written to disk with a bundle, its manifest is
 * loaded, and the lobby script opens the window by its asset path. The template names the Lua
 * class, which is loaded from the module's script package, and its injected values and button
 * callback are then checked from both sides. Template loaders, bundles and manifests are static,
 * so they are cleared before and after the test.
 */
using Shoal.Host.Lua;
using Shoal.Engine;
using Shoal.Engine.UI;
using Shoal.Host.Tests.Lua;
using Shoal.Testing;

namespace Shoal.Host.Tests.UI;

/// <summary>A Lua window end to end: the template from a bundle, the class from the lobby's script package, opened by a script.</summary>
public sealed class LuaWndBundleTests : IDisposable
{
    private readonly LuaManagerFixture _f = new();

    public LuaWndBundleTests()
    {
        AssetBundleManager.UnloadAll();
        AssetBundleManifest.UnloadAll();
        UIManager.WindowTemplates = BundleWindowTemplates.Instance;
        AudioManager.AssetAudio = AssetBundleLoaders.Instance;
        UIManager.LuaBehaviours = LuaWindowLookup.Default;
    }

    public void Dispose()
    {
        UIManager.DestroyInstance();
        UIManager.WindowTemplates = null;
        AssetBundleManager.UnloadAll();
        AssetBundleManifest.UnloadAll();
        _f.Dispose();
    }

    [Fact]
    public void A_script_opens_a_window_whose_template_and_class_come_from_the_module()
    {
        // The callback supplies the bytes of each asset put in the bundle; null means there is no
        // content for that name.
        InstalledModule.Write(_f.DataPath, "Lobby", [new TestBundle("lobby/ui.bundle", ["Lobby/UI/ShopWnd.prefab"])], asset => asset switch
        {
            "Lobby/UI/ShopWnd.prefab" => """
                { "format": 1, "name": "ShopWnd", "rectTransform": {},
                  "components": [ { "type": "LuaWnd", "fields": {
                    "luaFile": "Lobby.UI.ShopWnd",
                    "injectionStrings": [ { "name": "price", "value": "12" } ],
                    "buttonInvokers": [ { "button": { "ref": "Buy" }, "luaCallbackName": "OnBuy", "luaCallbackParam": "gold" } ] } } ],
                  "children": [ { "name": "Buy", "rectTransform": {}, "components": [ { "type": "Image" }, { "type": "Button" } ] } ] }
                """u8.ToArray(),
            _ => null,
        });
        // The manifest must be loaded before the lobby starts, because its start function opens
        // the window from the bundle.
        Assert.True(MainLoop.Await(AssetBundleManifest.LoadAsync("Lobby", true)));
        _f.StartLobby("""
            function start()
              shop = Game.UIManager.Instance:Open('Lobby/UI/ShopWnd.prefab', nil)
            end
            """, new Dictionary<string, string>
        {
            ["Lobby/Scripts/UI/ShopWnd.lua.txt"] = """
                local ShopWnd = {}
                ShopWnd.__index = ShopWnd
                function ShopWnd.new() return setmetatable({}, ShopWnd) end
                function ShopWnd:Start() started = self.price end
                function ShopWnd:OnBuy(button, what) bought = button.Name .. ':' .. what .. ':' .. self.price end
                return ShopWnd
                """,
        });
        // Frames are needed for the window's Start, which copies the injected price into a global.
        _f.Frames(2);

        var window = Assert.IsType<LuaWnd>(UIManager.Instance.FindWnd("ShopWnd"));
        // The template holds the text "12"; injection turned it into an integer.
        Assert.Equal(12, _f.Global("started"));
        window.Transform.Find("Buy")!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
        // Button name, callback parameter and injected price, in that order, show that the method
        // ran on the instance.
        Assert.Equal("Buy:gold:12", _f.Global("bought"));
        // The manager's lookup by window name and the window's own luaData must give the same Lua
        // table, not two copies.
        using var lua = _f.Env.DoString("return Game.UIManager.Instance:FindLuaObject('ShopWnd') == shop.luaData");
        Assert.Equal(true, lua[0]);
    }
}
