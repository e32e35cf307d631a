using System.Numerics;
using Brimlo.Engine;

namespace Brimlo.UI.Layout;

/// <summary>Places its children on a circle of half its shorter side: the first at the top (for offset 0), the others clockwise in steps of arc / n.</summary>
public sealed class RadialLayoutGroup : Component
{
    private RectTransform? rectTransform;
    public float arc = 360, offset;
    public bool alignToDirection;
    private readonly List<Transform> children = [];

    protected override void OnCreate() => rectTransform = Transform as RectTransform;

    protected override void OnUpdate() => Arrange();

    public void Arrange()
    {
        if (rectTransform is null) return;
        LayoutChildren.Collect(Transform, children);
        int n = children.Count;
        if (n == 0) return;
        var size = rectTransform.Rect.Size;
        float d = MathF.Min(size.X, size.Y);
        for (int i = 0; i < n; i++)
        {
            float angle = (-arc / n * i + 90 + offset) * MathF.PI / 180;
            var dir = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0);
            children[i].LocalPosition = dir * (d / 2);
            children[i].LocalRotation = alignToDirection
                ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle - MathF.PI / 2)
                : Quaternion.Identity;
        }
    }
}
