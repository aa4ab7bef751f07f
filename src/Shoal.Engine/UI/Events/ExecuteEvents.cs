namespace Shoal.Engine.UI;

/// <summary>
/// Sends UI events to the handler components of scene objects. <see cref="Execute{T}"/> calls
/// every active, enabled handler of the kind on one object; <see cref="ExecuteHierarchy{T}"/>
/// sends to the nearest object at or above the target that handles the kind.
/// </summary>
public static class ExecuteEvents
{
    [ThreadStatic]
    [ProcessLifetime("a scratch buffer, empty between calls")]
    private static List<Component>? _scratch;

    /// <summary>Calls <paramref name="call"/> on every handler of kind T on <paramref name="target"/>; true when there was one.</summary>
    public static bool Execute<T>(SceneObject? target, BaseEventData data, Action<T, BaseEventData> call)
        where T : class, IEventSystemHandler
    {
        if (EngineObject.IsNull(target) || !target!.ActiveInHierarchy)
        {
            return false;
        }

        // Handlers may add or remove components: call over a snapshot of this object's handlers.
        var list = _scratch ??= new List<Component>(4);
        var start = list.Count;
        for (var i = 0; i < target.ComponentCount; i++)
        {
            var c = target.GetComponentAt(i);
            if (c is T && IsLive(c))
            {
                list.Add(c);
            }
        }

        var any = list.Count > start;
        try
        {
            for (var i = start; i < list.Count; i++)
            {
                var c = list[i];
                if (!IsLive(c))
                {
                    continue;
                }

                try
                {
                    call((T)(object)c, data);
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
        }
        finally
        {
            list.RemoveRange(start, list.Count - start);
        }

        return any;
    }

    /// <summary>Sends to the nearest object at or above <paramref name="root"/> that handles T; returns it, or null.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? root, BaseEventData data, Action<T, BaseEventData> call)
        where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(root);
        if (handler is not null)
        {
            Execute(handler, data, call);
        }

        return handler;
    }

    /// <summary>The nearest object at or above <paramref name="root"/> with an active, enabled handler of kind T, or null.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? root)
        where T : class, IEventSystemHandler
    {
        if (EngineObject.IsNull(root))
        {
            return null;
        }

        for (Transform? t = root!.Transform; t is not null; t = t.Parent)
        {
            if (CanHandle<T>(t.SceneObject))
            {
                return t.SceneObject;
            }
        }

        return null;
    }

    /// <summary>True when the object has an active, enabled handler of kind T.</summary>
    public static bool CanHandle<T>(SceneObject? obj)
        where T : class, IEventSystemHandler
    {
        if (EngineObject.IsNull(obj) || !obj!.ActiveInHierarchy)
        {
            return false;
        }

        for (var i = 0; i < obj.ComponentCount; i++)
        {
            var c = obj.GetComponentAt(i);
            if (c is T && IsLive(c))
            {
                return true;
            }
        }

        return false;
    }

    // The standard handler calls, so that callers need no lambdas (and no allocations).
    public static readonly Action<IPointerEnterHandler, BaseEventData> PointerEnter = static (h, d) => h.OnPointerEnter((PointerEventData)d);
    public static readonly Action<IPointerExitHandler, BaseEventData> PointerExit = static (h, d) => h.OnPointerExit((PointerEventData)d);
    public static readonly Action<IPointerDownHandler, BaseEventData> PointerDown = static (h, d) => h.OnPointerDown((PointerEventData)d);
    public static readonly Action<IPointerUpHandler, BaseEventData> PointerUp = static (h, d) => h.OnPointerUp((PointerEventData)d);
    public static readonly Action<IPointerClickHandler, BaseEventData> PointerClick = static (h, d) => h.OnPointerClick((PointerEventData)d);
    public static readonly Action<IInitializePotentialDragHandler, BaseEventData> InitializePotentialDrag = static (h, d) => h.OnInitializePotentialDrag((PointerEventData)d);
    public static readonly Action<IBeginDragHandler, BaseEventData> BeginDrag = static (h, d) => h.OnBeginDrag((PointerEventData)d);
    public static readonly Action<IDragHandler, BaseEventData> Drag = static (h, d) => h.OnDrag((PointerEventData)d);
    public static readonly Action<IEndDragHandler, BaseEventData> EndDrag = static (h, d) => h.OnEndDrag((PointerEventData)d);
    public static readonly Action<IDropHandler, BaseEventData> Drop = static (h, d) => h.OnDrop((PointerEventData)d);
    public static readonly Action<IScrollHandler, BaseEventData> Scroll = static (h, d) => h.OnScroll((PointerEventData)d);
    public static readonly Action<ISelectHandler, BaseEventData> Select = static (h, d) => h.OnSelect(d);
    public static readonly Action<IDeselectHandler, BaseEventData> Deselect = static (h, d) => h.OnDeselect(d);
    public static readonly Action<IMoveHandler, BaseEventData> Move = static (h, d) => h.OnMove((AxisEventData)d);
    public static readonly Action<ISubmitHandler, BaseEventData> Submit = static (h, d) => h.OnSubmit(d);
    public static readonly Action<ICancelHandler, BaseEventData> Cancel = static (h, d) => h.OnCancel(d);
    public static readonly Action<IUpdateSelectedHandler, BaseEventData> UpdateSelected = static (h, d) => h.OnUpdateSelected(d);

    private static bool IsLive(Component c) => !c.IsDestroyed && (c is not ScriptComponent s || s.IsActiveAndEnabled);
}
