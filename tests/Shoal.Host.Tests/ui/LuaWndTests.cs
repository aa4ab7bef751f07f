/*
 * Checks the contract between Lua scripts and the components LuaBehaviour and LuaWnd. Scripts come
 * from an in-memory module table through a custom loader, and windows from a JSON template handed
 * to the window manager. Most scripts append to a global Lua list named calls, which the tests
 * read back to judge what ran and in which order. Setup must register the loader and set
 * LuaManager.Env before a script is attached, and teardown clears that static state again.
 */
using System.Numerics;
using System.Text;
using Shoal.Host.Lua.Binding;
using Shoal.Host.Lua;
using Shoal.Engine;
using Shoal.Engine.UI;

namespace Shoal.Host.Tests.UI;

/// <summary>Lua windows and behaviours: the class-table contract, injections, buttons, the lifecycle, grey mode.</summary>
public sealed class LuaWndTests : IDisposable
{
    private const string WindowPath = "Assets/Lobby/UI/ShopWnd.prefab";

    // A window that records every call of its script into the global list "calls".
    private const string ShopScript = """
        calls = {}
        local function note(s) calls[#calls + 1] = s end
        local Shop = {}
        Shop.__index = Shop
        function Shop.new() return setmetatable({}, Shop) end
        function Shop:Awake() note('Awake:' .. self.gameObject.Name .. ':' .. math.type(self.count) .. ':' .. self.price .. ':' .. self.title .. ':' .. self.icon.Name) end
        function Shop:OnEnable() note('OnEnable') end
        function Shop:Start() note('Start') end
        function Shop:OnAnimationEnd() note('OnAnimationEnd') end
        function Shop:Update() if calls[#calls] ~= 'Update' then note('Update') end end
        function Shop:OnClose() note('OnClose') end
        function Shop:OnDisable() note('OnDisable') end
        function Shop:OnDestroy() note('OnDestroy:' .. tostring(self.owner ~= nil)) end
        function Shop:OnTriggerEnter2D(other) note('Trigger:' .. other.Name) end
        function Shop:Buy(target, param) note('Buy:' .. target.Name .. ':' .. param .. ':' .. tostring(self == shop_instance)) end
        return Shop
        """;

    private readonly UISandbox _ui = new();
    /// <summary>
    /// Read when a script is first loaded, so a test can add or replace modules up to the moment it
    /// opens its window.
    /// </summary>
    private readonly Dictionary<string, string> _modules = new(StringComparer.Ordinal);
    private readonly LuaEnv _env = new();

    public LuaWndTests()
    {
        _env.AddLoader(Load);
        LuaManager.Env = _env;
        UIManager.LuaBehaviours = LuaWindowLookup.Default;
        // The script notes Update only when it is not already the last entry, so the list does not
        // depend on the number of frames, and OnDestroy notes whether owner was still set.
        _modules["Lobby.UI.Shop"] = ShopScript;
    }

    public void Dispose()
    {
        UIManager.WindowTemplates = null;
        // Windows hold tables that belong to _env, so the sandbox is disposed while that
        // environment still exists.
        _ui.Dispose();
        LuaManager.Env = null;
        _env.Dispose();
    }

    /// <summary>
    /// Null tells Lua that this loader does not know the module.
    /// </summary>
    private byte[]? Load(ref string name) => _modules.TryGetValue(name, out var text) ? Encoding.UTF8.GetBytes(text) : null;

    /// <summary>
    /// The three injected strings cover the three outcomes of conversion: integer, fractional
    /// number and plain text. The buttons argument is pasted in as raw JSON and must be a complete
    /// array. The double dollar sign makes only double braces placeholders, which leaves the JSON
    /// braces alone.
    /// </summary>
    private static string Template(string component, string luaFile, string buttons = "[]") => $$"""
        {
          "name": "ShopWnd",
          "rectTransform": { "sizeDelta": [400, 300] },
          "components": [ { "type": "{{component}}", "fields": {
            "luaFile": "{{luaFile}}",
            "injectionObjects": [ { "name": "icon", "value": { "ref": "Icon" } } ],
            "injectionStrings": [ { "name": "count", "value": "12" }, { "name": "price", "value": "1.5" }, { "name": "title", "value": "Shop" } ],
            "buttonInvokers": {{buttons}}
          } } ],
          "children": [
            { "name": "Icon", "rectTransform": {} },
            { "name": "BuyBtn", "rectTransform": {}, "components": [ { "type": "Image" }, { "type": "Button" } ] }
          ]
        }
        """;

