
/*
 * Lays children out one after another along a main axis and side by side against the group's edges
 * on the other. Derived groups pass isVertical to choose between column and row. CalcAlongAxis
 * must run first for an axis, since it stores the totals that SetChildrenAlongAxis compares with
 * the real size to shrink, align or stretch the children. Both take their figures from
 * GetChildSizes, so sizing and placing follow the same rules.
 */
namespace Brimlo.Engine.Toolkit;

/// <summary>A row or column of children: spacing, whether the group sets their sizes (from their layout
/// sizes) and whether spare room is shared out to them.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    protected float spacing;
    protected bool childForceExpandWidth = true, childForceExpandHeight = true, childControlWidth = true, childControlHeight = true, reverseArrangement;

    public float Spacing { get => spacing; set { spacing = value; SetDirty(); } }
    public bool ChildForceExpandWidth { get => childForceExpandWidth; set { childForceExpandWidth = value; SetDirty(); } }
    public bool ChildForceExpandHeight { get => childForceExpandHeight; set { childForceExpandHeight = value; SetDirty(); } }
    public bool ChildControlWidth { get => childControlWidth; set { childControlWidth = value; SetDirty(); } }
    public bool ChildControlHeight { get => childControlHeight; set { childControlHeight = value; SetDirty(); } }
    public bool ReverseArrangement { get => reverseArrangement; set { reverseArrangement = value; SetDirty(); } }

    /// <summary>
    /// A child whose size the group does not control reports its current size as both minimum and
    /// preferred, so it cannot be shrunk in the sums.
    /// </summary>
    private void GetChildSizes(RectTransform child, int axis, bool control, bool forceExpand, out float min, out float preferred, out float flexible)
    {
        if (!control) { min = preferred = Size(child, axis); flexible = 0; }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Raises the weight to at least 1, so a child with no flexible size of its own still gets
        // a share, while a larger weight is kept.
        if (forceExpand) flexible = MathF.Max(flexible, 1);
    }

    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float pad = axis == 0 ? padding.Horizontal : padding.Vertical;
        bool control = axis == 0 ? childControlWidth : childControlHeight;
        bool expand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        float totMin = pad, totPref = pad, totFlex = 0;
        // True for the axis across the arrangement: width in a column, height in a row.
        bool alongOther = isVertical ^ (axis == 1);
        int n = rectChildren.Count;
        for (int i = 0; i < n; i++)
        {
            GetChildSizes(rectChildren[i], axis, control, expand, out float min, out float pref, out float flex);
            if (alongOther)
            {
                // Across the arrangement the children share the same room, so the largest one
                // decides instead of the sum.
                totMin = MathF.Max(min + pad, totMin);
                totPref = MathF.Max(pref + pad, totPref);
                totFlex = MathF.Max(flex, totFlex);
            }
            else
            {
                totMin += min + spacing;
                totPref += pref + spacing;
                totFlex += flex;
            }
        }
        // The loop added a gap after the last child too. Three children of 50 with spacing 10
        // reach 180 and end at 170, plus padding; an empty group asks for its padding alone.
        if (!alongOther && n > 0) { totMin -= spacing; totPref -= spacing; }
        totPref = MathF.Max(totMin, totPref);
        SetLayoutInputForAxis(totMin, totPref, totFlex, axis);
    }

    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = Size(RectTransform, axis);
        bool control = axis == 0 ? childControlWidth : childControlHeight;
        bool expand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        float alignOnAxis = GetAlignmentOnAxis(axis);
        bool alongOther = isVertical ^ (axis == 1);
        int n = rectChildren.Count;
        if (alongOther)
        {
            float inner = size - (axis == 0 ? padding.Horizontal : padding.Vertical);
            for (int i = 0; i < n; i++)
            {
                var child = rectChildren[i];
                GetChildSizes(child, axis, control, expand, out float min, out float pref, out float flex);
                // A flexible child may fill the inner room, others stop at their preferred size:
                // with 180 inside, a preferred size of 100 gives 100, or 180 if flex is above 0.
                float required = Math.Clamp(inner, min, flex > 0 ? size : pref);
                if (required < min) required = min;
                float start = GetStartOffset(axis, required);
                if (control) SetChildAlongAxis(child, axis, start, required);
                else SetChildAlongAxis(child, axis, start + (required - (axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y)) * alignOnAxis);
            }
            return;
        }
        float pos = axis == 0 ? padding.Left : padding.Top;
        float itemFlex = 0, surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0)
        {
            // With nothing to stretch, the whole run is aligned. GetStartOffset adds the padding
            // itself, so it is taken off here. Size 400, preferred 300 and left padding 10,
            // centred, start at 10 + 100 * 0.5 = 60.
            if (GetTotalFlexibleSize(axis) == 0) pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? padding.Horizontal : padding.Vertical));
            else itemFlex = surplus / GetTotalFlexibleSize(axis);
        }
        float tMin = GetTotalMinSize(axis), tPref = GetTotalPreferredSize(axis);
        // How far the children grow from minimum towards preferred: totals of 100 and 200 in a
        // size of 150 give 0.5. Below the minimum it stays 0, so children overflow rather than
        // shrink further. Equal totals skip the division by zero.
        float lerp = tMin != tPref ? Math.Clamp((size - tMin) / (tPref - tMin), 0, 1) : 0;
        for (int k = 0; k < n; k++)
        {
            // Reversing changes the order of placing; rectChildren itself stays in sibling order.
            var child = rectChildren[reverseArrangement ? n - 1 - k : k];
            GetChildSizes(child, axis, control, expand, out float min, out float pref, out float flex);
            // itemFlex is the surplus per unit of weight: 100 spare over a total weight of 4 adds
            // 25 to a child of weight 1.
            float childSize = min + (pref - min) * lerp + flex * itemFlex;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else SetChildAlongAxis(child, axis, pos + (childSize - (axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y)) * alignOnAxis);
            pos += childSize + spacing;
        }
    }
}
