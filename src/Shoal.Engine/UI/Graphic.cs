using System.Numerics;
using Shoal.Engine.Rendering;
using Shoal.Engine.Tweening;

namespace Shoal.Engine.UI;

/// <summary>
/// The base of everything a canvas draws: a colour, a material, whether the pointer can hit it,
/// and a mesh built in the graphic's local rect space (<see cref="OnPopulateMesh"/>), then changed
/// by the mesh modifiers on the same object (<see cref="IMeshModifier"/>). The mesh is built
/// again only after <see cref="SetVerticesDirty"/> or a change of the rectangle's size.
/// </summary>
public abstract partial class Graphic : ScriptComponent
{
    [ProcessLifetime("a default made once")]
    private static Material? _defaultMaterial;
    private readonly VertexHelper _mesh = new();
    private readonly List<IMeshModifier> _modifiers = new(2);
    private Color _color = Color.White;
    private Material? _material;
    private int _meshVersion;
    private int _builtVersion = -1;
    private Rect _builtRect;
    private Tweener<Color>? _crossFade;

    /// <summary>The material every graphic uses unless given one ("UI/Default").</summary>
    public static Material DefaultMaterial => _defaultMaterial ??= new Material(Shader.Find(Shader.UIDefaultName)!);

    /// <summary>The base colour (multiplied into the vertices).</summary>
    public Color Color
    {
        get => _color;
        set
        {
            if (_color != value)
            {
                _color = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>Whether the pointer can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The material; null means <see cref="DefaultMaterial"/>.</summary>
    public Material? Material
    {
        get => _material;
        set
        {
            _material = value;
            _screen.Version++;
            RenderChanges.Changed(this);
        }
    }

    /// <summary>The material the draw list carries.</summary>
    public Material MaterialForRendering => _material ?? DefaultMaterial;

    /// <summary>The texture drawn (null: plain colour).</summary>
    public virtual Texture2D? MainTexture => null;

    /// <summary>The colour multiplied in on top of <see cref="Color"/> by transitions (<see cref="CrossFadeColor"/>).</summary>
    public Color TintColor
    {
        get => _screen.Tint;
        private set
        {
            if (_screen.Tint != value)
            {
                _screen.Tint = value;
                _screen.Changes++;
                RenderChanges.Changed(this);
            }
        }
    }

    /// <summary>The nearest canvas at or above this graphic.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>(includeInactive: true);

    /// <summary>Grows each time the mesh must be built again.</summary>
    public int MeshVersion => _meshVersion;

    /// <summary>Marks the mesh for rebuilding (call it after changing anything the mesh depends on).</summary>
    public void SetVerticesDirty()
    {
        _meshVersion++;
        _screen.Changes++;
        RenderChanges.Changed(this);
    }

    /// <summary>Marks everything for rebuilding.</summary>
    public virtual void SetAllDirty() => SetVerticesDirty();

    /// <summary>
    /// Fades the tint to <paramref name="target"/> over <paramref name="duration"/> seconds (at once
    /// for 0), on unscaled time when <paramref name="ignoreTimeScale"/>; alpha too when <paramref name="useAlpha"/>.
    /// </summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        _crossFade?.Kill();
        _crossFade = null;
        var start = TintColor;
        var end = useAlpha ? target : target.WithAlpha(start.A);
        if (duration <= 0f || !IsActiveAndEnabled)
        {
            TintColor = end;
            return;
        }

        _crossFade = Tweens.To(() => TintColor, c => TintColor = c, end, duration)
            .SetEase(Ease.Linear)
            .SetUpdate(ignoreTimeScale)
            .SetTarget(this)
            .OnKill(() => _crossFade = null);
    }

    /// <summary>Fades the tint's alpha alone.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        CrossFadeColor(TintColor.WithAlpha(alpha), duration, ignoreTimeScale, useAlpha: true);

    /// <summary>Makes the rectangle the size the content wants (images: the sprite's size).</summary>
    public virtual void SetNativeSize()
    {
    }

    /// <summary>True when a screen point may count as a hit (the rectangle test is done already); images may refine it.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint) => true;

    /// <summary>The last built mesh, without rebuilding.</summary>
    internal VertexHelper CachedMesh => _mesh;

    /// <summary>The mesh in local space, built now when it is out of date.</summary>
    public VertexHelper GetMesh()
    {
        var rect = RectTransform?.Rect ?? default;
        if (_builtVersion == _meshVersion && rect == _builtRect)
        {
            return _mesh;
        }

        _mesh.Clear();
        OnPopulateMesh(_mesh, rect);
        SceneObject.GetComponents(_modifiers);
        for (var i = 0; i < _modifiers.Count; i++)
        {
            var modifier = _modifiers[i];
            if (modifier is ScriptComponent { Enabled: false })
            {
                continue;
            }

            modifier.ModifyMesh(_mesh);
        }

        _modifiers.Clear();
        _builtRect = rect;
        _builtVersion = _meshVersion;
        return _mesh;
    }

    /// <summary>Fills the mesh for a rectangle (local space, the pivot at 0,0). The default is one quad in the colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh, Rect rect) =>
        vh.AddRect(rect, new Rect(0, 0, 1, 1), Color32.FromColor(Color));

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
        RenderChanges.LayoutChanged();
        SetVerticesDirty();
    }

    /// <inheritdoc />
    protected override void OnDisable() => RenderChanges.LayoutChanged();

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        _crossFade?.Kill();
        _crossFade = null;
    }
}