    /// <summary>
    /// The name goes into a JSON string without escaping, so a callback text may hold single quotes
    /// but no double quotes or backslashes.
    /// </summary>
    private static string Invoker(string name, string param = "p") =>
        $$"""{ "button": { "ref": "BuyBtn" }, "luaCallbackName": "{{name}}", "luaCallbackParam": "{{param}}" }""";

    private LuaWnd Open(string template)
    {
        // The loader is replaced on each call, so one test can open a template of its own under
        // the shared path.
        UIManager.WindowTemplates = new Templates(ObjectTemplate.Parse(template, WindowPath));
        var window = Assert.IsType<LuaWnd>(_ui.Windows.Open(WindowPath));
        return window;
    }

    /// <summary>
    /// The list is joined with '|' in Lua and split again here, so a recorded entry must not
    /// contain that character. The script must already have created calls, otherwise table.concat
    /// raises an error.
    /// </summary>
    private List<string> Calls()
    {
        using var results = _env.DoString("return table.concat(calls, '|')");
        return [.. ((string)results[0]!).Split('|', StringSplitOptions.RemoveEmptyEntries)];
    }

    /// <summary>
    /// Invokes the click event directly, without pointer input, so neither layout nor hit testing
    /// plays a part.
    /// </summary>
    private static void Click(LuaWnd window) => window.Transform.Find("BuyBtn")!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();

    /// <summary>
    /// Pins the order of the lifecycle. A script may rely on its injected values in Awake, and on
    /// its owner until OnDestroy has returned.
    /// </summary>
    [Fact]
    public void A_window_from_a_template_runs_its_script_through_the_whole_lifecycle_in_order()
    {
        var window = Open(Template("Game.LuaWnd", "Lobby.UI.Shop"));
        // Both calls happen inside Open, before a frame runs. The Awake entry is built from count,
        // price, title and icon, which shows that injection comes first: "12" is an integer and
        // "1.5" a number.
        Assert.Equal(["Awake:" + window.SceneObject.Name + ":integer:1.5:Shop:Icon", "OnEnable"], Calls());
        Assert.Same(window, _ui.Windows.FindWnd("ShopWnd"));
        Assert.Same(window.luaData, _ui.Windows.FindLuaObject("ShopWnd"));

        _ui.Frame();
        _ui.Frame();
        window.Close();
        _ui.Frame();

        // The first entry was checked above. An Update before OnAnimationEnd would appear as an
        // extra entry, so this also proves that updates wait for the opening animation to end.
        Assert.Equal(["OnEnable", "Start", "OnAnimationEnd", "Update", "OnClose", "OnDisable", "OnDestroy:true"], Calls().Skip(1));
        Assert.Null(window.luaData);
        Assert.Null(_ui.Windows.FindWnd("ShopWnd"));
    }

    [Fact]
    public void Physics_contacts_reach_the_script()
    {
        var window = Open(Template("Game.LuaWnd", "Lobby.UI.Shop"));
        // A 2D contact is reported only if at least one of the two objects has a body; the fish
        // has just a collider.
        window.SceneObject.AddComponent<Rigidbody2D>();
        window.SceneObject.AddComponent<CircleCollider2D>().IsTrigger = true;
        _ui.Frame(); // lays the window out
        var fish = new SceneObject("Fish");
        fish.AddComponent<CircleCollider2D>();
        // Copied after the layout frame, since the window's position is not settled before it.
        fish.Transform.Position = window.Transform.Position;
        for (var i = 0; i < 3; i++)
        {
            // Each frame advances time by one fixed step, so that physics gets to run.
            _ui.Frame(Time.FixedDeltaTime);
        }

        Assert.Contains("Trigger:Fish", Calls());
    }

