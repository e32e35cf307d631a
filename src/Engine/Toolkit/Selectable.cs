using System.Numerics;
using Brimlo.Engine.Rendering;

namespace Brimlo.Engine.Toolkit;

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>
/// Base of the controls: interactable or not (its own switch and the canvas groups above it), a visual state
/// (normal, highlighted under the pointer, pressed, selected, disabled) shown by colour tint or sprite swap on a
/// target graphic, and keyboard or gamepad navigation between selectables.
/// </summary>
public class Selectable : Component, IMoveHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    private bool interactable = true;
    private bool pointerInside, pointerDown, hasSelection;
    private SelectionState shown = (SelectionState)(-1);
    private Graphic? targetGraphic;
    private readonly Graphic.TintFade spareFade = new();

    public bool Interactable { get => interactable; set { if (interactable == value) return; interactable = value; if (!value && hasSelection && EventSystem.Current is { } es && ReferenceEquals(es.CurrentSelected, SceneObject)) es.SetSelected(null); Refresh(false); } }
    public SelectionTransition Transition { get; set; } = SelectionTransition.ColorTint;
    public ColorBlock Colors { get; set; } = ColorBlock.Default;
    public SpriteState SpriteState { get; set; }
    public Navigation Navigation { get; set; } = Navigation.Default;

    /// <summary>The graphic the transition changes (by default the graphic on the same object).</summary>
    public Graphic? TargetGraphic { get => targetGraphic; set { targetGraphic = value; value?.UseFade(spareFade); Refresh(true); } }

    public Image? Image { get => targetGraphic as Image; set => TargetGraphic = value; }

    /// <summary>Every enabled selectable of the current world.</summary>
    public static IReadOnlyList<Selectable> AllSelectables => UIToolkit.State.Selectables;

    /// <summary>Its own switch and every canvas group above allow use.</summary>
    public virtual bool IsInteractable() => interactable && !IsDestroyed && CanvasGroup.AllowsInteraction(SceneObject);

    public bool IsActive() => IsActiveAndEnabled;

    public bool IsPressed() => IsActive() && pointerDown && pointerInside;

    protected bool IsHighlighted => pointerInside;

    public SelectionState CurrentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled : pointerDown ? SelectionState.Pressed : hasSelection ? SelectionState.Selected : pointerInside ? SelectionState.Highlighted : SelectionState.Normal;

    /// <summary>Makes this the event system's selected object.</summary>
    public virtual void Select()
    {
        var es = EventSystem.Current;
        if (es is null || es.AlreadySelecting) return;
        es.SetSelected(SceneObject);
    }

    protected internal override void OnEnable()
    {
        UIToolkit.State.Selectables.Add(this);
        targetGraphic ??= GetComponent<Graphic>();
        targetGraphic?.UseFade(spareFade);
        if (EventSystem.Current is { } es && ReferenceEquals(es.CurrentSelected, SceneObject)) hasSelection = true;
        Refresh(true);
    }

    protected internal override void OnDisable()
    {
        World.RemoveSame(UIToolkit.State.Selectables, this);
        pointerInside = pointerDown = hasSelection = false;
        Refresh(true);
    }

    /// <summary>Follows changes of the canvas groups above (interactable) without anyone telling it.</summary>
    protected internal override void OnLateUpdate() => Refresh(false);

    private void Refresh(bool instant)
    {
        var state = CurrentSelectionState;
        if (state == shown && !instant) return;
        shown = state;
        DoStateTransition(state, instant);
    }

    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (!IsActiveAndEnabled && !instant) return;
        var g = targetGraphic;
        if (g is null || g.IsDestroyed) return;
        var colors = Colors;
        switch (Transition)
        {
            case SelectionTransition.ColorTint:
            {
                var c = state switch
                {
                    SelectionState.Highlighted => colors.HighlightedColor,
                    SelectionState.Pressed => colors.PressedColor,
                    SelectionState.Selected => colors.SelectedColor,
                    SelectionState.Disabled => colors.DisabledColor,
                    _ => colors.NormalColor,
                } * colors.ColorMultiplier;
                g.CrossFadeColor(c, instant ? 0 : colors.FadeDuration, true, true);
                break;
            }
            case SelectionTransition.SpriteSwap when g is Image img:
            {
                var ss = SpriteState;
                img.OverrideSprite = state switch
                {
                    SelectionState.Highlighted => ss.HighlightedSprite,
                    SelectionState.Pressed => ss.PressedSprite,
                    SelectionState.Selected => ss.SelectedSprite,
                    SelectionState.Disabled => ss.DisabledSprite,
                    _ => null,
                };
                break;
            }
        }
    }

    /// <summary>Shows a state now (submit's pressed flash).</summary>
    protected void ShowState(SelectionState state, bool instant) { shown = state; DoStateTransition(state, instant); }

    // ------------------------------------------------------------------------------------------------ navigation

    public virtual Selectable? FindSelectableOnLeft() => Find(NavigationMode.Horizontal, n => n.SelectOnLeft, new Vector2(-1, 0));
    public virtual Selectable? FindSelectableOnRight() => Find(NavigationMode.Horizontal, n => n.SelectOnRight, new Vector2(1, 0));
    public virtual Selectable? FindSelectableOnUp() => Find(NavigationMode.Vertical, n => n.SelectOnUp, new Vector2(0, 1));
    public virtual Selectable? FindSelectableOnDown() => Find(NavigationMode.Vertical, n => n.SelectOnDown, new Vector2(0, -1));

    private Selectable? Find(NavigationMode axis, Func<Navigation, Selectable?> explicitTarget, Vector2 dir)
    {
        var nav = Navigation;
        if (nav.Mode == NavigationMode.Explicit) return explicitTarget(nav) is { } t && !t.IsDestroyed ? t : null;
        if ((nav.Mode & axis) == 0) return null;
        return FindSelectable(dir);
    }

    /// <summary>The nearest interactable selectable in a screen direction (closer and straighter ahead wins).</summary>
    public Selectable? FindSelectable(Vector2 dir)
    {
        dir = Vector2.Normalize(dir);
        if (this.Transform is not RectTransform rt) return null;
        var own = rt.WorldRect();
        var origin = own.Center + new Vector2(dir.X * own.Width / 2, dir.Y * own.Height / 2);
        float best = float.NegativeInfinity;
        Selectable? bestPick = null;
        var all = UIToolkit.State.Selectables;
        for (int i = 0; i < all.Count; i++)
        {
            var s = all[i];
            if (ReferenceEquals(s, this) || s.IsDestroyed || !s.IsInteractable() || s.Navigation.Mode == NavigationMode.None || s.Transform is not RectTransform srt) continue;
            var pos = srt.WorldRect().Center - origin;
            float dot = Vector2.Dot(dir, pos);
            if (dot <= 0) continue;
            float score = dot / pos.LengthSquared();
            if (score > best) { best = score; bestPick = s; }
        }
        if (bestPick is null && Navigation.WrapAround)
        {
            // Wrap to the farthest selectable in the opposite direction.
            float far = float.NegativeInfinity;
            for (int i = 0; i < all.Count; i++)
            {
                var s = all[i];
                if (ReferenceEquals(s, this) || s.IsDestroyed || !s.IsInteractable() || s.Navigation.Mode == NavigationMode.None || s.Transform is not RectTransform srt) continue;
                float d = -Vector2.Dot(dir, srt.WorldRect().Center - origin);
                if (d > far) { far = d; bestPick = s; }
            }
        }
        return bestPick;
    }

    public virtual void OnMove(AxisEventData eventData)
    {
        var next = eventData.MoveDir switch
        {
            MoveDirection.Left => FindSelectableOnLeft(),
            MoveDirection.Right => FindSelectableOnRight(),
            MoveDirection.Up => FindSelectableOnUp(),
            MoveDirection.Down => FindSelectableOnDown(),
            _ => null,
        };
        if (next is not null && next.IsActive()) { eventData.SelectedObject = next.SceneObject; eventData.Use(); }
    }

    // ------------------------------------------------------------------------------------------------ pointer

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        if (IsInteractable() && Navigation.Mode != NavigationMode.None && EventSystem.Current is { } es) es.SetSelected(SceneObject, eventData);
        pointerDown = true;
        Refresh(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        pointerDown = false;
        Refresh(false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData) { pointerInside = true; Refresh(false); }
    public virtual void OnPointerExit(PointerEventData eventData) { pointerInside = false; Refresh(false); }
    public virtual void OnSelect(BaseEventData eventData) { hasSelection = true; Refresh(false); }
    public virtual void OnDeselect(BaseEventData eventData) { hasSelection = false; Refresh(false); }
}
