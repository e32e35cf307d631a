/*
 * Turns screen touches into pointer events for the UI. The module becomes eligible through touch
 * support or the force flag, and asks to be activated while a touch is in progress or the flag is
 * set. Process then runs press, move and drag handling for each touch in turn.
 */
using System.Text;
using Brimlo.Engine.Platform;
using Brimlo.Engine.Toolkit;

namespace Brimlo.UI.Input;

/// <summary>
/// Touch only: after every touch it handles, it forgets every pointer and the selection, so a held touch is a
/// new press in every frame and never drags.
/// </summary>
public class KelmorTouchInputModule : PointerInputModule
{
    public bool m_ForceModuleActive;

    public bool forceModuleActive { get => m_ForceModuleActive; set => m_ForceModuleActive = value; }
    /// <summary>
    /// Shares its field with forceModuleActive, so setting either property changes both.
    /// </summary>
    public bool allowActivationOnStandalone { get => m_ForceModuleActive; set => m_ForceModuleActive = value; }

    public override void UpdateModule() { }

    public override bool IsModuleSupported() => m_ForceModuleActive || ModuleInput.TouchSupported;

    public override bool ShouldActivateModule()
    {
        // A refusal by the base class wins even over the force flag.
        if (!base.ShouldActivateModule()) return false;
        if (m_ForceModuleActive) return true;
        var input = ModuleInput;
        // A touch that has just ended or been cancelled does not activate the module.
        for (int i = 0; i < input.TouchCount; i++)
            if (input.GetTouch(i).Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary) return true;
        return false;
    }

    public override void Process()
    {
        var input = ModuleInput;
        for (int i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            var pointer = GetTouchPointerEventData(touch, out bool pressed, out bool released);
            ProcessTouchPress(pointer, pressed, released);
            if (released)
            {
                RemovePointerData(pointer);
            }
            else
            {
                ProcessMove(pointer);
                ProcessDrag(pointer);
            }
            // Runs inside the loop, so with two touches the second starts without the first one's
            // pointer data or selection.
            ClearSelection();
        }
    }

    public override void DeactivateModule()
    {
        base.DeactivateModule();
        ClearSelection();
    }

    public override string ToString()
    {
        var sb = new StringBuilder();
        foreach (var (key, value) in PointerData) sb.Append(key).Append(": ").Append(value).Append('\n');
        return sb.ToString();
    }
}