    /// <summary>
    /// A callback can name a method of the window's own table, a global function, or a dotted path.
    /// The window method and the colon form receive self; the global and the dot form get only
    /// target and param. Text that is not such a name runs as a Lua chunk. If nothing is found,
    /// LuaBridge receives the script name and the full callback text, even where just the middle
    /// part of the path is nil.
    /// </summary>
    [Theory]
    [InlineData("Buy", "Buy:BuyBtn:p:true")]
    [InlineData("Global", "Global:BuyBtn:p")]
    [InlineData("shop.sub:Pay", "Pay:true:BuyBtn:p")]
    [InlineData("shop.Pay2", "Pay2:BuyBtn:p")]
    [InlineData("calls[#calls + 1] = 'chunk'", "chunk")]
    [InlineData("Missing", "missing:Lobby.UI.Shop:Missing")]
    [InlineData("shop.nothing:Pay", "missing:Lobby.UI.Shop:shop.nothing:Pay")]
    public void A_button_calls_what_its_invoker_names(string callbackName, string expected)
    {
        _env.DoString("""
            function Global(target, param) calls[#calls + 1] = 'Global:' .. target.Name .. ':' .. param end
            shop = { sub = {} }
            function shop.sub:Pay(target, param) calls[#calls + 1] = 'Pay:' .. tostring(self == shop.sub) .. ':' .. target.Name .. ':' .. param end
            function shop.Pay2(target, param) calls[#calls + 1] = 'Pay2:' .. target.Name .. ':' .. param end
            LuaBridge = { OnClickHandlerNotFound = function(self, file, name) calls[#calls + 1] = 'missing:' .. file .. ':' .. name end }
            """).Dispose();
        var window = Open(Template("Game.LuaWnd", "Lobby.UI.Shop", "[" + Invoker(callbackName) + "]"));
        // Passes the instance to the chunk as its vararg, so that Buy can compare its self with
        // the very table the window holds.
        _env.DoString("shop_instance = ...", "chunk", window.luaData).Dispose();
        LuaManagerBridgeReset();

        Click(window);

        // Opening has already recorded Awake and OnEnable, so only the last entry belongs to the
        // click. No frame runs in between that could add Update.
        Assert.Equal(expected, Calls()[^1]);
    }

    [Fact]
    public void A_name_with_an_underscore_runs_as_Lua_text_not_as_a_function_of_that_name()
    {
        // The function does exist, so nothing but the form of the name keeps the click from
        // calling it.
        _env.DoString("function Pay_now() calls[#calls + 1] = 'plain' end").Dispose();
        var window = Open(Template("Game.LuaWnd", "Lobby.UI.Shop", "[" + Invoker("Pay_now") + "]"));

        // As Lua text the bare name is not a statement: it fails to compile instead of calling.
        using var log = new Shoal.Testing.LogCapture();
        Click(window);

        Assert.DoesNotContain("plain", Calls());
        // The chunk name in the message carries the script of the window, which tells a maintainer
        // where the faulty callback is set.
        Assert.Contains(log.Entries, e => e.Message.Contains("[Lobby.UI.Shop] chunk", StringComparison.Ordinal));
    }

    /// <summary>
    /// Start is missing from the class and appears on the instance only while Awake runs. Looking
    /// up the lifecycle functions before Awake would miss it.
    /// </summary>
    [Fact]
    public void Functions_that_Awake_adds_to_the_instance_are_read_after_it()
    {
        _modules["Lobby.UI.Late"] = """
            calls = {}
            local Late = {}
            Late.__index = Late
            function Late.new() return setmetatable({}, Late) end
            function Late:Awake()
                self.Start = function() calls[#calls + 1] = 'Start from Awake' end
            end
            return Late
            """;
        Open(Template("Game.LuaWnd", "Lobby.UI.Late"));
        _ui.Frame();
        _ui.Frame();

        Assert.Contains("Start from Awake", Calls());
    }

