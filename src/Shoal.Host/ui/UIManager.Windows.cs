using Shoal.Engine;

namespace Shoal.Host.UI;

public sealed partial class UIManager
{
    /// <summary>Shows the window under <paramref name="id"/>; logs "窗口不存在id: " + id when there is none.</summary>
    public void Show(string id)
    {
        MainThread.CheckAccess(nameof(UIManager));
        if (FindWnd(id) is { } window)
        {
            window.Show();
        }
        else
        {
            Log.Info("窗口不存在id: " + id);
        }
    }

    /// <summary>Hides the window under <paramref name="id"/>; logs the error "窗口不存在id: " + id when there is none.</summary>
    public void Hide(string id)
    {
        if (FindWnd(id) is { } window)
        {
            window.Hide();
        }
        else
        {
            Log.Error("窗口不存在id: " + id);
        }
    }

    /// <summary>Hides every registered window.</summary>
    public void HideAll()
    {
        foreach (var window in Snapshot())
        {
            window.Hide();
        }
    }

    /// <summary>Closes the window under <paramref name="id"/> and removes its entry at once (its closing animation may still run).</summary>
    public void Close(string id)
    {
        MainThread.CheckAccess(nameof(UIManager));
        if (FindWnd(id) is { } window)
        {
            window.Close();
            _windows.Remove(id);
        }
    }

    /// <summary>Closes every registered window, then empties the registry.</summary>
    public void CloseAll()
    {
        foreach (var window in Snapshot())
        {
            window.Close();
        }

        _windows.Clear();
    }

    /// <summary>
    /// Closes every registered window except message boxes; closed windows leave the registry as
    /// they are destroyed. With <paramref name="compel"/>, also empties every object pool and
    /// destroys everything under the effect roots "EffectDown" and "EffectUp".
    /// </summary>
    public void CloseSceneAll(bool compel)
    {
        foreach (var window in Snapshot())
        {
            if (window is not MessageBox)
            {
                window.Close();
            }
        }

        if (!compel)
        {
            return;
        }

        ObjectPoolManager.Instance.ClearAll();
        DestroyChildren(UIRoots.Current.EffectDown);
        DestroyChildren(UIRoots.Current.EffectUp);
    }

    /// <summary>Closes every registered window whose name is not <paramref name="id"/>; the registry is left as it is.</summary>
    public void CloseAllExcept(string id)
    {
        foreach (var (key, window) in SnapshotEntries())
        {
            if (key != id)
            {
                window.Close();
            }
        }
    }

    /// <summary>Destroys the window under <paramref name="id"/> (no closing animation, no close sound) and removes its entry.</summary>
    public void Destroy(string id)
    {
        if (FindWnd(id) is { } window)
        {
            DestroyWindowObject(window);
            _windows.Remove(id);
        }
    }

    /// <summary>Destroys every registered window that still exists, then empties the registry.</summary>
    public void DestroyAll()
    {
        foreach (var window in Snapshot())
        {
            DestroyWindowObject(window);
        }

        _windows.Clear();
    }

    /// <summary>Destroys every registered window whose name is not <paramref name="id"/>; their entries go as they are destroyed.</summary>
    public void DestroyAllExcept(string id)
    {
        foreach (var (key, window) in SnapshotEntries())
        {
            if (key != id)
            {
                DestroyWindowObject(window);
            }
        }
    }

    private static void DestroyWindowObject(UIWnd window)
    {
        if (EngineObject.IsAlive(window) && window.IsAttached && EngineObject.IsAlive(window.SceneObject))
        {
            EngineObject.Destroy(window.SceneObject);
        }
    }

    private static void DestroyChildren(Transform? root)
    {
        if (root is null || EngineObject.IsNull(root))
        {
            return;
        }

        for (var i = root.ChildCount - 1; i >= 0; i--)
        {
            EngineObject.Destroy(root.GetChild(i).SceneObject);
        }
    }

    // Closing runs window code, which may open or close windows; walk a copy.
    private UIWnd[] Snapshot() => _windows.Values.ToArray();

    private KeyValuePair<string, UIWnd>[] SnapshotEntries() => _windows.ToArray();
}
