using Brimlo.Engine;
using Brimlo.Engine.Toolkit;

namespace Brimlo.UI.Screens;

/// <summary>
/// Base of every full-screen panel. A screen lives on an object below the <see cref="UIScreenManager"/>'s object;
/// the manager shows and hides it by activating its object.
/// </summary>
public abstract class UIScreen : Component
{
    protected CanvasGroup? cg;
    private UIScreen? _parent;

    /// <summary>Lets the player use (or not) the screen's controls, through the canvas group on its object.</summary>
    public virtual void EnableInteraction(bool on)
    {
        cg ??= GetComponent<CanvasGroup>();
        if (cg is not null) cg.Interactable = on;
    }

    /// <summary>Shows (<paramref name="on"/>) or hides the screen by activating its object; <paramref name="immediate"/> is for screens that animate.</summary>
    public virtual void EnableScreen(bool on, bool immediate) => SceneObject.SetActive(on);

    /// <summary>The screen on the direct parent object, or none (looked up again while none).</summary>
    public UIScreen? parent
    {
        get
        {
            if (_parent is null || !IsAlive(_parent)) _parent = Transform.Parent?.SceneObject.GetComponent<UIScreen>();
            return _parent;
        }
    }
}
