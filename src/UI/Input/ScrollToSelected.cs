using Brimlo.Engine;
using Brimlo.Engine.Toolkit;

namespace Brimlo.UI.Input;

/// <summary>
/// Beside a scroll view: each frame, scrolls it vertically (at <see cref="scrollSpeed"/> of the remaining distance
/// per second) so that the selected item, or its ancestor up to three levels that is a row of the content, is
/// inside the visible area; the horizontal position drifts toward 0 meanwhile. Allocates nothing.
/// </summary>
public sealed class ScrollToSelected : Component
{
    public float scrollSpeed = 10;
    private ScrollRect? m_ScrollRect;
    private RectTransform? m_RectTransform;
    private RectTransform? m_ContentRectTransform;
    private RectTransform? m_SelectedRectTransform;

    /// <summary>The item followed last (none before the first selection inside the content).</summary>
    public RectTransform? Followed => m_SelectedRectTransform;

    protected override void OnCreate()
    {
        m_ScrollRect = GetComponent<ScrollRect>();
        m_RectTransform = Transform as RectTransform;
    }

    protected override void OnUpdate() => UpdateScrollToSelected();

    private void UpdateScrollToSelected()
    {
        if (m_ScrollRect is null || m_RectTransform is null) return;
        m_ContentRectTransform ??= m_ScrollRect.Content;
        var content = m_ContentRectTransform;
        var selected = EventSystem.Current?.CurrentSelected;
        if (content is null || selected is null || !EngineObject.IsAlive(selected)) return;

        // The selected object or its parent, grandparent or great-grandparent, whichever is a row of the content.
        Transform? item = selected.Transform;
        int up = 0;
        while (item is not null && up < 4 && !ReferenceEquals(item.Parent, content)) { item = item.Parent; up++; }
        if (up == 4 || item is not RectTransform row) return;
        m_SelectedRectTransform = row;

        float h = content.Rect.Height, v = m_RectTransform.Rect.Height, s = h - v;
        // Nothing to scroll when the content fits the view.
        if (s <= 0) return;
        float offset = s * m_ScrollRect.VerticalNormalizedPosition;
        var itemRect = row.Rect;
        // The item's centre measured from the content's bottom edge.
        float p = row.LocalPosition.Y + itemRect.Y + itemRect.Height / 2 - content.Rect.Y;
        float top = offset + v - itemRect.Height / 2, bottom = offset + itemRect.Height / 2;
        float excess;
        if (p > top) excess = p - top;
        else if (p < bottom) excess = p - bottom;
        else return;
        float target = (offset + excess) / s;
        float t = Math.Clamp(scrollSpeed * Time.DeltaTime, 0, 1);
        var now = m_ScrollRect.NormalizedPosition;
        m_ScrollRect.NormalizedPosition = new System.Numerics.Vector2(now.X + (0 - now.X) * t, now.Y + (target - now.Y) * t);
    }
}
