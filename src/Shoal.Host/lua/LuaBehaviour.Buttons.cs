using Shoal.Host.Lua.Binding;
using Shoal.Host.Lua;
using Shoal.Engine;

namespace Shoal.Host.Lua;

// The template's button invokers: a click plays the invoker's sound, then calls what its
// luaCallbackName names.
public partial class LuaBehaviour
{
    private enum CallbackKind
    {
        Plain,
        Path,
        Chunk,
    }

    /// <summary>
    /// Runs the click of <paramref name="invoker"/>: a name of letters and digits calls the
    /// instance's function (instance, button object, param) or else the global function (button
    /// object, param); "a.b:f" calls f of table a.b with the table first, "a.f" without it; a name
    /// with any other character runs as Lua text. A handler that is not there is reported to the
    /// scripts' bridge (<c>OnClickHandlerNotFound</c>).
    /// </summary>
    protected void OnButtonClicked(ButtonInvoker invoker)
    {
        ArgumentNullException.ThrowIfNull(invoker);
        if (_env is not { IsDisposed: false } env || ScriptTable is not { } instance)
        {
            return;
        }

        var name = invoker.luaCallbackName;
        var target = invoker.button?.SceneObject;
        var param = invoker.luaCallbackParam;
        var found = Classify(name) switch
        {
            CallbackKind.Chunk => RunChunk(env, name),
            CallbackKind.Plain => CallPlain(env, instance, name, target, param),
            _ => CallPath(env, name, target, param),
        };
        if (!found)
        {
            LuaManager.Bridge?.OnClickHandlerNotFound(luaFile, name);
        }
    }

    private static CallbackKind Classify(string name)
    {
        var path = false;
        foreach (var c in name)
        {
            if (c is '.' or ':')
            {
                path = true;
            }
            else if (!char.IsLetterOrDigit(c))
            {
                return CallbackKind.Chunk;
            }
        }

        return path ? CallbackKind.Path : CallbackKind.Plain;
    }

    private bool RunChunk(LuaEnv env, string text)
    {
        env.DoString(text, "[" + luaFile + "] chunk ").Dispose();
        return true;
    }

    private static bool CallPlain(LuaEnv env, LuaTable instance, string name, SceneObject? target, string param)
    {
        if (instance.TypeOf(name) == "function")
        {
            using var function = instance.Get<LuaFunction>(name)!;
            function.Invoke(instance, target, param).Dispose();
            return true;
        }

        if (env.Global.TypeOf(name) == "function")
        {
            using var function = env.Global.Get<LuaFunction>(name)!;
            function.Invoke(target, param).Dispose();
            return true;
        }

        return false;
    }

    private static bool CallPath(LuaEnv env, string name, SceneObject? target, string param)
    {
        var split = name.LastIndexOfAny(['.', ':']);
        var withSelf = name[split] == ':';
        var functionName = name[(split + 1)..];
        var owner = TableAt(env, name[..split]);
        if (owner is null)
        {
            return false;
        }

        using (owner)
        {
            if (owner.TypeOf(functionName) != "function")
            {
                return false;
            }

            using var function = owner.Get<LuaFunction>(functionName)!;
            (withSelf ? function.Invoke(owner, target, param) : function.Invoke(target, param)).Dispose();
            return true;
        }
    }

    // The table at a dotted path from the global table; null when a step is not a table.
    private static LuaTable? TableAt(LuaEnv env, string path)
    {
        LuaTable? current = null;
        foreach (var step in path.Split('.'))
        {
            var from = current ?? env.Global;
            var next = from.TypeOf(step) == "table" ? from.Get<LuaTable>(step) : null;
            current?.Dispose();
            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    private void WireButtons()
    {
        foreach (var invoker in buttonInvokers ?? [])
        {
            if (EngineObject.IsNull(invoker.button) || string.IsNullOrEmpty(invoker.luaCallbackName))
            {
                continue;
            }

            var listener = () =>
            {
                PlayClickSound(invoker.audioName);
                OnButtonClicked(invoker);
            };
            invoker.button!.OnClick.AddListener(listener);
            _wired.Add((invoker.button, listener));
        }
    }

    private void UnwireButtons()
    {
        foreach (var (button, listener) in _wired)
        {
            button.OnClick.RemoveListener(listener);
        }

        _wired.Clear();
    }

    private static void PlayClickSound(string? audioName)
    {
        if (string.IsNullOrEmpty(audioName))
        {
            return;
        }

        if (Path.HasExtension(audioName))
        {
            AudioManager.Instance.PlayEffectSound2DEx(audioName, 1f, false);
        }
        else
        {
            AudioManager.Instance.PlayEffectSound2D("Audios/" + audioName, false);
        }
    }
}
