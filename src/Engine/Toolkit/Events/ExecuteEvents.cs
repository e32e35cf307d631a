
/*
 * Delivers an event to components by the handler interface they implement. The static fields pair
 * each interface with a function that calls its method, and callers pass one of them to Execute or
 * ExecuteHierarchy. Execute works on a single object, while ExecuteHierarchy first asks
 * GetEventHandler to climb the parents for an object that can respond and then runs Execute there.
 * Both paths judge a component by IsLive, so disabled or destroyed ones neither receive an event
 * nor stop the climb.
 */
namespace Brimlo.Engine.Toolkit;

/// <summary>Sends an event to the live, enabled handlers of an object (or the nearest object up the hierarchy
/// that has one). A handler's exception is reported and the others still run.</summary>
public static class ExecuteEvents
{
    /// <summary>
    /// Narrows the event data to the type a handler method takes. A mismatch throws inside the
    /// function that Execute calls, so it is reported for each handler instead of reaching the
    /// sender.
    /// </summary>
    private static T As<T>(BaseEventData d) where T : BaseEventData
        => d as T ?? throw new ArgumentException($"this event needs {typeof(T).Name}, not {d.GetType().Name}");

    public static readonly EventFunction<IPointerEnterHandler> PointerEnterHandler = static (h, d) => h.OnPointerEnter(As<PointerEventData>(d));
    public static readonly EventFunction<IPointerExitHandler> PointerExitHandler = static (h, d) => h.OnPointerExit(As<PointerEventData>(d));
    public static readonly EventFunction<IPointerDownHandler> PointerDownHandler = static (h, d) => h.OnPointerDown(As<PointerEventData>(d));
    public static readonly EventFunction<IPointerUpHandler> PointerUpHandler = static (h, d) => h.OnPointerUp(As<PointerEventData>(d));
    public static readonly EventFunction<IPointerClickHandler> PointerClickHandler = static (h, d) => h.OnPointerClick(As<PointerEventData>(d));
    public static readonly EventFunction<IInitializePotentialDragHandler> InitializePotentialDragHandler = static (h, d) => h.OnInitializePotentialDrag(As<PointerEventData>(d));
    public static readonly EventFunction<IBeginDragHandler> BeginDragHandler = static (h, d) => h.OnBeginDrag(As<PointerEventData>(d));
    public static readonly EventFunction<IDragHandler> DragHandler = static (h, d) => h.OnDrag(As<PointerEventData>(d));
    public static readonly EventFunction<IEndDragHandler> EndDragHandler = static (h, d) => h.OnEndDrag(As<PointerEventData>(d));
    public static readonly EventFunction<IDropHandler> DropHandler = static (h, d) => h.OnDrop(As<PointerEventData>(d));
    public static readonly EventFunction<IScrollHandler> ScrollHandler = static (h, d) => h.OnScroll(As<PointerEventData>(d));
    public static readonly EventFunction<IUpdateSelectedHandler> UpdateSelectedHandler = static (h, d) => h.OnUpdateSelected(d);
    public static readonly EventFunction<ISelectHandler> SelectHandler = static (h, d) => h.OnSelect(d);
    public static readonly EventFunction<IDeselectHandler> DeselectHandler = static (h, d) => h.OnDeselect(d);
    public static readonly EventFunction<IMoveHandler> MoveHandler = static (h, d) => h.OnMove(As<AxisEventData>(d));
    public static readonly EventFunction<ISubmitHandler> SubmitHandler = static (h, d) => h.OnSubmit(d);
    public static readonly EventFunction<ICancelHandler> CancelHandler = static (h, d) => h.OnCancel(d);

    /// <summary>
    /// Spare lists reused between calls to save allocations. A handler may send another event while
    /// Execute is running, so each nested call pops its own list: one send inside another uses two,
    /// and both end up here.
    /// </summary>
    private static readonly Stack<List<Component>> Lists = new();

    /// <summary>Calls <paramref name="function"/> on every live, enabled <typeparamref name="T"/> of the object;
    /// answers whether there was one.</summary>
    public static bool Execute<T>(SceneObject? target, BaseEventData eventData, EventFunction<T> function) where T : class, IEventSystemHandler
    {
        if (!EngineObject.IsAlive(target) || !target!.ActiveInHierarchy) return false;
        var list = Lists.Count > 0 ? Lists.Pop() : new List<Component>(4);
        try
        {
            var comps = target.components;
            // Handlers are copied out before any is called, because a handler may add or remove
            // components. One added during the event does not receive it.
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && IsLive(comps[i])) list.Add(comps[i]);
            foreach (var c in list)
            {
                // Checked again because an earlier handler may have disabled or destroyed this
                // component, or deactivated its object.
                if (!IsLive(c)) continue;
                try { function((c as T)!, eventData); }
                catch (Exception e) { World.Current.Report(e, c); }
            }
            // Counts the handlers found at the start, so the answer is true even if one threw or
            // was skipped.
            return list.Count > 0;
        }
        finally
        {
            // Emptied before it goes back, since the next call expects an empty list and a pooled
            // one should not keep components reachable.
            list.Clear();
            Lists.Push(list);
        }
    }

    private static bool IsLive(Component c) => !c.IsDestroyed && c.Enabled && c.SceneObject.ActiveInHierarchy;

    /// <summary>Sends the event to the nearest object at or above <paramref name="root"/> that handles it; answers that object.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? root, BaseEventData eventData, EventFunction<T> function) where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(root);
        if (handler is null) return null;
        // The result is ignored: the object found is returned even when its handler throws.
        Execute(handler, eventData, function);
        return handler;
    }

    /// <summary>
    /// Applies the same test as Execute but calls nothing, stopping at the first match.
    /// </summary>
    public static bool CanHandleEvent<T>(SceneObject? o) where T : class, IEventSystemHandler
    {
        if (!EngineObject.IsAlive(o)) return false;
        var comps = o!.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && IsLive(comps[i])) return true;
        return false;
    }

    /// <summary>The nearest object at or above <paramref name="root"/> with a live handler of the kind, or null.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? root) where T : class, IEventSystemHandler
    {
        if (!EngineObject.IsAlive(root)) return null;
        // Starts at root itself. With a click handler only on a button, a root that is the
        // button's label fails the test and its parent, the button, is returned.
        for (var t = root!.Transform; t is not null; t = t.Parent)
            if (CanHandleEvent<T>(t.SceneObject)) return t.SceneObject;
        return null;
    }
}
