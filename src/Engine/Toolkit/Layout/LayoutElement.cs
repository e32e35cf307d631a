
/*
 * Holds layout sizes typed in for one object and asks for a new pass when a value is set or the
 * component is switched on or off. It is not a LayoutComponent, so the pass runs no steps on it;
 * its values count through ILayoutElement.
 */
namespace Brimlo.Engine.Toolkit;

/// <summary>Sizes given to the layout by hand, or <see cref="IgnoreLayout"/> to keep the object out of its parent's group.</summary>
public sealed class LayoutElement : Component, ILayoutElement
{
    private bool ignoreLayout;
    /// <summary>
    /// Negative means no opinion, so a fresh element leaves all six sizes to other components,
    /// whereas 0 is a real request.
    /// </summary>
    private float minWidth = -1, minHeight = -1, preferredWidth = -1, preferredHeight = -1, flexibleWidth = -1, flexibleHeight = -1;
    /// <summary>
    /// Above the 0 of LayoutGroup, so sizes set here override those of a group on the same object.
    /// </summary>
    private int layoutPriority = 1;

    public bool IgnoreLayout { get => ignoreLayout; set { ignoreLayout = value; UIToolkit.MarkLayoutDirty(); } }
    public float MinWidth { get => minWidth; set { minWidth = value; UIToolkit.MarkLayoutDirty(); } }
    public float MinHeight { get => minHeight; set { minHeight = value; UIToolkit.MarkLayoutDirty(); } }
    public float PreferredWidth { get => preferredWidth; set { preferredWidth = value; UIToolkit.MarkLayoutDirty(); } }
    public float PreferredHeight { get => preferredHeight; set { preferredHeight = value; UIToolkit.MarkLayoutDirty(); } }
    public float FlexibleWidth { get => flexibleWidth; set { flexibleWidth = value; UIToolkit.MarkLayoutDirty(); } }
    public float FlexibleHeight { get => flexibleHeight; set { flexibleHeight = value; UIToolkit.MarkLayoutDirty(); } }
    public int LayoutPriority { get => layoutPriority; set { layoutPriority = value; UIToolkit.MarkLayoutDirty(); } }

    protected internal override void OnEnable() => UIToolkit.MarkLayoutDirty();
    protected internal override void OnDisable() => UIToolkit.MarkLayoutDirty();
}
