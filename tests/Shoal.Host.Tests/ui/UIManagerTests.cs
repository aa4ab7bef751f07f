/*
 * Exercises the window registry of UIManager: opening from templates, registering by file name,
 * replacing, hiding, closing and destroying. The constructor registers the probe component and
 * writes the templates before a test opens anything. Frames are stepped by hand, so a test can
 * check the state right after a call and again once animations and destruction have run. The
 * bundle and Lua tests plug their own providers into static UIManager properties, which Dispose
 * clears.
 */
using Shoal.Engine;

namespace Shoal.Host.Tests.UI;

public sealed class UIManagerTests : IDisposable
{
    // A probe window with a closing animation of 0.3 s.
    private const string ProbeTemplate = """
        {
          "name": "Probe",
          "rectTransform": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
          "components": [
            { "type": "Shoal.Host.Tests.UI.ProbeWnd" },
            { "type": "Game.CViewPopUP", "fields": { "items": [
              { "target": { "ref": "panel" }, "animType": "Scale", "playType": "OnlyEnd", "duration": 0.3, "startValue": 1, "endValue": 0, "reverseOnHide": false }
            ] } }
          ],
          "children": [ { "name": "panel", "rectTransform": {} } ]
        }
        """;

    /// <summary>
    /// Parses and loads like any template but carries no window component, so only the check for
    /// that component can reject it.
    /// </summary>
    private const string NoWindowTemplate = """{ "name": "Plain", "rectTransform": {} }""";

    private readonly UISandbox _ui = new();

    public UIManagerTests()
    {
        // The templates name their window component by its type name, so the type has to be known
        // before one of them is turned into objects.
        ComponentTypes.Register<ProbeWnd>();
        _ui.AddResources(("UI/Probe.prefab", ProbeTemplate), ("UI/Plain.prefab", NoWindowTemplate), ("UI/Sub/Deep.prefab", ProbeTemplate));
    }

    public void Dispose()
    {
        // Both properties are static and would otherwise carry this test's providers into the next
        // one.
        UIManager.WindowTemplates = null;
        UIManager.LuaBehaviours = null;
        _ui.Dispose();
    }

    /// <summary>
    /// For templates known to carry a ProbeWnd; a null result passes the cast and only fails at its
    /// first use.
    /// </summary>
    private ProbeWnd Open(string path = "UI/Probe") => (ProbeWnd)_ui.Windows.OpenInner(path)!;

    [Fact]
    public void OpenInner_registers_the_window_under_its_file_name_below_the_window_root_or_the_given_parent()
    {
        // The template's own name is "Probe", but it is read from Deep.prefab and must be
        // registered as "Deep": the last part of the path counts, not the folder or the name
        // inside the template.
        var wnd = Open("UI/Sub/Deep");
        var holder = UISandbox.Stretched("holder", _ui.UIParent);
        var other = (ProbeWnd)_ui.Windows.OpenInner("UI/Probe", holder)!;

        Assert.Same(wnd, _ui.Windows.FindWnd("Deep"));
        Assert.Same(other, _ui.Windows.FindWnd("Probe"));
        Assert.Same(_ui.UIParent, wnd.Transform.Parent);
        Assert.Same(holder, other.Transform.Parent);
        Assert.Equal(new[] { "Deep", "Probe" }, _ui.Windows.WindowDictionary.Keys);
        Assert.Null(_ui.Windows.FindWnd("probe")); // names are case-sensitive
    }

    [Fact]
    public void A_missing_template_or_one_without_a_window_component_yields_nothing_and_is_logged()
    {
        Assert.Null(_ui.Windows.OpenInner(""));
        Assert.Null(_ui.Windows.OpenInner(null));
        Assert.Null(_ui.Windows.OpenInner("UI/Nothing"));
        Assert.Null(_ui.Windows.OpenInner("UI/Plain"));

        // Four calls give two errors: an empty or null path returns null without an error, while a
        // missing template and a missing component each have their own message.
        Assert.Equal(
            new[] { "[UIManager.OpenInner] 预制体加载失败！path:UI/Nothing", "[UIManager.OpenInner] 预制体未添加UIWnd组件！path:UI/Plain" },
            _ui.Logged.Errors);
        Assert.Contains("资源不存在path:UI/Nothing", _ui.Logged.Infos);
        // The object is created before its window component is looked for, so it stays under
        // UIParent although the call returned null. It is accepted with or without the clone
        // suffix.
        Assert.NotNull(_ui.UIParent.Find("Plain(Clone)") ?? _ui.UIParent.Find("Plain"));
        Assert.Empty(_ui.Windows.WindowDictionary);
    }

