using System.Numerics;
using Brimlo.Engine.Platform;

namespace Brimlo.Engine.Toolkit;

/// <summary>Where an input module reads input; replace it (<see cref="BaseInputModule.InputOverride"/>) to feed a
/// module from elsewhere. By default it reads the platform's <see cref="Input"/>.</summary>
public class ModuleInput
{
    public virtual Vector2 MousePosition => Input.MousePosition;
    public virtual Vector2 MouseScrollDelta => Input.MouseScrollDelta;
    public virtual bool MousePresent => Input.MousePresent;
    public virtual bool TouchSupported => Input.TouchSupported;
    public virtual int TouchCount => Input.TouchCount;
    public virtual Touch GetTouch(int index) => Input.GetTouch(index);
    public virtual bool GetMouseButton(int button) => Input.GetMouseButton(button);
    public virtual bool GetMouseButtonDown(int button) => Input.GetMouseButtonDown(button);
    public virtual bool GetMouseButtonUp(int button) => Input.GetMouseButtonUp(button);
    public virtual float GetAxisRaw(string name) => Input.GetAxisRaw(name);
    public virtual bool GetButtonDown(string name) => Input.GetButtonDown(name);
    public virtual bool GetKeyDown(KeyCode key) => Input.GetKeyDown(key);
}
