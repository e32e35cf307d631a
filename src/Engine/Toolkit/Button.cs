using Brimlo.Engine.Rendering;

namespace Brimlo.Engine.Toolkit;

/// <summary>A push button: <see cref="OnClick"/> runs on a left click or on submit while it is interactable.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UIEvent OnClick { get; } = new();

    private void Press()
    {
        if (!IsActive() || !IsInteractable()) return;
        OnClick.Invoke();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        Press();
        if (!IsActive() || !IsInteractable()) return;
        ShowState(SelectionState.Pressed, false);
        StartRoutine(FinishSubmit());
    }

    private System.Collections.IEnumerator FinishSubmit()
    {
        yield return Wait.RealSeconds(MathF.Max(Colors.FadeDuration, 0.05f));
        ShowState(CurrentSelectionState, false);
    }
}
