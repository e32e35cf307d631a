using System.Runtime.CompilerServices;

namespace Brimlo.Engine.Toolkit;

/// <summary>A component the layout pass drives (groups and fitters). Changes of its settings, of its rectangle's
/// size or of the set of its active children ask for a new pass.</summary>
public abstract class LayoutComponent : Component
{
    private int childSignature;
    internal int Depth;

    /// <summary>Order on one object: fitters size the object before a group places its children.</summary>
    internal virtual int Stage => 2;

    protected void SetDirty() => UIToolkit.MarkLayoutDirty();

    protected internal override void OnEnable() { UIToolkit.State.LayoutComponents.Add(this); SetDirty(); }
    protected internal override void OnDisable() { World.RemoveSame(UIToolkit.State.LayoutComponents, this); SetDirty(); }
    protected internal override void OnRectSizeChanged() => SetDirty();
    protected internal override void OnParentChanged() => SetDirty();

    internal void CheckChildren()
    {
        int sig = 17;
        var children = Transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            sig = sig * 31 + (LayoutUtility.TakesPart(c) ? RuntimeHelpers.GetHashCode(c) : 1);
        }
        if (sig != childSignature) { childSignature = sig; SetDirty(); }
    }

    public RectTransform RectTransform => (RectTransform)Transform;

    internal virtual void CalculateHorizontal() { }
    internal virtual void CalculateVertical() { }
    internal virtual void SetHorizontal() { }
    internal virtual void SetVertical() { }

    /// <summary>Lays out the canvases now when something changed (as the frame does before drawing).</summary>
    public static void ForceRebuild() { UIToolkit.MarkLayoutDirty(); UIToolkit.Refresh(); }
}
