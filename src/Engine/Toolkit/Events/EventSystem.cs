using Brimlo.Engine.Platform;

namespace Brimlo.Engine.Toolkit;

/// <summary>
/// Turns input into interface events. One event system is current (the first enabled; <see cref="Current"/> can be
/// set); each frame it lets its object's input modules update, makes active the first that is supported and wants
/// to be (or, failing that, the first supported), and has the active one process the frame (also the frame it
/// became active in). It keeps the selected
/// object, which receives navigation, submit and cancel.
/// </summary>
public sealed class EventSystem : Component
{
    private SceneObject? selected;
    private readonly List<BaseInputModule> modules = [];
    private BaseInputModule? currentModule;
    private BaseEventData? dummyData;

    /// <summary>The current event system (alive and enabled), or null.</summary>
    public static EventSystem? Current
    {
        get
        {
            var s = UIToolkit.State;
            var cur = s.CurrentEventSystem;
            if (cur is not null && !cur.IsDestroyed && cur.IsActiveAndEnabled) return cur;
            foreach (var es in s.EventSystems)
                if (!es.IsDestroyed && es.IsActiveAndEnabled) { s.CurrentEventSystem = es; return es; }
            return null;
        }
        set => UIToolkit.State.CurrentEventSystem = value;
    }

    /// <summary>Selected first when a module becomes active and nothing is selected.</summary>
    public SceneObject? FirstSelected { get; set; }

    /// <summary>The selected object (null once it is destroyed).</summary>
    public SceneObject? CurrentSelected => EngineObject.IsAlive(selected) ? selected : null;

    public bool SendNavigationEvents { get; set; } = true;

    /// <summary>Pixels a pointer must move after a press before a drag begins.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    /// <summary>Whether the window has the keyboard focus.</summary>
    public bool IsFocused => Input.HasFocus;

    public BaseInputModule? CurrentInputModule => currentModule;

    /// <summary>True while a selection change runs (a second change from a select handler is refused).</summary>
    public bool AlreadySelecting { get; private set; }

    private BaseEventData BaseData => dummyData ??= new BaseEventData(this);

    /// <summary>Selects an object (or nothing): the old one gets deselect, the new one select.</summary>
    public void SetSelected(SceneObject? o, BaseEventData? eventData = null)
    {
        if (AlreadySelecting) return;
        if (!EngineObject.IsAlive(o)) o = null;
        if (ReferenceEquals(o, CurrentSelected)) return;
        AlreadySelecting = true;
        try
        {
            var data = eventData ?? BaseData;
            ExecuteEvents.Execute(CurrentSelected, data, ExecuteEvents.DeselectHandler);
            selected = o;
            ExecuteEvents.Execute(selected, data, ExecuteEvents.SelectHandler);
        }
        finally { AlreadySelecting = false; }
    }

    /// <summary>The graphics under the pointer's position, top-most first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results) => UIToolkit.RaycastAll(eventData.Position, results);

    /// <summary>Whether the pointer (or any pointer, for -1) is over an interface object.</summary>
    public bool IsPointerOverObject(int pointerId = -1) => currentModule is not null && currentModule.IsPointerOverObject(pointerId);

    internal void UpdateModules()
    {
        modules.Clear();
        SceneObject.GetComponents(modules);
        for (int i = modules.Count - 1; i >= 0; i--)
            if (!modules[i].IsActiveAndEnabled) modules.RemoveAt(i);
    }

    protected internal override void OnEnable()
    {
        var s = UIToolkit.State;
        if (!s.EventSystems.Contains(this)) s.EventSystems.Add(this);
        if (s.CurrentEventSystem is null || s.CurrentEventSystem.IsDestroyed || !s.CurrentEventSystem.IsActiveAndEnabled) s.CurrentEventSystem = this;
        UpdateModules();
    }

    protected internal override void OnDisable()
    {
        if (currentModule is not null) { currentModule.DeactivateModule(); currentModule = null; }
        var s = UIToolkit.State;
        World.RemoveSame(s.EventSystems, this);
        if (ReferenceEquals(s.CurrentEventSystem, this)) s.CurrentEventSystem = null;
    }

    protected internal override void OnUpdate()
    {
        if (!ReferenceEquals(Current, this)) return;
        for (int i = 0; i < modules.Count; i++)
            if (!modules[i].IsDestroyed && modules[i].IsActiveAndEnabled) modules[i].UpdateModule();
        for (int i = 0; i < modules.Count; i++)
        {
            var m = modules[i];
            if (m.IsDestroyed || !m.IsActiveAndEnabled || !m.IsModuleSupported() || !m.ShouldActivateModule()) continue;
            if (!ReferenceEquals(currentModule, m)) ChangeModule(m);
            break;
        }
        if (currentModule is null || currentModule.IsDestroyed || !currentModule.IsActiveAndEnabled)
        {
            currentModule = null;
            for (int i = 0; i < modules.Count; i++)
            {
                var m = modules[i];
                if (m.IsDestroyed || !m.IsActiveAndEnabled || !m.IsModuleSupported()) continue;
                ChangeModule(m);
                break;
            }
        }
        // A module made active this frame processes it too, so a first tap is never lost.
        if (currentModule is not null) currentModule.Process();
    }

    private void ChangeModule(BaseInputModule m)
    {
        if (ReferenceEquals(currentModule, m)) return;
        if (currentModule is not null && !currentModule.IsDestroyed) currentModule.DeactivateModule();
        currentModule = m;
        m.ActivateModule();
    }

    public override string ToString() => $"EventSystem '{Name}': selected '{CurrentSelected?.Name}', module {currentModule?.GetType().Name ?? "none"}";

    /// <summary>Makes an object with an event system and the standalone input module.</summary>
    public static EventSystem Create(string name = "EventSystem")
    {
        var o = new SceneObject(name);
        var es = o.AddComponent<EventSystem>();
        o.AddComponent<StandaloneInputModule>();
        return es;
    }
}
