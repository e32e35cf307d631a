using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Rendering;
using Brimlo.Engine.Toolkit;

namespace Brimlo.UI.Input;

/// <summary>
/// Shows that a control has the keyboard or gamepad focus: a bright outline around its graphic while the event
/// system has its object selected, none otherwise. Changes nothing in a frame where the focus stays.
/// </summary>
public sealed class FocusCue : Component
{
    private Outline? outline;
    private bool shown;

    public Color CueColor { get; set; } = new(1f, 0.88f, 0.54f, 1f);
    public float Width { get; set; } = 3;

    /// <summary>The object whose selection counts (a slider's handle shows the slider's focus); its own by default.</summary>
    public SceneObject? Follow { get; set; }

    /// <summary>Whether the cue shows now.</summary>
    public bool Shown => shown;

    /// <summary>
    /// Adds a cue to a control with its outline already on it: a control built hidden (an overlay shown later) then
    /// has its whole mesh from the start, so it can be made before the control is first shown.
    /// </summary>
    public static FocusCue AddTo(SceneObject control)
    {
        ArgumentNullException.ThrowIfNull(control);
        control.AddComponent<Outline>().EffectColor = Color.Clear;
        return control.AddComponent<FocusCue>();
    }

    protected override void OnCreate()
    {
        // The outline given by AddTo, else one of its own.
        outline = SceneObject.GetComponent<Outline>() ?? SceneObject.AddComponent<Outline>();
        outline.UseGraphicAlpha = false;
        outline.EffectDistance = new Vector2(Width, Width);
        outline.EffectColor = Color.Clear;
    }

    protected override void OnLateUpdate()
    {
        if (outline is null || !EngineObject.IsAlive(outline)) return;
        bool focused = EventSystem.Current is { } es && ReferenceEquals(es.CurrentSelected, Follow ?? SceneObject);
        if (focused == shown) return;
        shown = focused;
        outline.EffectDistance = new Vector2(Width, Width);
        outline.EffectColor = focused ? CueColor : Color.Clear;
    }

    protected override void OnDisable()
    {
        shown = false;
        if (outline is not null && EngineObject.IsAlive(outline)) outline.EffectColor = Color.Clear;
    }
}
