using Shoal.Host.Net;
using Shoal.Engine;
using Shoal.Engine.Device;
using Shoal.Engine.UI;

namespace Shoal.Host.Boot;

/// <summary>The main loop: the network client, the timers and the back key, then pause and resume.</summary>
public sealed partial class GameController
{
    /// <summary>The lowest layer level the back key reaches (<see cref="UILayerLevel.UINormal"/>).</summary>
    public const int EscapeLowestLevel = (int)UILayerLevel.UINormal;

    /// <summary>The first layer level the back key no longer reaches (<see cref="UILayerLevel.UIHintMessage"/>).</summary>
    public const int EscapeLevelLimit = (int)UILayerLevel.UIHintMessage;

    /// <summary>
    /// Each frame tick: the network client, the timers, the back key. A step that fails (a malformed
    /// frame from the server, a script error in a timer) is logged and the loop goes on: one bad frame
    /// never ends the application.
    /// </summary>
    protected override void Update()
    {
        try
        {
            NetComponent.Instance.Run();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }

        try
        {
            TimerCore.Run();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }

        if (Input.GetKeyDown(Key.Escape))
        {
            try
            {
                OnEscape();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    /// <summary>The scripts hear of pause and resume as "Api.ApplicationPause([[True]])" or "[[False]]".</summary>
    protected override void OnApplicationPause(bool paused)
    {
        try
        {
            Session.Scripts.ApplicationPaused(paused);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>
    /// The back key: the topmost window of layer levels 4 to 7 closes when it allows it (otherwise the
    /// key is swallowed); with no such window the scripts decide (<c>LuaBridge.OnEscapeLogic</c>).
    /// </summary>
    private void OnEscape()
    {
        UIWnd? top = null;
        var topOrder = int.MinValue;
        foreach (var window in UIManager.Instance.WindowDictionary.Values)
        {
            if (!IsAlive(window) || !window.IsUI || window.OrderInLayer < EscapeLowestLevel || window.OrderInLayer >= EscapeLevelLimit)
            {
                continue;
            }

            var order = window.SceneObject.GetComponent<Canvas>()?.SortingOrder ?? int.MinValue;
            if (top is null || order > topOrder)
            {
                top = window;
                topOrder = order;
            }
        }

        if (top is null)
        {
            Session.Scripts.Escape();
        }
        else if (top.EscapeClose)
        {
            top.Close();
        }
    }
}