    [Fact]
    public void A_buttons_sound_plays_before_its_handler_runs()
    {
        // The sound is queried inside the handler itself; a check after the click could not tell
        // which of the two came first.
        _env.DoString("""
            function Heard(target, param) playing = Game.AudioManager.Instance:IsPlayingEffectSound('Btn_Click') end
            """).Dispose();
        var invoker = """{ "button": { "ref": "BuyBtn" }, "luaCallbackName": "Heard", "luaCallbackParam": "", "audioName": "Btn_Click" }""";
        var window = Open(Template("Game.LuaWnd", "Lobby.UI.Shop", "[" + invoker + "]"));

        Click(window);

        Assert.Equal(true, _env.Global.Get("playing"));
    }

    /// <summary>
    /// A Close function on the instance replaces the normal closing: the window counts as closing,
    /// yet stays open until the script finishes the job with CloseDirect.
    /// </summary>
    [Fact]
    public void A_script_close_takes_over_closing_and_runs_once()
    {
        _modules["Lobby.UI.Closer"] = """
            local C = {}
            function C.new()
              local o = { closes = 0 }
              function o.Close(self) self.closes = self.closes + 1 end
              return o
            end
            return C
            """;
        var window = Open(Template("Game.LuaWnd", "Lobby.UI.Closer"));
        window.Close();
        window.Close();
        Assert.True(window.IsClosing);
        Assert.False(window.IsClosed);
        // The second Close is ignored because closing has already begun, so the counter stays at
        // 1.
        Assert.Equal(1, window.luaData!.Get("closes"));
        window.CloseDirect();
        // Destruction takes effect with the next frame, not inside CloseDirect.
        _ui.Frame();
        Assert.True(window.IsDestroyed);
    }

    /// <summary>
    /// The three modules fail at different points: the result is no table, the table has no new,
    /// and new returns something other than a table. All end in the same error and leave luaData
    /// null.
    /// </summary>
    [Theory]
    [InlineData("return 5")]
    [InlineData("return {}")]
    [InlineData("return { new = function() return 3 end }")]
    public void A_module_without_a_class_instance_attaches_nothing(string module)
    {
        _modules["Lobby.UI.Bad"] = module;
        var behaviour = new SceneObject("b").AddComponent<LuaBehaviour>();
        var error = Assert.Throws<LuaScriptError>(() => behaviour.SetLuaFile("Lobby.UI.Bad"));
        Assert.Equal("lua脚本:'Lobby.UI.Bad'未能正确返回类对象", error.Message);
        Assert.Null(behaviour.luaData);
    }

    [Fact]
    public void A_module_name_is_never_run_as_code()
    {
        var behaviour = new SceneObject("b").AddComponent<LuaBehaviour>();
        // The quote in the name would end a Lua string literal. If the name were pasted into
        // source text, the function after it would run and set hacked.
        Assert.ThrowsAny<Exception>(() => behaviour.SetLuaFile("x' .. (function() hacked = true end)() .. '"));
        using var hacked = _env.DoString("return hacked");
        Assert.Null(hacked[0]);
    }

    /// <summary>
    /// The expected values are boxed, so their type counts as well: "12" must be an int, while
    /// "1e3" becomes a double although it is whole. 99999999999 does not fit in 32 bits and becomes
    /// a double too. Empty text stays text and is not turned into zero.
    /// </summary>
    [Theory]
    [InlineData("12", 12)]
    [InlineData("-3", -3)]
    [InlineData("1.5", 1.5)]
    [InlineData("1e3", 1000.0)]
    [InlineData("99999999999", 99999999999.0)]
    [InlineData("abc", "abc")]
    [InlineData("", "")]
    public void An_injected_text_becomes_an_integer_a_number_or_stays_text(string text, object expected) =>
        Assert.Equal(expected, LuaBehaviour.InjectedValue(text));

