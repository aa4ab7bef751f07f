namespace Shoal.Engine.Skeletons;

/// <summary>
/// What the world skeleton and the UI skeleton do alike around their runner: hold the rig and the
/// starting animation, set the runner up again when the rig changes after the component woke,
/// move it on each frame, and tell the owning component that its geometry changed.
/// </summary>
internal sealed class SkeletonDriver(Action changed)
{
    private SkeletonRig? _rig;
    private bool _awake;

    /// <summary>The skeleton drawn; setting it after <see cref="Awake"/> sets the skeleton up again.</summary>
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

    public Texture2D? Atlas { get; set; }

    public string StartingAnimation { get; set; } = string.Empty;

    public bool StartingLoop { get; set; } = true;

    public float TimeScale { get; set; } = 1f;

    /// <summary>The pose and player of the current rig (null without a rig).</summary>
    public SkeletonRunner? Runner { get; private set; }

    /// <summary>Called from the component's awake: from now on a new rig sets the skeleton up at once.</summary>
    public void Awake()
    {
        _awake = true;
        Initialize();
    }

    /// <summary>Sets the skeleton up from scratch: the setup pose and the starting animation from its start.</summary>
    public void Initialize()
    {
        Runner = _rig is null ? null : new SkeletonRunner(_rig, Atlas);
        if (Runner is not null && !string.IsNullOrEmpty(StartingAnimation))
        {
            Runner.Player.SetAnimation(0, StartingAnimation, StartingLoop);
        }

        Runner?.Refresh();
        changed();
    }

    /// <summary>Puts the pose back to the setup pose and stops every track.</summary>
    public void SetToSetupPose()
    {
        Runner?.Player.ClearTracks();
        Runner?.Refresh();
        changed();
    }

    /// <summary>Moves the animation on by one frame's time (times <see cref="TimeScale"/>).</summary>
    public void Update(float deltaTime)
    {
        if (Runner is null)
        {
            return;
        }

        Runner.Player.Update(deltaTime * TimeScale);
        Runner.Refresh();
        changed();
    }
}
