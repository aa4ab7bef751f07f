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

    private int _referenceCount;

    private Routine? _polling;

    /// <summary>The number of outstanding pushes.</summary>
    public int ReferenceCount => _referenceCount;

    /// <inheritdoc />
    public override int OrderInLayer => (int)UILayerLevel.UIWaiting;

    /// <inheritdoc />
    public override bool EscapeClose => false;

    /// <inheritdoc />
    public override bool AllowOnlyOneInstance => false;

    /// <summary>Adds one push; during the closing animation this brings the indicator back.</summary>
    public void Retain()
    {
        _referenceCount++;
        if (IsClosing && !IsClosed)
        {
            StartPolling();
            IsClosing = false;
            PopUp?.StartPlay(-1, null);
        }
    }

    /// <summary>Removes one push (never below zero); the indicator closes itself shortly after the count reaches zero.</summary>
    public void Release()
    {
        if (_referenceCount > 0)
        {
            _referenceCount--;
        }

        // A hidden indicator's polling does not run; it must not stay behind with its mask.
        if (_referenceCount == 0 && !WindowObject.ActiveInHierarchy && !IsClosed)
        {
            CloseDirect();
        }
    }

    /// <summary>Drops every push and closes the indicator.</summary>
    public override void Close()
    {
        _referenceCount = 0;
        base.Close();
    }

    /// <inheritdoc />
    protected override void OnStart() => StartPolling();

    /// <inheritdoc />
    protected override void OnEnable()
    {
        base.OnEnable();

        // Shown again after being hidden: the polling stopped with it.
        if (_polling is not null && !IsClosing && !IsClosed)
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
            _polling = StartRoutine(OnTimer());
        }
    }

    private IEnumerator OnTimer()
    {
        while (true)
        {
            yield return PollInterval;
            if (_referenceCount <= 0)
            {
                Close();
                yield return null;
                yield break;
            }
        }
    }
}
