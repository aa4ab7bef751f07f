using System.Numerics;

namespace Shoal.Engine;

/// <summary>
/// An orthographic camera: it looks along its forward axis (+Z of its transform) and shows
/// <see cref="OrthographicSize"/> world units above and below its centre, the width following
/// the screen's aspect. Screen points are pixels from the bottom-left corner; their Z is the
/// distance in front of the camera. The world pass of the frame draws renderers whose layer is in
/// <see cref="CullingMask"/>, cameras in <see cref="Depth"/> order. The main and UI cameras are
/// found by their tags.
/// </summary>
public sealed class Camera : ScriptComponent
{
    /// <summary>The tag of the main (game world) camera.</summary>
    public const string MainCameraTag = "MainCamera";

    /// <summary>The tag of the camera that shows the UI canvases.</summary>
    public const string UICameraTag = "UICamera";

    private static List<Camera> EnabledCameras => EngineInstance.Current.EnabledCameras;
    private float _orthographicSize = 5f;
    internal Matrix4x4 _screenMatrix;
    internal bool _hasScreenMatrix;
    internal int _screenMatrixStamp;

    /// <summary>Half the visible height, in world units.</summary>
    public float OrthographicSize
    {
        get => _orthographicSize;
        set
        {
            _orthographicSize = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "The orthographic size must be positive.");
            Rendering.RenderChanges.Invalidate(this, Rendering.Invalidation.All);
        }
    }

    /// <summary>Always true: the engine's cameras are orthographic.</summary>
    public bool Orthographic => true;

    /// <summary>Nearest distance drawn.</summary>
    public float NearClipPlane { get; set; } = 0.3f;

    /// <summary>Farthest distance drawn.</summary>
    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>Cameras draw in increasing depth.</summary>
    public float Depth
    {
        get => _depth;
        set
        {
            _depth = value;
            Rendering.RenderChanges.Invalidate(this, Rendering.Invalidation.All);
        }
    }

    private float _depth;

    /// <summary>Layers whose renderers this camera draws (bit n = layer n).</summary>
    public int CullingMask
    {
        get => _cullingMask;
        set
        {
            _cullingMask = value;
            Rendering.RenderChanges.Invalidate(this, Rendering.Invalidation.All);
        }
    }

    private int _cullingMask = -1;

    /// <summary>The colour the frame is cleared to by the deepest camera.</summary>
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 0f);

    /// <summary>Width over height of the screen.</summary>
    public static float Aspect => (float)Screen.Width / Screen.Height;

    /// <summary>The enabled camera of the object tagged "MainCamera", or null.</summary>
    public static Camera? Main => FindByTag(MainCameraTag);

    /// <summary>The camera of the first active object with the tag, or null.</summary>
    public static Camera? FindByTag(string tag)
    {
        for (var i = 0; i < EnabledCameras.Count; i++)
        {
            var camera = EnabledCameras[i];
            if (camera.IsLiveInLoadedScene() && camera.SceneObject.CompareTag(tag))
            {
                return camera;
            }
        }

        return null;
    }

    /// <summary>The enabled cameras in drawing order (by depth, then the order they were enabled).</summary>
    public static void GetEnabledCameras(List<Camera> results)
    {
        results.Clear();
        for (var i = 0; i < EnabledCameras.Count; i++)
        {
            if (EnabledCameras[i].IsLiveInLoadedScene())
            {
                results.Add(EnabledCameras[i]);
            }
        }

        // Insertion sort keeps equal depths in their enabling order.
        for (var i = 1; i < results.Count; i++)
        {
            var c = results[i];
            var j = i - 1;
            while (j >= 0 && results[j].Depth > c.Depth)
            {
                results[j + 1] = results[j];
                j--;
            }

            results[j + 1] = c;
        }
    }

    /// <summary>World units to screen pixels (the scale of the projection).</summary>
    public float PixelsPerUnit => Screen.Height / (2f * _orthographicSize);

    /// <summary>From world space to the camera's own space (x right, y up, z forward), ignoring the camera's scale.</summary>
    public Matrix4x4 WorldToCameraMatrix =>
        Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Transform.Rotation));

    /// <summary>From world space to screen pixels (z: distance in front of the camera).</summary>
    public Matrix4x4 WorldToScreenMatrix
    {
        get
        {
            var ppu = PixelsPerUnit;
            return WorldToCameraMatrix * Matrix4x4.CreateScale(ppu, ppu, 1f) * Matrix4x4.CreateTranslation(Screen.Width / 2f, Screen.Height / 2f, 0f);
        }
    }

    /// <summary>A world point on the screen; Z is its distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => Vector3.Transform(world, WorldToScreenMatrix);

    /// <summary>The world point under a screen point, <paramref name="screen"/>.Z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ppu = PixelsPerUnit;
        var local = new Vector3((screen.X - Screen.Width / 2f) / ppu, (screen.Y - Screen.Height / 2f) / ppu, screen.Z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    /// <summary>The ray from the near plane through a screen point, along the camera's forward axis.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var origin = ScreenToWorldPoint(new Vector3(screen, NearClipPlane));
        return new Ray(origin, Transform.Forward);
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        EnabledCameras.Add(this);
        Rendering.RenderChanges.Invalidate(this, Rendering.Invalidation.All);
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        EnabledCameras.Remove(this);
        Rendering.RenderChanges.Invalidate(this, Rendering.Invalidation.All);
    }
}
