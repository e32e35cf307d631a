
namespace Brimlo.Engine.Toolkit;

/// <summary>Reads the layout sizes of an object from its layout elements (texts, images, groups, layout elements).</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rt, int axis) => axis == 0 ? GetMinWidth(rt) : GetMinHeight(rt);
    public static float GetPreferredSize(RectTransform rt, int axis) => axis == 0 ? GetPreferredWidth(rt) : GetPreferredHeight(rt);
    public static float GetFlexibleSize(RectTransform rt, int axis) => axis == 0 ? GetFlexibleWidth(rt) : GetFlexibleHeight(rt);

    public static float GetMinWidth(RectTransform rt) => Property(rt, 0, 0);
    public static float GetMinHeight(RectTransform rt) => Property(rt, 3, 0);
    public static float GetPreferredWidth(RectTransform rt) => MathF.Max(Property(rt, 0, 0), Property(rt, 1, 0));
    public static float GetPreferredHeight(RectTransform rt) => MathF.Max(Property(rt, 3, 0), Property(rt, 4, 0));
    public static float GetFlexibleWidth(RectTransform rt) => Property(rt, 2, 0);
    public static float GetFlexibleHeight(RectTransform rt) => Property(rt, 5, 0);

    private static float Read(ILayoutElement e, int which) => which switch
    {
        0 => e.MinWidth, 1 => e.PreferredWidth, 2 => e.FlexibleWidth, 3 => e.MinHeight, 4 => e.PreferredHeight, _ => e.FlexibleHeight,
    };

    private static float Property(RectTransform rt, int which, float fallback)
    {
        float result = fallback;
        int priority = int.MinValue;
        var comps = rt.SceneObject.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e || comps[i].IsDestroyed || !comps[i].Enabled) continue;
            if (e is LayoutElement { IgnoreLayout: true }) continue;
            float v = Read(e, which);
            if (v < 0) continue;
            int p = e.LayoutPriority;
            if (p > priority) { priority = p; result = v; }
            else if (p == priority && v > result) result = v;
        }
        return result;
    }

    /// <summary>Whether a child takes part in its parent's layout group (active, not ignoring the layout).</summary>
    public static bool TakesPart(Transform child)
    {
        if (child is not RectTransform || child.IsDestroyed || !child.SceneObject.activeSelf) return false;
        var comps = child.SceneObject.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutElement { IgnoreLayout: true } le && le.Enabled && !le.IsDestroyed) return false;
        return true;
    }
}
