using Shoal.Engine.Rendering;

namespace Shoal.Engine.Skeletons;

/// <summary>
/// Draws an animated skeleton in the world: one quad per slot showing an attachment, in slot
/// order, sized by the rig's pixels per unit, with its origin at the object's position. The
/// animation starts from <see cref="StartingAnimation"/> on track 0 when the skeleton is set up and
/// moves on with the frame's time (times <see cref="TimeScale"/>).
/// </summary>
public sealed class WorldSkeleton : Renderer
{
    private SkeletonRig? _rig;
    private SkeletonRunner? _runner;
    private bool _awake;

    /// <summary>The skeleton drawn; setting it sets the skeleton up again.</summary>
    public SkeletonRig? Rig
    {
        get => _rig;
        set
        {
            _rig = value;
            if (_awake)
            {
                Initialize();
            }
        }
    }

    /// <summary>The atlas picture, when it is not the rig's own.</summary>
    public Texture2D? Atlas { get; set; }

    /// <summary>The animation played on track 0 from the start (none: the setup pose).</summary>
    public string StartingAnimation { get; set; } = string.Empty;

    /// <summary>Whether the starting animation loops.</summary>
    public bool StartingLoop { get; set; } = true;

    /// <summary>How fast the animation runs.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>The tint multiplied into every slot's.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>The animations' player (null without a rig).</summary>
    public SkeletonPlayer? Player => _runner?.Player;

    /// <summary>The current pose (null without a rig).</summary>
    public SkeletonPose? Pose => _runner?.Pose;

    /// <inheritdoc />
    public override Material MaterialForRendering => Material ?? SpriteRenderer.DefaultMaterial;

    /// <inheritdoc />
    protected internal override int VertexCount => (_runner?.QuadCount ?? 0) * 4;

    /// <inheritdoc />
    protected internal override Texture2D? MainTexture => _runner?.Atlas;

    /// <summary>Sets the skeleton up from scratch: the setup pose and the starting animation from its start.</summary>
    public void Initialize()
    {
        _runner = _rig is null ? null : new SkeletonRunner(_rig, Atlas);
        if (_runner is not null && !string.IsNullOrEmpty(StartingAnimation))
        {
            _runner.Player.SetAnimation(0, StartingAnimation, StartingLoop);
        }

        _runner?.Refresh();
        Invalidate(Invalidation.Geometry);
    }

    /// <summary>Puts the pose back to the setup pose without touching the tracks.</summary>
    public void SetToSetupPose()
    {
        _runner?.Player.ClearTracks();
        _runner?.Refresh();
        Invalidate(Invalidation.Geometry);
    }

    /// <inheritdoc />
    protected internal override void FillVertices(Span<DrawVertex> vertices) =>
        _runner?.Write(vertices, 1f / _runner.Rig.PixelsPerUnit, Color);

    /// <inheritdoc />
    protected override void Awake()
    {
        _awake = true;
        Initialize();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (_runner is null)
        {
            return;
        }

        _runner.Player.Update(Time.DeltaTime * TimeScale);
        _runner.Refresh();
        Invalidate(Invalidation.Geometry);
    }
}