    [Fact]
    public void Opening_a_single_instance_window_again_closes_the_open_one_with_its_animation()
    {
        var first = Open();
        _ui.Frame();
        var second = Open();

        // The name passes to the new window at once, while the old one is still playing its 0.3 s
        // closing animation.
        Assert.True(first.IsClosing);
        Assert.False(first.IsClosed);
        Assert.Same(second, _ui.Windows.FindWnd("Probe"));
        _ui.Run(0.5);
        Assert.True(first.IsClosed);
        Assert.Equal(1, first.Calls.Count(c => c == "close"));
        // The first window finished closing during the run, and its late departure must not take
        // away the entry that now belongs to the second.
        Assert.Same(second, _ui.Windows.FindWnd("Probe"));
        Assert.False(second.IsClosing);
    }

    [Fact]
    public void An_instance_already_closed_is_not_closed_again_and_is_replaced()
    {
        var first = Open();
        _ui.Frame();
        // CloseDirect finishes the close within the call, so the second opening meets an instance
        // that is already closed and must not run its close hook again.
        first.CloseDirect();
        var second = Open();

        Assert.Equal(1, first.Calls.Count(c => c == "close"));
        Assert.Same(second, _ui.Windows.FindWnd("Probe"));
        // This frame lets the first window's pending destruction happen, which must leave the
        // second one's entry alone.
        _ui.Frame();
        Assert.Same(second, _ui.Windows.FindWnd("Probe"));
    }

    [Fact]
    public void Two_message_boxes_stay_open_and_the_older_one_is_no_longer_registered()
    {
        // The message box template is not written by this class; it comes from the shipped
        // resources that AddResources copies.
        var older = _ui.Windows.OpenInner("UI/MessageBox")!;
        _ui.Frame();
        var newer = _ui.Windows.OpenInner("UI/MessageBox")!;
        _ui.Frame();

        Assert.False(older.IsClosing);
        Assert.Same(newer, _ui.Windows.FindWnd("MessageBox"));
        EngineObject.Destroy(newer.SceneObject);
        _ui.Frame();

        // The older box is still alive but lost its entry when the newer one took the name, and it
        // does not get the entry back when the newer one is destroyed.
        Assert.Null(_ui.Windows.FindWnd("MessageBox"));
        Assert.True(EngineObject.IsAlive(older));
        Assert.Empty(_ui.Windows.WindowDictionary);
    }

    [Fact]
    public void Add_ignores_a_window_registered_under_any_name_and_replaces_the_window_under_a_taken_name()
    {
        // OpenWindow puts the component straight onto an object without registering it, so the
        // names here come only from Add.
        var a = _ui.OpenWindow<ProbeWnd>("a");
        var b = _ui.OpenWindow<ProbeWnd>("b");
        _ui.Windows.Add("X", a);
        _ui.Windows.Add("Y", a);
        Assert.Equal(new[] { "X" }, _ui.Windows.WindowDictionary.Keys);

        _ui.Windows.Add("X", b);
        Assert.Same(b, _ui.Windows.FindWnd("X"));
        // Remove goes by window and not by name: a was pushed out of "X" by b, so removing it must
        // leave b registered.
        _ui.Windows.Remove(a);
        Assert.Same(b, _ui.Windows.FindWnd("X"));
        _ui.Windows.Remove(b);
        Assert.Empty(_ui.Windows.WindowDictionary);
    }

    [Fact]
    public void Close_by_name_removes_the_entry_at_once_while_the_closing_animation_runs()
    {
        var wnd = Open();
        _ui.Frame();
        _ui.Windows.Close("Probe");

        Assert.Null(_ui.Windows.FindWnd("Probe"));
        Assert.True(wnd.IsClosing);
        Assert.False(wnd.IsClosed);
        // The entry is already gone, so this second close finds nothing, just like the unknown
        // name, and neither may throw or disturb the running animation.
        _ui.Windows.Close("Probe");
        _ui.Windows.Close("Unknown");
        _ui.Run(0.5);
        Assert.True(wnd.IsClosed);
    }

    [Fact]
    public void Destroy_by_name_skips_the_animation_and_the_window_still_closes_once()
    {
        var wnd = Open();
        _ui.Frame();
        _ui.Windows.Destroy("Probe");

        Assert.Null(_ui.Windows.FindWnd("Probe"));
        // Destroying never enters the closing state, yet the hook list below must still hold one
        // "close", placed before "finalize".
        Assert.False(wnd.IsClosing);
        _ui.Frame();
        Assert.Equal(new[] { "awake", "start", "animation-end", "close", "finalize" }, wnd.Calls);
    }

