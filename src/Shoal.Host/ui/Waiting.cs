using System.Collections;
using Shoal.Engine;

namespace Shoal.Host.UI;

/// <summary>
/// The busy indicator ("UI/Waiting"): callers push and pop it through the window manager; it
/// counts the pushes and closes itself once the count is back to zero, hidden or not (a hidden one
/// closes at once, having nothing to animate). A push during its closing animation revives it. It
/// ignores the back key.
/// </summary>
public sealed class Waiting : UIWnd
{
    private static readonly WaitUnscaledSeconds PollInterval = new(0.01f);

    // Name kept as the scripts know it.
#pragma warning disable IDE1006
    private int referenceCount_;
#pragma warning restore IDE1006

    private Routine? _polling;

    /// <summary>The number of outstanding pushes.</summary>
    public int ReferenceCount => referenceCount_;

    /// <inheritdoc />
    public override int OrderInLayer => (int)UILayerLevel.UIWaiting;

    /// <inheritdoc />
    public override bool EscapeClose => false;

    /// <inheritdoc />
    public override bool AllowOnlyOneInstance => false;

    /// <summary>Adds one push; during the closing animation this brings the indicator back.</summary>
    public void Retain()
    {
        referenceCount_++;
        if (isClosing && !isClosed)
        {
            StartPolling();
            isClosing = false;
            m_CViewPopUP?.StartPlay(-1, null);
        }
    }

    /// <summary>Removes one push (never below zero); the indicator closes itself shortly after the count reaches zero.</summary>
    public void Release()
    {
        if (referenceCount_ > 0)
        {
            referenceCount_--;
        }

        // A hidden indicator's polling does not run; it must not stay behind with its mask.
        if (referenceCount_ == 0 && !thisObj.ActiveInHierarchy && !isClosed)
        {
            CloseDirect();
        }
    }

    /// <summary>Drops every push and closes the indicator.</summary>
    public override void Close()
    {
        referenceCount_ = 0;
        base.Close();
    }

    /// <inheritdoc />
    protected override void OnStart() => StartPolling();

    /// <inheritdoc />
    protected override void OnEnable()
    {
        base.OnEnable();

        // Shown again after being hidden: the polling stopped with it.
        if (_polling is not null && !isClosing && !isClosed)
        {
            StartPolling();
        }
    }

    private void StartPolling()
    {
        if (_polling is { IsDone: false })
        {
            StopRoutine(_polling);
        }

        if (IsActiveAndEnabled)
        {
            _polling = StartRoutine(onTimer());
        }
    }

    // Name kept as the window's own documentation uses it.
#pragma warning disable IDE1006
    private IEnumerator onTimer()
#pragma warning restore IDE1006
    {
        while (true)
        {
            yield return PollInterval;
            if (referenceCount_ <= 0)
            {
                Close();
                yield return null;
                yield break;
            }
        }
    }
}
