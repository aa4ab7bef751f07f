namespace Shoal.Engine;

/// <summary>The step of the frame that the frame loop is running.</summary>
public enum FramePhase
{
    /// <summary>Between frames.</summary>
    Idle = 0,

    /// <summary>Step 1: main-thread posts and frame delays.</summary>
    Posts = 1,

    /// <summary>Step 2: input and pointer events.</summary>
    Input = 2,

    /// <summary>Step 3: fixed steps (FixedUpdate and physics).</summary>
    FixedSteps = 3,

    /// <summary>Step 4: Start of new components, then Update.</summary>
    Update = 4,

    /// <summary>Step 5: resumable routines.</summary>
    Routines = 5,

    /// <summary>Step 6a: LateUpdate.</summary>
    LateUpdate = 6,

    /// <summary>Step 6b: drawing, then OnRenderObject.</summary>
    Render = 7,

    /// <summary>Step 7: destruction, scene loads and periodic saving of the stored settings.</summary>
    Destruction = 8,
}