    [Fact]
    public void CloseSceneAll_spares_message_boxes_and_when_compelled_empties_the_pools_and_effect_roots()
    {
        var probe = Open();
        var box = _ui.Windows.OpenInner("UI/MessageBox")!;
        // One object under each effect root and one from the pool, to tell the two modes of
        // CloseSceneAll apart.
        var effect = new SceneObject("spark", _ui.EffectUp);
        var below = new SceneObject("ripple", _ui.EffectDown);
        var template = new SceneObject("bullet");
        var pooled = ObjectPoolManager.Instance.Spawn(template, null)!;
        _ui.Frame();

        _ui.Windows.CloseSceneAll(false);
        Assert.True(probe.IsClosing);
        Assert.False(box.IsClosing);
        Assert.True(EngineObject.IsAlive(effect));
        Assert.Single(ObjectPoolManager.Instance.poolList);
        Assert.Same(box, _ui.Windows.FindWnd("MessageBox"));

        // Compelled clearing destroys the effects and pooled objects within the call, without
        // waiting for a frame, but still spares the message box.
        _ui.Windows.CloseSceneAll(true);
        Assert.False(box.IsClosing);
        Assert.True(EngineObject.IsNull(effect) && EngineObject.IsNull(below) && EngineObject.IsNull(pooled));
        Assert.Empty(ObjectPoolManager.Instance.poolList);
    }

    [Fact]
    public void The_all_and_all_except_operations_act_on_every_other_registered_window()
    {
        var a = _ui.OpenWindow<ProbeWnd>("a");
        var b = _ui.OpenWindow<ProbeWnd>("b");
        var c = _ui.OpenWindow<ProbeWnd>("c");
        _ui.Windows.Add("A", a);
        _ui.Windows.Add("B", b);
        _ui.Windows.Add("C", c);
        _ui.Frame();

        _ui.Windows.HideAll();
        Assert.False(a.SceneObject.ActiveSelf || b.SceneObject.ActiveSelf || c.SceneObject.ActiveSelf);
        _ui.Windows.Show("B");
        Assert.True(b.SceneObject.ActiveSelf);

        _ui.Windows.CloseAllExcept("A");
        // These windows have no closing animation, so they are closed as soon as the call returns,
        // while their entries stay until the next frame destroys them.
        Assert.Equal((false, true, true), (a.IsClosed, b.IsClosed, c.IsClosed));
        Assert.Equal(3, _ui.Windows.WindowDictionary.Count); // until they are destroyed
        _ui.Frame();
        Assert.Equal(new[] { "A" }, _ui.Windows.WindowDictionary.Keys);

        _ui.Windows.CloseAll();
        Assert.True(a.IsClosed);
        // Unlike CloseAllExcept, CloseAll leaves the registry empty at once, with no frame in
        // between.
        Assert.Empty(_ui.Windows.WindowDictionary);
    }

    [Fact]
    public void DestroyAllExcept_and_DestroyAll_destroy_without_closing_animations()
    {
        // Both templates carry the 0.3 s closing animation, so a window that never reports
        // IsClosing shows that the animation was skipped.
        var a = Open("UI/Probe");
        var b = Open("UI/Sub/Deep");
        _ui.Frame();
        _ui.Windows.DestroyAllExcept("Probe");
        _ui.Frame();
        Assert.Equal(new[] { "Probe" }, _ui.Windows.WindowDictionary.Keys);
        Assert.True(EngineObject.IsNull(b));

        _ui.Windows.DestroyAll();
        // The registry is empty right after the call, while the object is checked as gone only
        // after the next frame.
        Assert.Empty(_ui.Windows.WindowDictionary);
        _ui.Frame();
        Assert.True(EngineObject.IsNull(a));
        Assert.False(a.IsClosing);
    }

    [Fact]
    public void Show_and_Hide_of_an_unknown_window_are_logged_at_their_levels()
    {
        _ui.Windows.Show("Ghost");
        _ui.Windows.Hide("Ghost");
        // Both calls log the same text, so the levels tell them apart: it must be among the infos,
        // and exactly once among the errors.
        Assert.Contains("窗口不存在id: Ghost", _ui.Logged.Infos);
        Assert.Equal(new[] { "窗口不存在id: Ghost" }, _ui.Logged.Errors);
    }

