using Brimlo.Engine.Rendering;

namespace Brimlo.Engine.Toolkit;

/// <summary>An on/off switch: a click or submit flips <see cref="IsOn"/>; its <see cref="Graphic"/> (the check mark)
/// shows while on; <see cref="OnValueChanged"/> hears every change. Toggles sharing a <see cref="Group"/> keep at
/// most one on.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool isOn;
    private ToggleGroup? group;

    public Graphic? Graphic { get; set; }
    public UIEvent<bool> OnValueChanged { get; } = new();

    public ToggleGroup? Group
    {
        get => group;
        set { group?.Unregister(this); group = value; group?.Register(this); if (isOn) group?.NotifyOn(this); }
    }

    public bool IsOn { get => isOn; set => Set(value, true); }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (isOn == value) return;
        if (!value && group is { AllowSwitchOff: false } && group.IsOnlyOn(this)) return;
        isOn = value;
        if (value) group?.NotifyOn(this);
        if (Graphic is not null && !Graphic.IsDestroyed) Graphic.Enabled = isOn;
        if (notify) OnValueChanged.Invoke(isOn);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (Graphic is not null && !Graphic.IsDestroyed) Graphic.Enabled = isOn;
    }

    private void Flip()
    {
        if (IsActive() && IsInteractable()) IsOn = !isOn;
    }

    public virtual void OnPointerClick(PointerEventData eventData) { if (eventData.Button == PointerButton.Left) Flip(); }
    public virtual void OnSubmit(BaseEventData eventData) => Flip();
}
