/*
 * Shows the window framework at work on a canvas of its own, laid over the gallery's. Build first
 * clears the shared window state, then makes the root canvas, registers a sample lobby with
 * UIManager and opens a message box on top. BuildLobby draws the lobby and wires its three buttons
 * to the static window services. TimerPump drives the timers that the waiting button depends on.
 */
using System.Numerics;
using Shoal.Engine;
using Shoal.Engine.UI;
using EngineColor = Shoal.Engine.Color;
using UIText = Shoal.Engine.UI.Text;

namespace Shoal.Desktop.Gallery.Pages;

/// <summary>
/// The framework's windows over a full-screen window root: a normal window (a lobby-like screen)
/// with a message box over it as the page opens; its buttons open another message box, a
/// floating hint or the waiting indicator.
/// </summary>
public sealed class WindowsPage : GalleryPage
{
    /// <inheritdoc />
    public override string Title => "Windows";

    /// <inheritdoc />
    public override string Description => "a message box over a normal window; the buttons show a box with a countdown, hints and the waiting indicator";

    /// <inheritdoc />
    public override void Build(GalleryKit kit, RectTransform area)
    {
        LocaleSelector.Reload();
        // The manager and the roots are reached statically, so what an earlier visit left must go
        // before this page's root and lobby are made.
        UIManager.DestroyInstance();
        UIRoots.Reset();

        // The start scene's window root, over the whole screen as in the game.
        var root = kit.Own(new SceneObject("Canvas", rectTransform: true));
        var canvas = root.AddComponent<Canvas>();
        // Puts the windows above the gallery's canvas, which sets no sorting order.
        canvas.SortingOrder = 10;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = WidgetGallery.DesignSize;
        // Mode, design size and match equal those of the gallery's canvas, so a unit is as large
        // in both and the 1920-wide title spans the design width.
        scaler.MatchWidthOrHeight = 0.5f;
        root.AddComponent<GraphicRaycaster>();
        // Without this pump the page itself would run no timers, and the pop scheduled by the
        // waiting button would depend on someone else calling TimerCore.Run.
        root.AddComponent<TimerPump>();
        var uiParent = kit.Stretch("UIParent", root.Transform);

        var lobby = kit.Stretch("LobbyWnd", uiParent);
        BuildLobby(kit, lobby);
        UIManager.Instance.Add("LobbyWnd", lobby.SceneObject.AddComponent<SampleWnd>());

        // Opened after the lobby is registered, so that there is a normal window for the box to
        // cover. Neither button gets a callback.
        MessageBox.Show("Network connection failed", MessageBoxType.OkCancel, null, null);
    }

    private static void BuildLobby(GalleryKit kit, RectTransform lobby)
    {
        var background = kit.Stretch("background", lobby).SceneObject.AddComponent<Image>();
        background.Sprite = kit.White;
        var gradient = background.SceneObject.AddComponent<MyGradient>();
        gradient.TopColor = EngineColor.FromBytes(30, 111, 168);
        gradient.BottomColor = EngineColor.FromBytes(6, 33, 61);

        var title = kit.Label("title", lobby, 0, 40, 1920, 140, "Fish Hunter", 96, EngineColor.FromBytes(255, 224, 138), TextAnchor.MiddleCenter);
        title.FontStyle = FontStyle.Bold;
        var outline = title.SceneObject.AddComponent<Outline>();
        outline.EffectColor = EngineColor.FromBytes(11, 61, 110);
        outline.EffectDistance = new Vector2(3, -3);
        kit.Label("coins", lobby, 1400, 60, 460, 60, "Coins: 12,800", 40, EngineColor.FromBytes(255, 213, 74), TextAnchor.MiddleRight);

        var rooms = new[] { ("Shallow Reef", "x1 - x10"), ("Coral Garden", "x10 - x100"), ("Deep Trench", "x100 - x1000") };
        for (var i = 0; i < rooms.Length; i++)
        {
            // Cards are 480 wide with gaps of 60: they start at 180, 720 and 1260, and the last
            // ends at 1740, leaving 180 free on both sides.
            var card = kit.Image("room" + i, lobby, 180 + (i * 540), 300, 480, 520, EngineColor.FromBytes(16, 42, 74));
            var cardOutline = card.SceneObject.AddComponent<Outline>();
            cardOutline.EffectColor = EngineColor.FromBytes(110, 155, 224);
            cardOutline.EffectDistance = new Vector2(3, -3);
            // Positions are now relative to the card: 140 + 200 + 140 = 480 centres the disc.
            kit.Image("fish", card.Transform, 140, 70, 200, 200, EngineColor.FromBytes(242, 154, 31), kit.Disc);
            kit.Label("name", card.Transform, 0, 300, 480, 70, rooms[i].Item1, 48, EngineColor.White, TextAnchor.MiddleCenter);
            kit.Label("bet", card.Transform, 0, 370, 480, 50, rooms[i].Item2, 34, EngineColor.FromBytes(169, 193, 230), TextAnchor.MiddleCenter);
        }

        kit.Button("btnBox", lobby, 180, 900, 420, 110, "Message box", () =>
            MessageBox.ShowByTime("Exit game", MessageBoxType.YesNo, 5, null, null));
        // The message is a JSON array, a text with a {0} place followed by the value for it; the
        // raw string literal keeps its quotes unescaped.
        kit.Button("btnHint", lobby, 750, 900, 420, 110, "Hint", () =>
            UIManager.Instance.ShowHintMessage("""["Loading: {0}", "Coral Garden"]"""));
        kit.Button("btnWaiting", lobby, 1320, 900, 420, 110, "Waiting 2 s", () =>
        {
            UIManager.Instance.PushWaiting();
            // Every click schedules one pop for its own push, so repeated clicks stay balanced.
            // The delegate is bound to the manager current at the click, not to whichever exists
            // two seconds later.
            TimerCore.ScheduleOnce(2f, UIManager.Instance.PopWaiting);
        });
    }

    /// <summary>A plain normal window (layer 4).</summary>
    public sealed class SampleWnd : UIWnd;

    /// <summary>Runs the timers once per frame, as the application controller does in the game.</summary>
    public sealed class TimerPump : ScriptComponent
    {
        /// <inheritdoc />
        protected override void Update() => TimerCore.Run();
    }
}
