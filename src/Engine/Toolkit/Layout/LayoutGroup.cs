/*
 * Connects the steps of the layout pass to the methods a concrete group implements, and holds what
 * they share. CalculateHorizontal collects the children and must come first, since the later steps
 * reuse that list. The Calculate methods store totals through SetLayoutInputForAxis, which the
 * ILayoutElement properties hand on to whoever sizes this object. The SetLayout methods then place
 * the children with GetStartOffset and SetChildAlongAxis.
 */
using System.Numerics;

namespace Brimlo.Engine.Toolkit;

/// <summary>Base of the layout groups: padding, child alignment, the sizes it asks for and placing children.</summary>
public abstract class LayoutGroup : LayoutComponent, ILayoutElement
{
    [Authored] protected RectOffset padding = new();
    protected TextAnchor childAlignment = TextAnchor.UpperLeft;
    /// <summary>
    /// One vector per kind of size, X for widths and Y for heights. An array element allows one
    /// component to be written alone, which a readonly Vector2 field would not.
    /// </summary>
    private readonly Vector2[] totalMin = new Vector2[1], totalPreferred = new Vector2[1], totalFlexible = new Vector2[1];
    private protected readonly List<RectTransform> rectChildren = [];

    /// <summary>The padding; setting it asks for a new layout (changing the fields in place does not).</summary>
    public RectOffset Padding { get => padding; set { padding = value ?? new RectOffset(); SetDirty(); } }
    public TextAnchor ChildAlignment { get => childAlignment; set { childAlignment = value; SetDirty(); } }

    /// <summary>
    /// These properties return what the last calculation stored and compute nothing, so they are 0
    /// before the first pass and can lag behind a changed setting until the next one.
    /// </summary>
    public float MinWidth => totalMin[0].X;
    public float PreferredWidth => totalPreferred[0].X;
    public float FlexibleWidth => totalFlexible[0].X;
    public float MinHeight => totalMin[0].Y;
    public float PreferredHeight => totalPreferred[0].Y;
    public float FlexibleHeight => totalFlexible[0].Y;
    /// <summary>
    /// Below the default of LayoutElement, so sizes set by hand win over the group's own.
    /// </summary>
    public int LayoutPriority => 0;

    /// <summary>
    /// Writes one axis and leaves the other, as widths and heights are calculated in separate
    /// steps.
    /// </summary>
    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        if (axis == 0) { totalMin[0].X = min; totalPreferred[0].X = preferred; totalFlexible[0].X = flexible; }
        else { totalMin[0].Y = min; totalPreferred[0].Y = preferred; totalFlexible[0].Y = flexible; }
    }

    protected float GetTotalMinSize(int axis) => axis == 0 ? totalMin[0].X : totalMin[0].Y;
    protected float GetTotalPreferredSize(int axis) => axis == 0 ? totalPreferred[0].X : totalPreferred[0].Y;
    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? totalFlexible[0].X : totalFlexible[0].Y;

    /// <summary>The children taking part, in sibling order.</summary>
    public IReadOnlyList<RectTransform> RectChildren => rectChildren;

    private protected void CollectChildren()
    {
        // The list is refilled in place once per pass. A child added or removed later shows up at
        // the next pass.
        rectChildren.Clear();
        var children = Transform.children;
        for (int i = 0; i < children.Count; i++)
            if (LayoutUtility.TakesPart(children[i])) rectChildren.Add((RectTransform)children[i]);
    }

    /// <summary>
    /// Collecting comes before calculating because the derived groups count and measure
    /// rectChildren. The height step does not collect again, so both axes work on the same
    /// children.
    /// </summary>
    internal override void CalculateHorizontal() { CollectChildren(); CalculateLayoutInputHorizontal(); }
    internal override void CalculateVertical() => CalculateLayoutInputVertical();
    internal override void SetHorizontal() => SetLayoutHorizontal();
    internal override void SetVertical() => SetLayoutVertical();

    public abstract void CalculateLayoutInputHorizontal();
    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    /// <summary>Where content of a size starts along an axis, by the padding and the child alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? padding.Horizontal : padding.Vertical);
        float available = axis == 0 ? RectTransform.Rect.Width : RectTransform.Rect.Height;
        // Negative when the content is larger than the room. Centred content of 140 in 100 then
        // starts 20 before the padding edge and spills over equally on both sides.
        float surplus = available - required;
        // Reads the anchor as a cell in a 3 x 3 table, giving 0, 0.5 or 1: value 5 has remainder
        // 2, so 1 across, and quotient 1, so 0.5 down.
        float alignment = axis == 0 ? ((int)childAlignment % 3) * 0.5f : ((int)childAlignment / 3) * 0.5f;
        return (axis == 0 ? padding.Left : padding.Top) + surplus * alignment;
    }

    /// <summary>
    /// The same factor GetStartOffset uses, for callers that align a child inside its own slot
    /// instead of the whole content.
    /// </summary>
    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? ((int)childAlignment % 3) * 0.5f : ((int)childAlignment / 3) * 0.5f;

    /// <summary>Places a child from the left (axis 0) or top (axis 1) edge, with a size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size)
        => child.SetInsetAndSizeFromParentEdge(axis == 0 ? RectEdge.Left : RectEdge.Top, pos, size);

    /// <summary>Places a child keeping its size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos)
        => child.SetInsetAndSizeFromParentEdge(axis == 0 ? RectEdge.Left : RectEdge.Top, pos, axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y);

    /// <summary>
    /// Takes the resulting rectangle, not SizeDelta, which is relative to the parent when the
    /// anchors are stretched.
    /// </summary>
    protected static float Size(RectTransform rt, int axis) => axis == 0 ? rt.Rect.Width : rt.Rect.Height;
}
