using System.Numerics;
using Shoal.Engine;
using Shoal.Engine.Tweening;
using Shoal.Engine.UI;

namespace Shoal.Host.Boot;

/// <summary>
/// The start scene "Entry": the root "Canvas" (the main canvas, its scaler and raycaster, and the
/// root component <see cref="GameController"/>) with the roots "EffectDown", "UIParent" and
/// "EffectUp" in drawing order; the main camera (tagged "MainCamera") and the UI camera (tagged
/// "UICamera", carrying the shake tween that <see cref="GameController.ShakeCamera(int)"/> plays).
/// <see cref="HostRuntime.Install"/> registers it; the restart loads it again.
/// </summary>
public static class EntryScene
{
    /// <summary>The scene's name.</summary>
    public const string Name = "Entry";

    /// <summary>The root object's name.</summary>
    public const string CanvasName = "Canvas";

    /// <summary>Registers the scene's builder (again: the latest registration wins).</summary>
    public static void Register() => Scenes.Register(Name, Build);

    /// <summary>Builds the scene's objects into the scene being loaded.</summary>
    public static void Build(Scene scene)
    {
        var mainCamera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        mainCamera.AddComponent<Camera>();
        mainCamera.Transform.LocalPosition = new Vector3(0f, 0f, -10f);

        var uiCamera = new SceneObject("UICamera") { Tag = GameController.UICameraTag };
        uiCamera.AddComponent<Camera>();
        var shake = uiCamera.AddComponent<TweenAnimation>();
        shake.AnimationType = TweenAnimation.Kind.ShakePosition;
        shake.AutoPlay = false;
        shake.FadeOut = true;

        var root = new SceneObject(CanvasName, rectTransform: true);
        root.AddComponent<Canvas>();
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(SysDefines.WIDTH, SysDefines.HEIGHT);
        root.AddComponent<GraphicRaycaster>();
        Stretched("EffectDown", root.Transform);
        Stretched("UIParent", root.Transform);
        Stretched("EffectUp", root.Transform);

        // Last: the controller starts the host as it is added, and the boot window needs "UIParent".
        root.AddComponent<GameController>();
    }

    private static void Stretched(string name, Transform parent)
    {
        var rect = new SceneObject(name, parent, rectTransform: true).RectTransform!;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
    }
}
