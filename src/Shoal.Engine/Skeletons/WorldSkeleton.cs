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
    private readonly SkeletonDriver _driver;

    /// <summary>Creates the component without a rig.</summary>
    public WorldSkeleton() => _driver = new SkeletonDriver(() => Invalidate(Invalidation.Geometry));

    /// <summary>The skeleton drawn; setting it sets the skeleton up again.</summary>
    public SkeletonRig? Rig
    {
        get => _driver.Rig;
        set => _driver.Rig = value;
    }

    /// <summary>The atlas picture, when it is not the rig's own.</summary>
    public Texture2D? Atlas
    {
        get => _driver.Atlas;
        set => _driver.Atlas = value;
    }

    /// <summary>The animation played on track 0 from the start (none: the setup pose).</summary>
    public string StartingAnimation
    {
        get => _driver.StartingAnimation;
        set => _driver.StartingAnimation = value;
    }

    /// <summary>Whether the starting animation loops.</summary>
    public bool StartingLoop
    {
        get => _driver.StartingLoop;
        set => _driver.StartingLoop = value;
    }

    /// <summary>How fast the animation runs.</summary>
    public float TimeScale
    {
        get => _driver.TimeScale;
        set => _driver.TimeScale = value;
    }

    /// <summary>The tint multiplied into every slot's.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>The animations' player (null without a rig).</summary>
    public SkeletonPlayer? Player => _driver.Runner?.Player;

    /// <summary>The current pose (null without a rig).</summary>
    public SkeletonPose? Pose => _driver.Runner?.Pose;

    /// <inheritdoc />
    public override Material MaterialForRendering => Material ?? SpriteRenderer.DefaultMaterial;

    /// <inheritdoc />
    protected internal override int VertexCount => (_driver.Runner?.QuadCount ?? 0) * 4;

    /// <inheritdoc />
    protected internal override Texture2D? MainTexture => _driver.Runner?.Atlas;

    /// <summary>Sets the skeleton up from scratch: the setup pose and the starting animation from its start.</summary>
    public void Initialize() => _driver.Initialize();

    /// <summary>Puts the pose back to the setup pose without touching the tracks.</summary>
    public void SetToSetupPose() => _driver.SetToSetupPose();

    /// <inheritdoc />
    protected internal override void FillVertices(Span<DrawVertex> vertices) =>
        _driver.Runner?.Write(vertices, 1f / _driver.Runner.Rig.PixelsPerUnit, Color);

    /// <inheritdoc />
    protected override void Awake()
    {
        _driver.Awake();
    }

    /// <inheritdoc />
    protected override void Update() => _driver.Update(Time.DeltaTime);
}
