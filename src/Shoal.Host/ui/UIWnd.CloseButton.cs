using Shoal.Engine.UI;

namespace Shoal.Host.UI;

public abstract partial class UIWnd
{
    /// <summary>The click of the close button "btnRelease"; closes the window unless a subclass decides otherwise.</summary>
    protected virtual void OnBtnRelease(BaseEventData eventData) => Close();

    // The close button is any descendant named "btnRelease"; a window without one has no close button.
    private void WireCloseButton()
    {
        var button = GetTransform("btnRelease");
        if (button is null)
        {
            return;
        }

        EventTriggerListener.Get(button).SetEventHandle(EnumTouchEventType.OnClick, OnBtnRelease, string.Empty, ButtonLockType.None, 0f);
    }
}
