namespace Shoal.Engine;

public sealed partial class FrameLoop
{
    // The walks below read the list's count once: components that wake during a walk are
    // appended behind it and first called in the next frame; destroyed ones are skipped and
    // dropped in the destruction step.
    private void RunFixedSteps(double scaledDelta)
    {
        _accumulator += scaledDelta;
        double step = Time.FixedDeltaTime;
        var steps = 0;
        // The tolerance keeps frames of exactly one step from missing it by a rounding error.
        while (_accumulator + 1e-6 >= step)
        {
            if (steps == _maxFixedSteps)
            {
                _accumulator -= Math.Floor((_accumulator + 1e-6) / step) * step;
                break;
            }

            _accumulator -= step;
            steps++;
            Time.AdvanceFixed();
            Time.InFixedStep = true;
            RunFrameCallbacks(World.FixedUpdates, ScriptCallbacks.FixedUpdate);
            try
            {
                Physics.Step((float)step);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }

            Time.InFixedStep = false;
        }

        if (_accumulator < 0)
        {
            _accumulator = 0;
        }
    }

    private static void RunStarts()
    {
        var list = World.Unstarted;
        var count = list.Count;
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            var component = list[i];
            if (component._destroyed || component._started)
            {
                continue;
            }

            if (!component.IsLive)
            {
                // Disabled or inactive: it starts in the first frame that finds it enabled and active.
                list[kept++] = component;
                continue;
            }

            component._started = true;
            try
            {
                component.CallStart();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }

        for (var i = count; i < list.Count; i++)
        {
            list[kept++] = list[i];
        }

        list.RemoveRange(kept, list.Count - kept);
    }

    private static void RunFrameCallbacks(List<ScriptComponent> list, ScriptCallbacks which)
    {
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var component = list[i];
            if (!component._started || !component.IsLive)
            {
                continue;
            }

            try
            {
                switch (which)
                {
                    case ScriptCallbacks.Update:
                        component.CallUpdate();
                        break;
                    case ScriptCallbacks.LateUpdate:
                        component.CallLateUpdate();
                        break;
                    case ScriptCallbacks.FixedUpdate:
                        component.CallFixedUpdate();
                        break;
                    case ScriptCallbacks.RenderObject:
                        component.CallOnRenderObject();
                        break;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    private void SaveSettingsPeriodically()
    {
        var now = Time.UnscaledTimeAsDouble;
        if (now - _lastSettingsSave < SettingsSaveInterval)
        {
            return;
        }

        _lastSettingsSave = now;
        if (!StoredSettings.IsDirty)
        {
            return;
        }

        try
        {
            StoredSettings.Save();
            _settingsSaveFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keep trying every interval, but say it once until it works again.
            if (!_settingsSaveFailed)
            {
                Log.Warning($"Saving the stored settings failed: {e.Message}");
            }

            _settingsSaveFailed = true;
        }
    }
}
