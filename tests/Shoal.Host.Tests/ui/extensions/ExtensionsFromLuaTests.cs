/*
 * Runs Lua scripts against engine components to show that script code can set their fields, call
 * their methods and receive their events. A test builds the objects in C#, publishes them as Lua
 * globals and runs a script that assigns callbacks and starts the work. Frames then advance the
 * components where time is needed. Results come back through Global and Number, which evaluate a
 * Lua expression, or from the C# objects themselves.
 */
using System.Numerics;
using Shoal.Host.Lua.Binding;
using Shoal.Engine;
using Shoal.Engine.UI;

namespace Shoal.Host.Tests.UI.Extensions;

/// <summary>Scripts drive the extension components through the binding list: calls, fields and events.</summary>
public sealed class ExtensionsFromLuaTests : IDisposable
{
    private readonly UISandbox _ui = new();
    private readonly LuaEnv _env = new();

    public void Dispose()
    {
        // The Lua environment goes first, while the engine objects that its globals refer to still
        // have their sandbox.
        _env.Dispose();
        _ui.Dispose();
    }

    /// <summary>
    /// The text is put after "return", so any Lua expression works, such as a table.concat call or
    /// a property read, not just a global's name.
    /// </summary>
    private object? Global(string name) => _env.DoString("return " + name)[0];

    /// <summary>
    /// Convert accepts whichever numeric type Lua hands back. A null result would become 0, so an
    /// expected value should differ from 0 to prove that a callback ran.
    /// </summary>
    private long Number(string name) => Convert.ToInt64(Global(name), System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void A_spin_and_a_flight_report_their_end_to_script_functions()
    {
        var wheel = new SceneObject("wheel").AddComponent<SpinWheel>();
        var coin = new SceneObject("coin").AddComponent<ParabolaPath>();
        _env.Global.Set("wheel", wheel);
        _env.Global.Set("coin", coin);
        _env.DoString("""
            wheel.SectorCount = 6
            wheel.Duration = 0.5
            wheel.OnSpinEnd = function(result) spun = result end
            wheel:Spin(4)
            coin.Duration = 0.3
            coin.Height = 2
            coin.OnArrived = function() arrived = (arrived or 0) + 1 end
            coin:Fly(System.Numerics.Vector3(0, 0, 0), System.Numerics.Vector3(3, 0, 0))
            """);

        // One second outlasts both the 0.5 s spin and the 0.3 s flight, and the time left over
        // would reveal a second arrival in the count.
        _ui.Run(1, 0.05);

        Assert.Equal(4, Number("spun"));
        Assert.Equal(1, Number("arrived"));
        // Six sectors are 60 degrees each, so sector 4 rests at 240.
        Assert.Equal(240f, wheel.Transform.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void A_pooled_list_binds_its_items_through_a_script_function()
    {
        var view = new SceneObject("list", _ui.UIParent, rectTransform: true);
        view.SetActive(false);
        view.RectTransform!.SizeDelta = new Vector2(300, 300);
        var content = new SceneObject("content", view.Transform, rectTransform: true).RectTransform!;
        var row = new SceneObject("row", view.Transform, rectTransform: true);
        row.AddComponent<Image>();
        row.SetActive(false);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        var list = view.AddComponent<PooledScrollList>();
        list.ItemTemplate = row;
        view.SetActive(true);
        _env.Global.Set("list", list);

        // OnBind is set before SetCount because the items are bound within that call: no frame
        // runs before the result is read.
        _env.DoString("""
            bound = {}
            list.ItemSize = 100
            list.OnBind = function(item, index) bound[#bound + 1] = item.Name .. '=' .. index end
            list:SetCount(1000)
            """);

        Assert.Equal("row#0=0 row#1=1 row#2=2 row#3=3 row#4=4 row#5=5", Global("table.concat(bound, ' ')"));
    }

    [Fact]
    public void A_script_plays_a_frame_animation_and_bursts_particles()
    {
        var obj = new SceneObject("fx");
        obj.AddComponent<SpriteRenderer>();
        var animation = obj.AddComponent<FrameAnimation>();
        var texture = new Texture2D(40, 10, "strip");
        animation.Frames = Enumerable.Range(0, 4).Select(i => Sprite.Create(texture, new Rect(i * 10, 0, 10, 10), new Vector2(0.5f, 0.5f))).ToArray();
        var particles = obj.AddComponent<ParticleSystem>();
        // Without steady emission, the particles counted at the end come from the script's
        // Emit(25) alone.
        particles.EmissionRate = 0;
        obj.AddComponent<ParticleSystemRenderer>();
        _env.Global.Set("animation", animation);
        _env.Global.Set("particles", particles);

        _env.DoString("""
            local a = animation
            a.FrameRate = 10
            a.Mode = 1 -- once
            a.OnFinished = function() finished = true end
            a:Restart()
            particles:Emit(25)
            """);
        // Four frames at 10 a second last 0.4 s, so the animation finishes. The particle check
        // also relies on the default lifetime exceeding this half second.
        _ui.Run(0.5, 0.05);

        Assert.Equal(true, Global("finished"));
        Assert.Equal(3, animation.FrameIndex);
        Assert.Equal(25, Number("particles.ParticleCount"));
    }
}
