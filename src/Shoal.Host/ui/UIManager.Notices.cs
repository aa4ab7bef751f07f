using Shoal.Engine;

namespace Shoal.Host.UI;

public sealed partial class UIManager
{
    /// <summary>Raises the waiting indicator, opening "UI/Waiting" when none is open; each push needs a <see cref="PopWaiting"/>.</summary>
    public void PushWaiting()
    {
        // A closed indicator only waits for its destruction at the end of the frame; a push must
        // not be lost with it, so it counts as gone.
        var open = FindWnd("Waiting") as Waiting;
        var waiting = open is { IsClosed: false } ? open : OpenInner("UI/Waiting") as Waiting;
        waiting?.Retain();
    }

    /// <summary>Counts one push of the waiting indicator down; nothing when none is open.</summary>
    public void PopWaiting()
    {
        if (FindWnd("Waiting") is Waiting waiting)
        {
            waiting.Release();
        }
    }

    /// <summary>Closes the waiting indicator whatever its count; nothing when none is open.</summary>
    public void CloseWaiting()
    {
        if (FindWnd("Waiting") is Waiting waiting)
        {
            waiting.Close();
        }
    }

    /// <summary>
    /// Shows a floating hint: the hints on screen glide up to make room, then a new one opens with
    /// the translation of <paramref name="message"/>. A message that starts with "[" is a JSON array
    /// of the key and its arguments, and <paramref name="args"/> is then ignored.
    /// </summary>
    public void ShowHintMessage(string? message, params object?[]? args)
    {
        foreach (var hint in ActiveHints())
        {
            hint.RaiseUp();
        }

        var key = message ?? string.Empty;
        var arguments = args;
        if (key.StartsWith('['))
        {
            (key, arguments) = LanguageContent.Parse(key);
        }

        if (OpenInner("UI/HintMessage") is HintMessage shown)
        {
            shown.TxtLoadingObject?.GetComponent<TextI18n>()?.SetText(key, arguments);
        }
    }

    /// <summary>Destroys every hint on screen at once.</summary>
    public void CloseAllHintMessage()
    {
        foreach (var hint in ActiveHints())
        {
            EngineObject.Destroy(hint.SceneObject);
        }
    }

    private static HintMessage[] ActiveHints()
    {
        var root = UIRoots.Current.UIParent;
        if (root is null || EngineObject.IsNull(root))
        {
            return [];
        }

        return root.SceneObject.GetComponentsInChildren<HintMessage>(includeInactive: false)
            .Where(h => h.IsActiveAndEnabled)
            .ToArray();
    }
}