    [Fact]
    public void UnInit_empties_the_registry()
    {
        Open();
        UIManager.DestroyInstance();
        Assert.Empty(_ui.Windows.WindowDictionary);
    }

    /// <summary>
    /// Finds templates by their full asset path, extension included; an unknown path gives null,
    /// which UIManager treats as a failed load.
    /// </summary>
    private sealed class BundleTemplates(Dictionary<string, ObjectTemplate> templates) : IWindowTemplateLoader
    {
        public ObjectTemplate? LoadTemplate(string path) => templates.GetValueOrDefault(path);
    }

    /// <summary>
    /// Answers with recognisable values, "lua:" plus the window's name and "table", and keeps the
    /// windows it was handed, so a test can show that UIManager passes on both the arguments and
    /// the results.
    /// </summary>
    private sealed class LuaWindows : ILuaBehaviourLookup
    {
        public List<UIWnd> TableGiven { get; } = new();

        public UIWnd? GetLuaWnd(SceneObject root) => root.GetComponent<ProbeWnd>();

        public object? GetLuaObject(UIWnd window) => window is ProbeWnd probe ? "lua:" + probe.Name : null;

        public object NewWindowTable(IReadOnlyList<UIWnd> windows)
        {
            TableGiven.AddRange(windows);
            return "table";
        }

        public bool TryCall(UIWnd behaviour, string function, params object?[] args) => false;
    }

    [Fact]
    public void Open_takes_game_windows_from_the_bundles_and_their_Lua_objects_from_the_Lua_layer()
    {
        var lua = new LuaWindows();
        UIManager.WindowTemplates = new BundleTemplates(new()
        {
            ["Assets/Lobby/UI/LoginWnd.prefab"] = ObjectTemplate.Parse(ProbeTemplate, "Assets/Lobby/UI/LoginWnd.prefab"),
            ["Assets/Lobby/UI/Plain.prefab"] = ObjectTemplate.Parse(NoWindowTemplate, "Assets/Lobby/UI/Plain.prefab"),
            ["Assets/Lobby/UI/Behaviour.prefab"] = ObjectTemplate.Parse(ProbeTemplate.Replace("\"Shoal.Host.Tests.UI.ProbeWnd\" }", "\"Shoal.Host.Tests.UI.ProbeWnd\", \"fields\": { \"Ui\": false } }"), "b"),
        });
        UIManager.LuaBehaviours = lua;

        var login = _ui.Windows.Open("Assets/Lobby/UI/LoginWnd.prefab");
        // The file name without folder and extension becomes the key, as with OpenInner.
        Assert.Same(login, _ui.Windows.FindWnd("LoginWnd"));
        Assert.Equal("lua:" + login!.Name, _ui.Windows.FindLuaObject("LoginWnd"));
        Assert.Null(_ui.Windows.FindLuaObject("Nothing"));
        Assert.Equal("table", _ui.Windows.GetAllWnds());
        // Only LoginWnd is registered at this point, so it alone is handed over for the Lua table.
        Assert.Equal(new UIWnd[] { login }, lua.TableGiven);

        // This template is the probe's with Ui set to false, so IsUI is what sets it apart from
        // LoginWnd.
        var behaviour = _ui.Windows.Open("Assets/Lobby/UI/Behaviour.prefab");
        Assert.NotNull(behaviour);
        Assert.Null(_ui.Windows.FindWnd("Behaviour")); // not a window: returned, not registered

        Assert.Null(_ui.Windows.Open("Assets/Lobby/UI/Plain.prefab"));
        Assert.Null(_ui.Windows.Open("Assets/Lobby/UI/Missing.prefab"));
        Assert.Equal(
            new[] { "[UIManager] 预制体未添加UIWnd组件！path:Assets/Lobby/UI/Plain.prefab", "[UIManager.Open] 预制体加载失败！path:Assets/Lobby/UI/Missing.prefab" },
            _ui.Logged.Errors);
    }

    [Fact]
    public void Without_asset_bundles_a_game_window_cannot_open()
    {
        // Neither bundles nor a Lua window layer: a fresh runtime installs the Lua layer, so take it out.
        UIManager.LuaBehaviours = null;
        Assert.Null(_ui.Windows.Open("Assets/Lobby/UI/LoginWnd.prefab"));
        Assert.Equal(new[] { "[UIManager.Open] 预制体加载失败！path:Assets/Lobby/UI/LoginWnd.prefab" }, _ui.Logged.Errors);
        // With no Lua layer there is nothing to build the window table, so the result is null.
        Assert.Null(_ui.Windows.GetAllWnds());
    }
}
