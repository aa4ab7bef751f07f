using System.Numerics;

namespace Shoal.Engine.UI;

/// <summary>Conversions between screen points and the local space of UI rectangles.</summary>
public static class RectTransformUtility
{
    /// <summary>From the rectangle's local space (z = 0) to screen pixels, through its canvas.</summary>
    public static Matrix4x4 LocalToScreenMatrix(RectTransform rect)
    {
        var canvas = rect.SceneObject.GetComponentInParent<Canvas>(includeInactive: true);
        var worldToScreen = canvas?.WorldToScreenMatrix ?? Matrix4x4.Identity;
        return rect.LocalToWorldMatrix * worldToScreen;
    }

    /// <summary>The point of the rectangle's local plane under a screen point; false when the rectangle is seen edge-on.</summary>
    public static bool ScreenPointToLocalPoint(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint) =>
        ScreenToLocal(LocalToScreenMatrix(rect), screenPoint, out localPoint);

    /// <summary>True when the screen point lies inside the rectangle (edges included).</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint) =>
        ScreenPointToLocalPoint(rect, screenPoint, out var local) && Contains(rect.Rect, local);

    /// <summary>A local point of the rectangle on the screen.</summary>
    public static Vector2 LocalPointToScreenPoint(RectTransform rect, Vector2 localPoint) => SceneWalk.Project(localPoint, LocalToScreenMatrix(rect));

    internal static bool ScreenToLocal(in Matrix4x4 m, Vector2 screen, out Vector2 local)
    {
        // Solve screen = local.x * (M11, M12) + local.y * (M21, M22) + (M41, M42).
        var det = m.M11 * m.M22 - m.M12 * m.M21;
        if (MathF.Abs(det) < 1e-12f)
        {
            local = default;
            return false;
        }

        var dx = screen.X - m.M41;
        var dy = screen.Y - m.M42;
        local = new Vector2((dx * m.M22 - dy * m.M21) / det, (dy * m.M11 - dx * m.M12) / det);
        return true;
    }

    internal static bool Contains(Rect r, Vector2 p) => p.X >= r.XMin && p.X <= r.XMax && p.Y >= r.YMin && p.Y <= r.YMax;
}