    [Fact]
    public void A_plain_behaviour_is_not_a_window_and_ClearLuaFile_detaches_its_script()
    {
        _modules["Lobby.UI.Plain"] = """
            calls = {}
            local P = {}
            P.__index = P
            function P.new() return setmetatable({}, P) end
            function P:Update() if calls[#calls] ~= 'Update' then calls[#calls + 1] = 'Update' end end
            function P:OnDestroy() calls[#calls + 1] = 'OnDestroy:' .. tostring(self.owner ~= nil) end
            return P
            """;
        var behaviour = new SceneObject("Plain", _ui.UIParent).AddComponent<LuaBehaviour>();
        Assert.False(behaviour.IsUI);
        behaviour.SetLuaFile("Lobby.UI.Plain");
        Assert.Same(behaviour.luaData, behaviour.SceneObject.GetLuaObject());
        _ui.Frame();
        // Detaching calls the script's OnDestroy with owner still set, but leaves the component
        // itself alive.
        behaviour.ClearLuaFile();
        _ui.Frame();

        // A frame ran after the detach. Had the script still been updated, a second Update would
        // follow OnDestroy, since the script only suppresses repeats next to each other.
        Assert.Equal(["Update", "OnDestroy:true"], Calls());
        Assert.Null(behaviour.luaData);
        Assert.False(behaviour.IsDestroyed);
        Assert.Null(_ui.Windows.FindWnd("Plain"));
    }

    [Fact]
    public void Grey_mode_twice_then_off_restores_the_colours_from_before()
    {
        var window = Open(Template("Game.LuaWnd", "Lobby.UI.Shop"));
        var label = new SceneObject("Label", window.Transform, rectTransform: true).AddComponent<Text>();
        label.Color = new Color(1f, 0f, 0f, 1f);
        var outline = label.SceneObject.AddComponent<Outline>();
        outline.EffectColor = new Color(0f, 0f, 1f, 1f);
        var shadow = new SceneObject("Shadowed", window.Transform, rectTransform: true).AddComponent<Shadow>();
        var image = window.Transform.Find("BuyBtn")!.SceneObject.GetComponent<Image>()!;
        var skeleton = new SceneObject("Fish", window.Transform, rectTransform: true).AddComponent<Shoal.Engine.Skeletons.UISkeleton>();
        // The skeleton has a material of its own while the image has none, so restoring is checked
        // both for an instance and for null.
        var own = new Material(Shader.Find(Shader.UIDefaultName)!);
        skeleton.Material = own;

        window.SetGrey(window.Transform, true);
        // The second call must not save the grey state as the original; otherwise switching off
        // would bring back white instead of red.
        window.SetGrey(window.Transform, true);
        Assert.Equal(Color.White, label.Color);
        Assert.Equal(new Color(0.4f, 0.4f, 0.4f, 1f), outline.EffectColor);
        // A plain shadow is switched off, whereas the outline above stays on and only changes
        // colour.
        Assert.False(shadow.Enabled);
        Assert.Equal("Custom/UI-Gray", image.Material?.Shader.Name);
        Assert.Equal("Custom/UI-Gray", skeleton.Material?.Shader.Name);

        window.SetGrey(window.Transform, false);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), label.Color);
        Assert.Equal(new Color(0f, 0f, 1f, 1f), outline.EffectColor);
        Assert.True(shadow.Enabled);
        Assert.Null(image.Material);
        // The very same material object has to return, not an equal copy.
        Assert.Same(own, skeleton.Material);
    }

    private static void LuaManagerBridgeReset() => LuaManager.UnInit();

    private sealed class Templates(ObjectTemplate template) : IWindowTemplateLoader
    {
        /// <summary>
        /// Answers for the one path used here; null stands for no template at other paths.
        /// </summary>
        public ObjectTemplate? LoadTemplate(string path) => path == WindowPath ? template : null;
    }
}
