using System.Numerics;

using Shoal.Engine.Rendering;

namespace Shoal.Engine.UI;

/// <summary>
/// The root of a UI tree, or a nested canvas inside one. A root canvas's rectangle follows the
/// screen (divided by <see cref="ScaleFactor"/>, which a <see cref="CanvasScaler"/> sets). Canvases
/// draw after the world, in increasing sorting order, equal orders in hierarchy order. A nested
/// canvas with <see cref="OverrideSorting"/> draws with its own <see cref="SortingOrder"/>;
/// otherwise it is part of its parent's drawing. Graphics under a canvas receive pointer events
/// only when that canvas (the nearest one above them) has a <see cref="GraphicRaycaster"/>.
/// </summary>
public sealed class Canvas : ScriptComponent
{
    private int _sortingOrder;
    internal static List<Canvas> Live => EngineInstance.Current.LiveCanvases;
    internal Matrix4x4 _screenMatrix;
    internal bool _hasScreenMatrix;
    internal int _screenMatrixStamp;

    /// <summary>How a root canvas is placed (nested canvases follow their root).</summary>
    public RenderMode RenderMode
    {
        get => _renderMode;
        set => SetLayout(ref _renderMode, value);
    }

    private RenderMode _renderMode = RenderMode.ScreenSpaceOverlay;

    /// <summary>The camera of a camera-space canvas (the UI camera); without one it behaves as an overlay.</summary>
    public Camera? WorldCamera
    {
        get => _worldCamera;
        set => SetLayout(ref _worldCamera, value);
    }

    private Camera? _worldCamera;

    /// <summary>Distance from the camera of a camera-space canvas, in world units.</summary>
    public float PlaneDistance
    {
        get => _planeDistance;
        set => SetLayout(ref _planeDistance, value);
    }

    private float _planeDistance = 100f;

    /// <summary>When true a nested canvas sorts by its own <see cref="SortingOrder"/>.</summary>
    public bool OverrideSorting
    {
        get => _overrideSorting;
        set => SetLayout(ref _overrideSorting, value);
    }

    private bool _overrideSorting;

    /// <summary>The sorting order (of a root canvas, or of a nested one that overrides sorting).</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set => SetLayout(ref _sortingOrder, value);
    }

    /// <summary>Screen pixels per canvas unit (root canvases; nested ones read their root's).</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set => SetLayout(ref _scaleFactor, value);
    }

    private float _scaleFactor = 1f;

    /// <summary>Sprite pixels per canvas unit at a sprite's own pixels-per-unit of 100.</summary>
    public float ReferencePixelsPerUnit
    {
        get => _referencePixelsPerUnit;
        set => SetLayout(ref _referencePixelsPerUnit, value);
    }

    private float _referencePixelsPerUnit = 100f;

    /// <summary>The enabled canvas above this one, or null for a root.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c is not null && c.Enabled)
                {
                    return c;
                }
            }

            return null;
        }
    }

    /// <summary>True when no enabled canvas lies above.</summary>
    public bool IsRootCanvas => ParentCanvas is null;

    /// <summary>The root canvas of this tree.</summary>
    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var p = ParentCanvas; p is not null; p = p.ParentCanvas)
            {
                c = p;
            }

            return c;
        }
    }

    /// <summary>The order the canvas draws and is hit at: its own when root or overriding, else its parent's.</summary>
    public int EffectiveSortingOrder
    {
        get
        {
            if (OverrideSorting)
            {
                return _sortingOrder;
            }

            var parent = ParentCanvas;
            return parent is null ? _sortingOrder : parent.EffectiveSortingOrder;
        }
    }

    /// <summary>From this canvas tree's world space to screen pixels (of the root canvas's mode and camera).</summary>
    public Matrix4x4 WorldToScreenMatrix
    {
        get
        {
            var root = RootCanvas;
            return root.RenderMode == RenderMode.ScreenSpaceCamera && EngineObject.IsAlive(root.WorldCamera)
                ? root.WorldCamera!.WorldToScreenMatrix
                : Matrix4x4.Identity;
        }
    }

    /// <summary>
    /// Places a root canvas on the screen: its rectangle becomes the screen size over the scale
    /// factor, centred on the screen (overlay) or in front of its camera. Only changed values are
    /// written, so that an unchanged screen leaves the layout below untouched.
    /// </summary>
    public void UpdateRootLayout()
    {
        if (!IsRootCanvas)
        {
            return;
        }

        var scaler = SceneObject.GetComponent<CanvasScaler>();
        if (scaler is not null && scaler.Enabled)
        {
            var factor = scaler.ComputeScaleFactor(Screen.Width, Screen.Height);
            if (factor != ScaleFactor)
            {
                ScaleFactor = factor;
            }
        }

        var rect = RectTransform ?? SceneObject.AddComponent<RectTransform>();
        var scale = ScaleFactor <= 0f ? 1f : ScaleFactor;
        var size = new Vector2(Screen.Width / scale, Screen.Height / scale);
        Set(rect, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), size);

        Vector3 position;
        Quaternion rotation;
        float worldPerUnit;
        if (RenderMode == RenderMode.ScreenSpaceCamera && EngineObject.IsAlive(WorldCamera))
        {
            var cam = WorldCamera!.Transform;
            position = cam.Position + cam.Forward * PlaneDistance;
            rotation = cam.Rotation;
            worldPerUnit = scale / WorldCamera.PixelsPerUnit;
        }
        else
        {
            position = new Vector3(Screen.Width / 2f, Screen.Height / 2f, 0f);
            rotation = Quaternion.Identity;
            worldPerUnit = scale;
        }

        var worldScale = new Vector3(worldPerUnit);
        if (rect.Parent is null)
        {
            if (rect.LocalPosition != position) rect.LocalPosition = position;
            if (rect.LocalRotation != rotation) rect.LocalRotation = rotation;
            if (rect.LocalScale != worldScale) rect.LocalScale = worldScale;
        }
        else
        {
            if (Vector3.DistanceSquared(rect.Position, position) > 1e-10f) rect.Position = position;
            if (rect.Rotation != rotation) rect.Rotation = rotation;
            var parentScale = rect.Parent.LossyScale;
            var local = new Vector3(worldPerUnit / NonZero(parentScale.X), worldPerUnit / NonZero(parentScale.Y), worldPerUnit / NonZero(parentScale.Z));
            if (rect.LocalScale != local) rect.LocalScale = local;
        }
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        if (RectTransform is null)
        {
            SceneObject.AddComponent<RectTransform>();
        }
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        Live.Add(this);
        RenderChanges.Invalidate(this, Invalidation.Layout);
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        Live.Remove(this);
        RenderChanges.Invalidate(this, Invalidation.Layout);
    }

    private static float NonZero(float v) => MathF.Abs(v) < 1e-12f ? 1f : v;

    private static void Set(RectTransform rect, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 size)
    {
        if (rect.AnchorMin != anchorMin) rect.AnchorMin = anchorMin;
        if (rect.AnchorMax != anchorMax) rect.AnchorMax = anchorMax;
        if (rect.Pivot != pivot) rect.Pivot = pivot;
        if (rect.SizeDelta != size) rect.SizeDelta = size;
    }

    // Every setting of a canvas changes where and in which order its graphics draw.
    private void SetLayout<T>(ref T field, T value)
    {
        field = value;
        RenderChanges.Invalidate(this, Invalidation.Layout);
    }
}
