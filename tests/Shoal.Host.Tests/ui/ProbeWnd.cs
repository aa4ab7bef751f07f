/*
 * Stands in for a real window in tests: its overridden properties return plain settable values,
 * and its lifecycle hooks append a fixed word to Calls, so a test can compare exactly which hooks
 * ran and in which order.
 */
using Shoal.Engine.UI;

namespace Shoal.Host.Tests.UI;

/// <summary>A window that records its hooks and whose answers a test sets before its first tick.</summary>
public class ProbeWnd : UIWnd
{
    public List<string> Calls { get; } = new();

    public int Level { get; set; } = (int)UILayerLevel.UINormal;

    public bool Ui { get; set; } = true;

    public bool Audio { get; set; }

    public bool SingleInstance { get; set; } = true;

    public bool Escape { get; set; } = true;

    public bool CloseInStart { get; set; }

    public override int OrderInLayer => Level;

    public override bool IsUI => Ui;

    public override bool AllowOnlyOneInstance => SingleInstance;

    public override bool EscapeClose => Escape;

    /// <summary>
    /// Gives -1 when GetComponent finds no Canvas on the window's own object.
    /// </summary>
    public int SortingOrder => GetComponent<Canvas>()?.SortingOrder ?? -1;

    protected override bool IsAudio => Audio;

    protected override void OnAwake() => Calls.Add("awake");

    protected override void OnStart()
    {
        Calls.Add("start");
        // The word start is recorded before Close runs, so Calls shows the start even when the
        // window closes itself inside it.
        if (CloseInStart)
        {
            Close();
        }
    }

    protected override void OnAnimationEnd() => Calls.Add("animation-end");

    protected override void OnClose() => Calls.Add("close");

    protected override void OnFinalize() => Calls.Add("finalize");

    protected override void OnBtnRelease(BaseEventData eventData)
    {
        Calls.Add("btn-release");
        // The base handling still runs after the release is recorded.
        base.OnBtnRelease(eventData);
    }
}
