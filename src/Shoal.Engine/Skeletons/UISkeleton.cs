using Shoal.Engine.UI;

namespace Shoal.Engine.Skeletons;

/// <summary>
/// Draws an animated skeleton as a UI graphic: one quad per slot showing an attachment, in slot
/// order, with the skeleton's origin at the rect transform's pivot and <see cref="Scale"/> canvas
/// units per skeleton unit. Like <see cref="WorldSkeleton"/>, it starts
/// <see cref="StartingAnimation"/> on track 0 when set up and moves on with the frame's time.
/// </summary>
public sealed class UISkeleton : Graphic
{
    private readonly SkeletonDriver _driver;

    /// <summary>Creates the component without a rig.</summary>
    public UISkeleton() => _driver = new SkeletonDriver(SetVerticesDirty);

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

    /// <summary>Canvas units per skeleton unit (atlas pixel).</summary>
    public float Scale { get; set; } = 1f;

    /// <summary>The animations' player (null without a rig).</summary>
    public SkeletonPlayer? Player => _driver.Runner?.Player;

    /// <summary>The current pose (null without a rig).</summary>
    public SkeletonPose? Pose => _driver.Runner?.Pose;

    /// <inheritdoc />
    public override Texture2D? MainTexture => _driver.Runner?.Atlas;

    /// <summary>Sets the skeleton up from scratch: the setup pose and the starting animation from its start.</summary>
    public void Initialize() => _driver.Initialize();

    /// <summary>Puts the pose back to the setup pose and stops every track.</summary>
    public void SetToSetupPose() => _driver.SetToSetupPose();

    /// <inheritdoc />
    protected override void OnPopulateMesh(VertexHelper vh, Rect rect) => _driver.Runner?.Write(vh, Scale, Color);

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        _driver.Awake();
    }

    /// <inheritdoc />
    protected override void Update() => _driver.Update(Time.DeltaTime);
}
