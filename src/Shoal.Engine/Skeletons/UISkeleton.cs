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

    /// <summary>Canvas units per skeleton unit (atlas pixel).</summary>
    public float Scale { get; set; } = 1f;

    /// <summary>The animations' player (null without a rig).</summary>
    public SkeletonPlayer? Player => _runner?.Player;

    /// <summary>The current pose (null without a rig).</summary>
    public SkeletonPose? Pose => _runner?.Pose;

    /// <inheritdoc />
    public override Texture2D? MainTexture => _runner?.Atlas;

    /// <summary>Sets the skeleton up from scratch: the setup pose and the starting animation from its start.</summary>
    public void Initialize()
    {
        _runner = _rig is null ? null : new SkeletonRunner(_rig, Atlas);
        if (_runner is not null && !string.IsNullOrEmpty(StartingAnimation))
        {
            _runner.Player.SetAnimation(0, StartingAnimation, StartingLoop);
        }

        _runner?.Refresh();
        SetVerticesDirty();
    }

    /// <summary>Puts the pose back to the setup pose and stops every track.</summary>
    public void SetToSetupPose()
    {
        _runner?.Player.ClearTracks();
        _runner?.Refresh();
        SetVerticesDirty();
    }

    /// <inheritdoc />
    protected override void OnPopulateMesh(VertexHelper vh, Rect rect) => _runner?.Write(vh, Scale, Color);

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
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
        SetVerticesDirty();
    }
}
