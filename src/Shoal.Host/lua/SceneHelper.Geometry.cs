using System.Numerics;
using Shoal.Engine;
using Shoal.Engine.UI;

namespace Shoal.Host.Lua;

// Angles (in degrees unless a name says otherwise), screen geometry and ray casts.
public static partial class SceneHelper
{
    private const float DegreesPerRadian = 57.295776f;
    private const int UILayer = 5;

    /// <summary>The angle from (x1, y1) to (x2, y2) measured clockwise (y down): atan2(y1 − y2, x2 − x1) in degrees.</summary>
    public static float CalculateClockwiseAngle(float x1, float y1, float x2, float y2) => MathF.Atan2(y1 - y2, x2 - x1) * DegreesPerRadian;

    /// <summary>The angle from (x1, y1) to (x2, y2) measured anticlockwise: atan2(y2 − y1, x2 − x1) in degrees.</summary>
    public static float CalculateAnticlockwiseAngle(float x1, float y1, float x2, float y2) => MathF.Atan2(y2 - y1, x2 - x1) * DegreesPerRadian;

    /// <summary>The distance between two points.</summary>
    public static float CalculateDistance(Vector2 startPos, Vector2 endPos) => Vector2.Distance(startPos, endPos);

    /// <summary>The angle brought into [0, 360) (−30 → 330, 720 → 0).</summary>
    public static float RectifyAngle(float angle)
    {
        var rest = angle % 360f;
        return rest < 0f ? rest + 360f : rest;
    }

    /// <summary>Degrees to radians.</summary>
    public static float AngleToRadian(float angle) => angle / 180f * MathF.PI;

    /// <summary>The point <paramref name="length"/> away from <paramref name="startPos"/> in the direction <paramref name="angle"/> (degrees).</summary>
    public static Vector2 CalculateDestPointByAngle(Vector2 startPos, float length, float angle)
    {
        var radians = AngleToRadian(angle);
        return startPos + new Vector2(MathF.Cos(radians), MathF.Sin(radians)) * length;
    }

    /// <summary>
    /// A point given in fractions of the screen (x and y from 0 to 1, z from 0 to 1) in world
    /// units: 100 canvas units of the root canvas per world unit, centred, with depth −49 … 49.
    /// </summary>
    public static Vector3 ConvertToVector3(float x, float y, float z)
    {
        var size = RootCanvasSize() * 0.01f;
        return new Vector3(size.X * (x - 0.5f), size.Y * (y - 0.5f), 98f * z - 49f);
    }

    /// <summary>A fish path point in world units: (x, y, z) × 100.</summary>
    public static Vector3 FishConvertToVector3(float x, float y, float z) => new Vector3(x, y, z) * 100f;

    /// <summary>True when the position, projected to the screen by the UI camera, lies left of the centre of the safe area.</summary>
    public static bool InScreenLeft(Vector3 position) => ToScreen(position).X < Screen.SafeArea.Center.X;

    /// <summary>True when the position, projected to the screen by the UI camera, lies above the centre of the safe area.</summary>
    public static bool InScreenTop(Vector3 position) => ToScreen(position).Y > Screen.SafeArea.Center.Y;

    /// <summary>True when the pointer is over a UI graphic of a scene object on the UI layer (5); false without an event system.</summary>
    public static bool IsPointerOverUIObject()
    {
        if (EventSystem.Current is not { } events)
        {
            return false;
        }

        var hits = new List<RaycastResult>();
        events.RaycastAll(Shoal.Engine.Input.PointerPosition, hits);
        return hits.Exists(hit => hit.SceneObject is { Layer: UILayer });
    }

    /// <summary>
    /// The transform of the first 3D collider on <paramref name="layerMask"/> hit by a ray from the
    /// UI camera through the screen point <paramref name="pos"/> within <paramref name="maxDistance"/>;
    /// null when nothing is hit or there is no UI camera.
    /// </summary>
    public static Transform? PhysicsHit(Vector3 pos, float maxDistance, int layerMask)
    {
        if (UICamera() is not { } camera)
        {
            return null;
        }

        var ray = camera.ScreenPointToRay(new Vector2(pos.X, pos.Y));
        return Physics.Raycast(ray, out var hit, maxDistance, layerMask) ? hit.Collider?.Transform : null;
    }

    /// <summary>A 3D physics ray cast along <paramref name="ray"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance, int layerMask) =>
        Physics.Raycast(ray, out hit, maxDistance, layerMask);

    /// <summary>A 3D physics ray cast from <paramref name="pos"/> in the direction (0, 0, −1).</summary>
    public static bool Raycast(Vector3 pos, out RaycastHit hit, float maxDistance, int layerMask) =>
        Physics.Raycast(new Ray(pos, -Vector3.UnitZ), out hit, maxDistance, layerMask);

    // The root canvas's size: the rect of the game controller's own rect transform (the main canvas
    // of the start scene without one).
    private static Vector2 RootCanvasSize()
    {
        if (Controller() is { } controller)
        {
            return controller.ThisT.Rect.Size;
        }

        return UIRoots.Current.MainCanvas is { } canvas && canvas.Transform is RectTransform rect ? rect.Rect.Size : new Vector2(Screen.Width, Screen.Height);
    }

    // The UI camera: the game controller's, else the camera the main canvas draws with.
    private static Camera? UICamera() => Controller()?.UICamera ?? UIRoots.Current.MainCanvas?.WorldCamera ?? Camera.Main;

    private static GameController? Controller() => GameController.Instance is { } controller && EngineObject.IsAlive(controller) ? controller : null;

    private static Vector3 ToScreen(Vector3 position)
    {
        var canvas = UIRoots.Current.MainCanvas;
        if (canvas is not null && canvas.RenderMode == RenderMode.ScreenSpaceOverlay)
        {
            // The overlay canvas's world space is the screen's.
            return position;
        }

        return UICamera() is { } camera ? camera.WorldToScreenPoint(position) : position;
    }
}
