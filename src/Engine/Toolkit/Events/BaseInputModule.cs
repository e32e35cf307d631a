using System.Numerics;
using Brimlo.Engine.Platform;

namespace Brimlo.Engine.Toolkit;

/// <summary>
/// Base of the input modules that sit on the event system's object: the activation protocol, the axis-event
/// builder and pointer enter/exit handling. Subclasses process a frame in <see cref="Process"/>.
/// </summary>
public abstract class BaseInputModule : Component
{
    private static readonly ModuleInput DefaultInput = new();
    private AxisEventData? axisData;
    private BaseEventData? baseData;
    protected readonly List<RaycastResult> RaycastResultCache = [];

    /// <summary>Replaces where the module reads input (null: the platform's input).</summary>
    public ModuleInput? InputOverride { get; set; }

    public ModuleInput ModuleInput => InputOverride ?? DefaultInput;

    public EventSystem? EventSystem => GetComponent<EventSystem>();

    public virtual bool IsModuleSupported() => true;

    /// <summary>Whether this module wants to become the active one (the base: enabled on an active object).</summary>
    public virtual bool ShouldActivateModule() => IsActiveAndEnabled;

    public virtual void ActivateModule() { }
    public virtual void DeactivateModule() { }

    /// <summary>Runs every frame for every module of the event system, active or not.</summary>
    public virtual void UpdateModule() { }

    /// <summary>Turns this frame's input into events (active module only).</summary>
    public abstract void Process();

    public virtual bool IsPointerOverObject(int pointerId) => false;

    protected internal override void OnEnable()
    {
        var es = EventSystem;
        es?.UpdateModules();
        // The event data is made now, not at the first key press of a run.
        if (es is null) return;
        axisData ??= new AxisEventData(es);
        baseData ??= new BaseEventData(es);
    }
    protected internal override void OnDisable() => EventSystem?.UpdateModules();

    public static RaycastResult FindFirstRaycast(List<RaycastResult> results)
    {
        foreach (var r in results) if (r.IsValid) return r;
        return default;
    }

    /// <summary>The direction a vector points (left/right when |x| &gt; |y|, else up/down); none below the dead zone.</summary>
    public static MoveDirection DetermineMoveDirection(float x, float y, float deadZone = 0.6f)
    {
        if (new Vector2(x, y).LengthSquared() < deadZone * deadZone) return MoveDirection.None;
        if (MathF.Abs(x) > MathF.Abs(y)) return x > 0 ? MoveDirection.Right : MoveDirection.Left;
        return y > 0 ? MoveDirection.Up : MoveDirection.Down;
    }

    protected AxisEventData GetAxisEventData(float x, float y, float moveDeadZone)
    {
        axisData ??= new AxisEventData(EventSystem);
        axisData.Reset();
        axisData.MoveVector = new Vector2(x, y);
        axisData.MoveDir = DetermineMoveDirection(x, y, moveDeadZone);
        return axisData;
    }

    protected BaseEventData GetBaseEventData()
    {
        baseData ??= new BaseEventData(EventSystem);
        baseData.Reset();
        return baseData;
    }

    /// <summary>The nearest object that is at or above both (null when they share none).</summary>
    public static SceneObject? FindCommonRoot(SceneObject? a, SceneObject? b)
    {
        if (!EngineObject.IsAlive(a) || !EngineObject.IsAlive(b)) return null;
        for (var t1 = a!.Transform; t1 is not null; t1 = t1.Parent)
            for (var t2 = b!.Transform; t2 is not null; t2 = t2.Parent)
                if (ReferenceEquals(t1, t2)) return t1.SceneObject;
        return null;
    }

    /// <summary>Moves the pointer's hover to <paramref name="newEnter"/>: exit for the objects it leaves (from the old
    /// one up to the common ancestor), enter for those it comes into; none exits everything.</summary>
    protected void HandlePointerExitAndEnter(PointerEventData data, SceneObject? newEnter)
    {
        if (!EngineObject.IsAlive(newEnter)) newEnter = null;
        if (newEnter is null || !EngineObject.IsAlive(data.PointerEnter))
        {
            for (int i = 0; i < data.Hovered.Count; i++) ExecuteEvents.Execute(data.Hovered[i], data, ExecuteEvents.PointerExitHandler);
            data.Hovered.Clear();
            if (newEnter is null) { data.PointerEnter = null; return; }
        }
        if (ReferenceEquals(data.PointerEnter, newEnter)) return;
        var common = FindCommonRoot(data.PointerEnter, newEnter);
        if (EngineObject.IsAlive(data.PointerEnter))
        {
            for (var t = data.PointerEnter!.Transform; t is not null; t = t.Parent)
            {
                if (common is not null && ReferenceEquals(common.Transform, t)) break;
                ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerExitHandler);
                data.Hovered.Remove(t.SceneObject);
            }
        }
        data.PointerEnter = newEnter;
        for (var t = newEnter.Transform; t is not null && !ReferenceEquals(t.SceneObject, common); t = t.Parent)
        {
            ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerEnterHandler);
            data.Hovered.Add(t.SceneObject);
        }
    }
}
