namespace Kelvo.Engine;

/// <summary>Delivers UI events to the handler components of an object or of its nearest handling ancestor.</summary>
/// <remarks>Main thread only. Only active, enabled behaviours receive events.</remarks>
public static class ExecuteEvents
{
    public static readonly Action<IPointerDownHandler, PointerEventData> pointerDownHandler = (h, e) => h.OnPointerDown(e);
    public static readonly Action<IPointerUpHandler, PointerEventData> pointerUpHandler = (h, e) => h.OnPointerUp(e);
    public static readonly Action<IPointerClickHandler, PointerEventData> pointerClickHandler = (h, e) => h.OnPointerClick(e);
    public static readonly Action<IDragHandler, PointerEventData> dragHandler = (h, e) => h.OnDrag(e);

    /// <summary>Calls the functor on every handler of type T on the target itself.</summary>
    /// <returns>True when the target had at least one such handler.</returns>
    /// <remarks>
    /// An exception thrown by one handler is written to the engine log and the remaining handlers still run,
    /// so one faulty component cannot swallow the event for its siblings.
    /// </remarks>
    public static bool Execute<T>(SceneObject? target, PointerEventData eventData, Action<T, PointerEventData> functor)
        where T : class, IEventSystemHandler
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(functor);
        var handlers = Handlers<T>(target);
        foreach (var handler in handlers)
        {
            try
            {
                functor(handler, eventData);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
        return handlers.Count > 0;
    }

    /// <summary>Delivers the event to the nearest object at or above the root that handles T.</summary>
    /// <returns>The object that handled it, or null.</returns>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? root, PointerEventData eventData, Action<T, PointerEventData> functor)
        where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(root);
        if (handler is not null)
        {
            Execute(handler, eventData, functor);
        }
        return handler;
    }

    /// <summary>The nearest object at or above the root with an active, enabled handler of type T, or null.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? root)
        where T : class, IEventSystemHandler
    {
        for (var t = root?.transform; t is not null; t = t.parent)
        {
            if (CanHandleEvent<T>(t.sceneObject))
            {
                return t.sceneObject;
            }
        }
        return null;
    }

    /// <summary>True when the object itself has an active, enabled handler of type T.</summary>
    public static bool CanHandleEvent<T>(SceneObject? target)
        where T : class, IEventSystemHandler => Handlers<T>(target).Count > 0;

    private static List<T> Handlers<T>(SceneObject? target)
        where T : class
    {
        var result = new List<T>();
        if (target is null || target.IsDestroyed || !target.activeInHierarchy)
        {
            return result;
        }
        foreach (var component in target.GetComponents<Component>())
        {
            if (component is T handler && !component.IsDestroyed && (component is not Behaviour b || b.enabled))
            {
                result.Add(handler);
            }
        }
        return result;
    }
}
