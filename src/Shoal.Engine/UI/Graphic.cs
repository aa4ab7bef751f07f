using System.Numerics;
using Shoal.Engine.Rendering;
using Shoal.Engine.Tweening;

namespace Shoal.Engine.UI;

/// <summary>
/// The base of everything a canvas draws: a colour, a material, whether the pointer can hit it,
/// and a mesh built in the graphic's local rect space (<see cref="OnPopulateMesh"/>), then changed
/// by the mesh modifiers on the same object (<see cref="IMeshModifier"/>). The mesh is built
/// again only after <see cref="SetVerticesDirty"/> or a change of the rectangle's size.
/// Whatever changes what a graphic draws says so through <see cref="Invalidate"/>; the renderer
/// keeps its own record of the graphic's screen geometry and compares <see cref="ChangeCount"/>.
/// </summary>
public abstract partial class Graphic : ScriptComponent
{
    private readonly VertexHelper _mesh = new();
    private readonly List<IMeshModifier> _modifiers = new(2);
    private Color _color = Color.White;
    private Material? _material;
    private int _meshVersion;

    // Read together by the renderer's per-frame check.
    private Color _tint = Color.White;
    private int _changeCount;

    // The frame renderer's record of this graphic's screen geometry: its slot, none of our state.
    internal GraphicRecord? _drawRecord;
    private int _builtVersion = -1;
    private Rect _builtRect;
    private Tweener<Color>? _crossFade;

    /// <summary>The material every graphic uses unless given one ("UI/Default").</summary>
    public static Material DefaultMaterial => DrawDefaults.Current.UIMaterial;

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
            Invalidate(Invalidation.Material);
        }
    }

    /// <summary>The material the draw list carries.</summary>
    public Material MaterialForRendering => _material ?? DefaultMaterial;

    /// <summary>The texture drawn (null: plain colour).</summary>
    public virtual Texture2D? MainTexture => null;

    /// <summary>The colour multiplied in on top of <see cref="Color"/> by transitions (<see cref="CrossFadeColor"/>).</summary>
    public Color TintColor
    {
        get => _tint;
        private set
        {
            if (_tint != value)
            {
                _tint = value;
                Invalidate(Invalidation.Colour);
            }
        }
    }

    /// <summary>The nearest canvas at or above this graphic.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>(includeInactive: true);

    /// <summary>Grows each time the local mesh must be built again (<see cref="Invalidation.Geometry"/>).</summary>
    public int MeshVersion => _meshVersion;

    /// <summary>Grows with every change of what the graphic draws (its geometry, tint or material).</summary>
    public int ChangeCount => _changeCount;

    /// <summary>The tint's alpha (read by the renderer's quick check).</summary>
    internal float TintAlpha => _tint.A;

    /// <summary>
    /// Says what changed about what this graphic draws: the one way to tell the renderer. Geometry
    /// builds the local mesh again; geometry, colour and material count a change
    /// (<see cref="ChangeCount"/>) and mark the object for the next frame; layout makes the
    /// canvases be walked again.
    /// </summary>
    public void Invalidate(Invalidation what)
    {
        if ((what & Invalidation.Geometry) != 0)
        {
            _meshVersion++;
        }

        if ((what & (Invalidation.Geometry | Invalidation.Colour | Invalidation.Material)) != 0)
        {
            _changeCount++;
        }

        RenderChanges.Invalidate(this, what);
    }

    /// <summary>Marks the mesh for rebuilding (call it after changing anything the mesh depends on).</summary>
    public void SetVerticesDirty() => Invalidate(Invalidation.Geometry);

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

    /// <summary>The mesh in local space, built now when it is out of date.</summary>
    public VertexHelper GetMesh()
    {
        var rect = RectTransform?.Rect ?? default;
        if (_builtVersion == _meshVersion && rect == _builtRect)
        {
            return _mesh;
        }

        Populate(_mesh, rect);
        _builtRect = rect;
        _builtVersion = _meshVersion;
        return _mesh;
    }

    /// <summary>Builds the mesh into <paramref name="vh"/> from nothing, leaving the kept one alone (for checking it).</summary>
    internal void PopulateFresh(VertexHelper vh) => Populate(vh, RectTransform?.Rect ?? default);

    private void Populate(VertexHelper vh, Rect rect)
    {
        vh.Clear();
        OnPopulateMesh(vh, rect);
        SceneObject.GetComponents(_modifiers);
        for (var i = 0; i < _modifiers.Count; i++)
        {
            var modifier = _modifiers[i];
            if (modifier is ScriptComponent { Enabled: false })
            {
                continue;
            }

            modifier.ModifyMesh(vh);
        }

        _modifiers.Clear();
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
    protected override void OnEnable() => Invalidate(Invalidation.Layout | Invalidation.Geometry);

    /// <inheritdoc />
    protected override void OnDisable() => Invalidate(Invalidation.Layout);

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        _crossFade?.Kill();
        _crossFade = null;
    }
}
