
namespace Brimlo.Engine.Toolkit;

/// <summary>The data every interface event carries; a handler marks it used.</summary>
public class BaseEventData(EventSystem? eventSystem)
{
    public EventSystem? EventSystem { get; } = eventSystem;
    public bool Used { get; private set; }
    public void Use() => Used = true;
    public virtual void Reset() => Used = false;

    public BaseInputModule? CurrentInputModule => EventSystem?.CurrentInputModule;

    public SceneObject? SelectedObject
    {
        get => EventSystem?.CurrentSelected;
        set => EventSystem?.SetSelected(value, this);
    }
}
