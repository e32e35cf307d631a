using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Toolkit;

namespace Brimlo.UI.Building;

/// <summary>Where a built element sits in its parent: stretched with insets, or at an anchor with a size.</summary>
public readonly record struct Placement(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Size, Vector2 Position)
{
    /// <summary>Fills the parent.</summary>
    public static Placement Fill => Stretch();

    /// <summary>Stretched over the parent, inset by the given edges (canvas units).</summary>
    public static Placement Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
        => new(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(-left - right, -bottom - top), new Vector2((left - right) / 2, (bottom - top) / 2));

    /// <summary>A fixed size at an anchor (0..1 in the parent), offset by <paramref name="position"/>; the pivot defaults to the anchor.</summary>
    public static Placement At(Vector2 anchor, Vector2 size, Vector2 position = default, Vector2? pivot = null)
        => new(anchor, anchor, pivot ?? anchor, size, position);

    /// <summary>A fixed size in the middle of the parent.</summary>
    public static Placement Centered(float width, float height, float x = 0, float y = 0)
        => At(new Vector2(0.5f), new Vector2(width, height), new Vector2(x, y));

    /// <summary>A band along the top of the parent, <paramref name="height"/> high, inset from the top.</summary>
    public static Placement Top(float height, float inset = 0, float sideInset = 0)
        => new(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), new Vector2(-2 * sideInset, height), new Vector2(0, -inset));

    /// <summary>A band along the bottom of the parent.</summary>
    public static Placement Bottom(float height, float inset = 0, float sideInset = 0)
        => new(Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(-2 * sideInset, height), new Vector2(0, inset));

    public void ApplyTo(RectTransform rt)
    {
        rt.AnchorMin = AnchorMin;
        rt.AnchorMax = AnchorMax;
        rt.Pivot = Pivot;
        rt.SizeDelta = Size;
        rt.AnchoredPosition = Position;
    }
}
