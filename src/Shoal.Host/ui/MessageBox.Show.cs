using Shoal.Engine;

namespace Shoal.Host.UI;

public partial class MessageBox
{
    /// <summary>Opens a configured box of <paramref name="type"/> showing the translation of <paramref name="lanKey"/>; null (logged) when it cannot open.</summary>
    public static MessageBox? Create(MessageBoxType type, string lanKey, params object?[]? args)
    {
        if (UIManager.Instance.OpenInner("UI/MessageBox") is not MessageBox box)
        {
            Log.Error("MessageBox: \"UI/MessageBox\" did not open; the question \"" + lanKey + "\" is answered false.");
            return null;
        }

        box.Configure(type);
        box.SetContentTextI18n(lanKey, args);
        return box;
    }

    /// <summary>Shows an <see cref="MessageBoxType.Ok"/> box and completes when it closes.</summary>
    public static GameAwaiter ShowOk(string lanKey, params object?[]? args) => ShowOneButton(MessageBoxType.Ok, lanKey, args);

    /// <summary>Shows an <see cref="MessageBoxType.OkCancel"/> box; completes with its answer.</summary>
    public static GameAwaiter<bool> ShowOkCancel(string lanKey, params object?[]? args) => ShowTwoButtons(MessageBoxType.OkCancel, lanKey, args);

    /// <summary>Shows a <see cref="MessageBoxType.Yes"/> box and completes when it closes.</summary>
    public static GameAwaiter ShowYes(string lanKey, params object?[]? args) => ShowOneButton(MessageBoxType.Yes, lanKey, args);

    /// <summary>Shows a <see cref="MessageBoxType.YesNo"/> box; completes with its answer.</summary>
    public static GameAwaiter<bool> ShowYesNo(string lanKey, params object?[]? args) => ShowTwoButtons(MessageBoxType.YesNo, lanKey, args);

    /// <summary>Shows a <see cref="MessageBoxType.GotIt"/> box and completes when it closes.</summary>
    public static GameAwaiter ShowGotIt(string lanKey, params object?[]? args) => ShowOneButton(MessageBoxType.GotIt, lanKey, args);

    /// <summary>
    /// The callback form: shows <paramref name="content"/> (a key, or a JSON array of the key and
    /// its arguments) and returns the box at once. With two buttons, OK calls <paramref name="okclick"/>
    /// and anything else <paramref name="cancelclick"/>; with one button, closing it any way calls
    /// <paramref name="okclick"/>, or <paramref name="cancelclick"/> when there is no OK callback.
    /// </summary>
    public static MessageBox? Show(string content, MessageBoxType type, Action? okclick, Action? cancelclick)
    {
        ParseContentToLanguageKey(content, out var key, out var args);
        var box = Create(type, key, args);
        if (box is not null)
        {
            Answer(box, type, okclick, cancelclick).Forget("The message box's answer callback");
        }

        return box;
    }

    /// <summary><see cref="Show"/> with the automatic close after <paramref name="time"/> seconds.</summary>
    public static MessageBox? ShowByTime(string content, MessageBoxType type, int time, Action? okclick, Action? cancelclick)
    {
        var box = Show(content, type, okclick, cancelclick);
        box?.SetDurationTime(time);
        return box;
    }

    private static async GameAwaiter Answer(MessageBox box, MessageBoxType type, Action? okclick, Action? cancelclick)
    {
        var answer = await box.WaitAsync();
        if (type is MessageBoxType.OkCancel or MessageBoxType.YesNo)
        {
            (answer ? okclick : cancelclick)?.Invoke();
        }
        else
        {
            (okclick ?? cancelclick)?.Invoke();
        }
    }

    private static async GameAwaiter ShowOneButton(MessageBoxType type, string lanKey, object?[]? args)
    {
        var box = Create(type, lanKey, args);
        if (box is not null)
        {
            await box.WaitAsync();
        }
    }

    private static GameAwaiter<bool> ShowTwoButtons(MessageBoxType type, string lanKey, object?[]? args) =>
        Create(type, lanKey, args)?.WaitAsync() ?? GameAwaiter.FromResult(false);
}
