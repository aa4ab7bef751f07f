using Shoal.Engine;
using Shoal.Engine.UI;

namespace Shoal.Host.UI;

/// <summary>
/// The framework's modal question window ("UI/MessageBox", layer <see cref="UILayerLevel.UIMessageBox"/>):
/// a translated message with one or two buttons whose answer can be awaited — true for the OK
/// button, false for cancel and for any other way of closing (the back key, closing all windows,
/// destruction). Several boxes may be open at once; each is answered on its own.
/// </summary>
public partial class MessageBox : UIWnd
{
    // Named as the scripts know them (listed in the script surface); stored templates use these field names too.
#pragma warning disable IDE1006
    /// <summary>The OK button, assigned in the object template.</summary>
    public SceneObject? _btnOk;

    /// <summary>The cancel button, assigned in the object template.</summary>
    public SceneObject? _btnCancel;
#pragma warning restore IDE1006

    private GameAwaiter<bool>? _cacheAwaiter;
    private bool? _result;

    /// <inheritdoc />
    public override int OrderInLayer => (int)UILayerLevel.UIMessageBox;

    /// <inheritdoc />
    public override bool AllowOnlyOneInstance => false;

    /// <summary>The answer given so far: true for OK, false for cancel, null before a button was pressed.</summary>
    public bool? Result => _result;

    /// <summary>
    /// The answer: completes when the box closes, with true for OK and false otherwise. Calls
    /// before the close share one awaitable; one made after the close never completes.
    /// </summary>
    public GameAwaiter<bool> WaitAsync() => _cacheAwaiter ??= new GameAwaiter<bool>();

    /// <summary>Sets the translated title ("panel/title").</summary>
    public void SetTitleTextI18n(string lanKey, params object?[]? args) => SetTextAt(Find("panel/title"), lanKey, args);

    /// <summary>Sets the translated message ("panel/back/content").</summary>
    public void SetContentTextI18n(string lanKey, params object?[]? args) => SetTextAt(Find("panel/back/content"), lanKey, args);

    /// <summary>Sets the translated text of the OK button.</summary>
    public void SetOkTextI18n(string lanKey, params object?[]? args) => SetTextAt(ButtonLabel(_btnOk), lanKey, args);

    /// <summary>Sets the translated text of the cancel button.</summary>
    public void SetCancelTextI18n(string lanKey, params object?[]? args) => SetTextAt(ButtonLabel(_btnCancel), lanKey, args);

    /// <summary>Sets the OK button's text from a content text (a key, or a JSON array of the key and its arguments).</summary>
    public void SetOkText(string str)
    {
        ParseContentToLanguageKey(str, out var key, out var args);
        SetOkTextI18n(key, args);
    }

    /// <summary>Sets the cancel button's text from a content text.</summary>
    public void SetCancelText(string str)
    {
        ParseContentToLanguageKey(str, out var key, out var args);
        SetCancelTextI18n(key, args);
    }

    /// <summary>
    /// Starts the automatic close: shows the seconds left ("panel/txtTimeCount") and counts down
    /// once a second on the box's own timer, closing it with the answer false after the last second.
    /// Zero or less closes it at once. Closing the box earlier stops the countdown.
    /// </summary>
    public void SetDurationTime(int durationInSeconds)
    {
        if (IsClosing || IsClosed)
        {
            // Once the box is closing its answer is given; a second ticking by during the closing
            // animation must not replace it.
            return;
        }

        if (durationInSeconds <= 0)
        {
            SetResult(false);
            return;
        }

        SetTextAt(Find("panel/txtTimeCount"), "Automatic close for {0} seconds remaining", durationInSeconds);
        NextSecond(durationInSeconds - 1).Forget("The message box's countdown");
    }

    /// <inheritdoc />
    protected override void OnClose()
    {
        var awaiter = _cacheAwaiter;
        if (awaiter is null)
        {
            return;
        }

        awaiter.SetResult(_result ?? false);
        _cacheAwaiter = null;
    }

    // The wait is on the box's own timer: when the box closes it never ends and the countdown stops.
    private async GameAwaiter NextSecond(int remaining)
    {
        await Delay(1f);
        SetDurationTime(remaining);
    }

    private static Transform? ButtonLabel(SceneObject? button) =>
        EngineObject.IsAlive(button) ? button!.Transform.Find("txt") : null;

    // The localized-text setter: only objects that carry a TextI18n change.
    private static void SetTextAt(Transform? target, string lanKey, params object?[]? args) =>
        target?.SceneObject.GetComponent<TextI18n>()?.SetText(lanKey, args);

    private static void ParseContentToLanguageKey(string content, out string lankey, out object?[] lanparams)
    {
        (lankey, lanparams) = LanguageContent.Parse(content);
    }

    private void Configure(MessageBoxType type)
    {
        var twoButtons = type is MessageBoxType.OkCancel or MessageBoxType.YesNo;
        var (okKey, cancelKey) = type switch
        {
            MessageBoxType.Ok or MessageBoxType.OkCancel => ("Confirm", "Cancel"),
            MessageBoxType.Yes or MessageBoxType.YesNo => ("Yes", "No"),
            MessageBoxType.GotIt => ("Got it", null),
            _ => ((string?)null, (string?)null),
        };

        if (okKey is not null)
        {
            if (EngineObject.IsAlive(_btnOk))
            {
                _btnOk!.SetActive(true);
            }

            if (EngineObject.IsAlive(_btnCancel))
            {
                _btnCancel!.SetActive(twoButtons);
            }

            SetOkTextI18n(okKey);
            if (twoButtons && cancelKey is not null)
            {
                SetCancelTextI18n(cancelKey);
            }
        }

        if (EngineObject.IsAlive(_btnOk))
        {
            EventTriggerListener.Get(_btnOk!).SetEventHandle(EnumTouchEventType.OnClick, _ => SetResult(true), "Audios/clickBtn_OK", ButtonLockType.None, 0f);
        }

        if (EngineObject.IsAlive(_btnCancel))
        {
            EventTriggerListener.Get(_btnCancel!).SetEventHandle(EnumTouchEventType.OnClick, _ => SetResult(false), "Audios/clickBtn_cancel", ButtonLockType.None, 0f);
        }
    }

    private void SetResult(bool result)
    {
        _result = result;
        Close();
    }
}
