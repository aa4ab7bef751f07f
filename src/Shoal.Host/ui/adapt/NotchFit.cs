using System.Numerics;
using Shoal.Engine;
using Shoal.Engine.Device;

namespace Shoal.Host.UI.Adapt;

/// <summary>
/// Moves edge-anchored elements out of a display notch or status bar at the left edge. On its
/// first tick (or <see cref="SetNotchFit"/>) it measures the status bar height through the Android
/// activity (zero on an emulator) and moves the left elements right by it, once per component.
/// </summary>
public sealed class NotchFit : ScriptComponent
{
    private static readonly Vector2 NotchFitOffsetY = Vector2.Zero;

    private bool _isInitialized;

    // Named as the scripts know them (listed in the script surface); stored templates use these field names too.
#pragma warning disable IDE1006
    /// <summary>Elements at the left edge, moved right by the notch offset.</summary>
    public List<RectTransform?> leftElements = new();

    /// <summary>Kept for the scripts; the host does not use it.</summary>
    public float offectY = 30f;

    /// <summary>Elements at the bottom edge (moved by the vertical offset, which is zero).</summary>
    public List<RectTransform?> bottomElements = new();

    /// <summary>Elements at the right edge, moved too when <see cref="curScreenOrientation"/> is landscape-right.</summary>
    public List<RectTransform?> rightElements = new();

    /// <summary>The orientation the layout was made for; becomes landscape-left once the fit is applied.</summary>
    public ScreenOrientation curScreenOrientation = ScreenOrientation.Portrait;
#pragma warning restore IDE1006

    /// <summary>The horizontal notch offset the last measuring component found, in pixels used as canvas units.</summary>
    public static Vector2 NotchFitOffset => S.notchFitOffsetX;

    /// <summary>Measures the notch and applies the fit, unless this component did so already.</summary>
    public void SetNotchFit()
    {
        if (_isInitialized)
        {
            return;
        }

        _isInitialized = true;
        int height;
        try
        {
            height = AndroidBridge.CallStatic<int>("GetTopStatusBarHeight");
        }
        catch (AndroidCallException e)
        {
            Log.Warning("NotchFit: the status bar height cannot be read: " + e.Message);
            return;
        }

        S.notchFitOffsetX = IsEmulator() ? Vector2.Zero : new Vector2(height, 0f);
        ApplyFit();
    }

    /// <summary>Forgets the shared offset (tests).</summary>
    internal static void ResetOffset() => S.notchFitOffsetX = Vector2.Zero;

    /// <inheritdoc />
    protected override void Update() => SetNotchFit();

    private static bool IsEmulator()
    {
        try
        {
            return AndroidBridge.CallStatic<bool>("IsEmulator");
        }
        catch (AndroidCallException)
        {
            return false;
        }
    }

    private static void Move(List<RectTransform?> elements, Vector2 offset)
    {
        foreach (var element in elements)
        {
            if (EngineObject.IsAlive(element))
            {
                element!.AnchoredPosition += offset;
            }
        }
    }

    private void ApplyFit()
    {
        if (S.notchFitOffsetX == Vector2.Zero || curScreenOrientation == ScreenOrientation.LandscapeLeft)
        {
            return;
        }

        Move(leftElements, S.notchFitOffsetX);
        if (curScreenOrientation == ScreenOrientation.LandscapeRight)
        {
            Move(rightElements, S.notchFitOffsetX);
        }

        Move(bottomElements, NotchFitOffsetY);
        curScreenOrientation = ScreenOrientation.LandscapeLeft;
    }

    private static ProcessState S => HostProcess.Current.Get<ProcessState>();

    /// <summary>The state of <see cref="NotchFit"/> that the host process holds (<see cref="HostProcess"/>).</summary>
    internal sealed class ProcessState
    {
        internal Vector2 notchFitOffsetX = Vector2.Zero;
    }
}
