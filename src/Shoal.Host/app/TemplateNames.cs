using Shoal.Engine;

namespace Shoal.Host.App;

/// <summary>
/// The names object templates know the host's component types by: the C# full name each type had
/// when templates were first stored ("Game.MessageBox", "GameLogic.Lua.ButtonClickAnim"). A name is
/// the stored templates' contract and the type only its current implementation, so a type can move
/// to another namespace while every template already written keeps naming it the same way (see
/// Shoal.Engine/Templates/TemplateFormat.md). A new host component type gets a line here under the
/// name templates are to use; a type whose short name is unique is found by that name too.
/// </summary>
public static class TemplateNames
{
    /// <summary>Every template-visible component type of the host, by its template name.</summary>
    public static IReadOnlyList<KeyValuePair<string, Type>> Entries { get; } =
    [
        // boot/
        new("Game.GameController", typeof(GameController)),
        new("Game.HotUpdateWnd", typeof(HotUpdateWnd)),
        new("Game.RestartGameComponent", typeof(RestartGameComponent)),

        // platform/
        new("Game.LogCat", typeof(LogCat)),
        new("Game.FpsDisplayState", typeof(FpsDisplayState)),

        // audio/
        new("Game.AudioManager", typeof(AudioManager)),

        // i18n/
        new("Game.ImageI18n", typeof(ImageI18n)),
        new("Game.TextI18n", typeof(TextI18n)),

        // lua/
        new("HotPatch.LuaManager", typeof(LuaManager)),
        new("Game.MonoCustumVar", typeof(MonoCustumVar)),
        new("Game.MonoEvent", typeof(MonoEvent)),
        new("Game.LuaBehaviour", typeof(LuaBehaviour)),
        new("Game.LuaWnd", typeof(LuaWnd)),

        // ui/
        new("Game.CViewPopUP", typeof(CViewPopUP)),
        new("Game.HintMessage", typeof(HintMessage)),
        new("Game.MessageBox", typeof(MessageBox)),
        new("Game.PersistentRoutineRunner", typeof(PersistentRoutineRunner)),
        new("Game.UIDepth", typeof(UIDepth)),
        new("Game.Waiting", typeof(Waiting)),

        // ui/adapt/
        new("Game.AdapterCanvasResolution", typeof(AdapterCanvasResolution)),
        new("Game.AdapterNoBorderScale", typeof(AdapterNoBorderScale)),
        new("Game.BackgroundAutoAdapt", typeof(BackgroundAutoAdapt)),
        new("Game.NotchFit", typeof(NotchFit)),
        new("Game.ScaleAdapterDialog", typeof(ScaleAdapterDialog)),
        new("Game.ScaleAdapterParent", typeof(ScaleAdapterParent)),

        // ui/extensions/
        new("Game.UI.Extensions.CannonAnimation", typeof(CannonAnimation)),
        new("Game.UI.Extensions.DragSource", typeof(DragSource)),
        new("Game.UI.Extensions.DropTarget", typeof(DropTarget)),
        new("Game.UI.Extensions.FrameAnimation", typeof(FrameAnimation)),
        new("Game.UI.Extensions.HoleImage", typeof(HoleImage)),
        new("Game.UI.Extensions.ParabolaPath", typeof(ParabolaPath)),
        new("Game.UI.Extensions.PooledScrollList", typeof(PooledScrollList)),
        new("Game.UI.Extensions.SpinWheel", typeof(SpinWheel)),
        new("Game.UI.Extensions.UUICenterOnChild", typeof(UUICenterOnChild)),

        // ui/touch/
        new("GameLogic.Lua.ButtonClickAnim", typeof(ButtonClickAnim)),
        new("Game.EventTriggerListener", typeof(EventTriggerListener)),
        new("Game.LongPress", typeof(LongPress)),
        new("Game.ToggleHelper", typeof(ToggleHelper)),
        new("Game.UITouchPass", typeof(UITouchPass)),

        // ui/widgets/
        new("Game.CenteredRow", typeof(CenteredRow)),
        new("Game.EllipsisFit", typeof(EllipsisFit)),
        new("Launch.FadeOutForTime", typeof(FadeOutForTime)),
        new("Game.ItemScrollView", typeof(ItemScrollView)),
        new("Game.LiveEff", typeof(LiveEff)),
        new("Game.MyGradient", typeof(MyGradient)),
        new("Game.ObjectPoolManager", typeof(ObjectPoolManager)),
        new("Game.PageView", typeof(PageView)),
        new("Game.SpinRotation", typeof(SpinRotation)),
        new("Game.SyncSceneObject", typeof(SyncSceneObject)),
        new("Game.UVMove", typeof(UVMove)),
    ];

    /// <summary>
    /// Registers the host's component types for templates: every public component type of the host
    /// by its full and short name, then each under its name here.
    /// </summary>
    /// <exception cref="InvalidOperationException">A name here already stands for another type.</exception>
    public static void Register()
    {
        ComponentTypes.RegisterAssembly(typeof(TemplateNames).Assembly);
        foreach (var (name, type) in Entries)
        {
            ComponentTypes.Register(name, type);
        }
    }
}
