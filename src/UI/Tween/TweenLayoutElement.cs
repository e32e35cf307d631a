using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Rendering;
using Brimlo.Engine.Toolkit;

namespace Brimlo.UI.Tween;

/// <summary>Changes the sizes and priority the layout element on its object asks for.</summary>
public sealed class TweenLayoutElement : BaseTween
{
    public Vector2 minSizeFrom = new(-1, -1), preferredSizeFrom = new(-1, -1), flexibleSizeFrom = new(-1, -1);
    public float layoutPriorityFrom = 1;
    public Vector2 minSizeTo = new(-1, -1), preferredSizeTo = new(-1, -1), flexibleSizeTo = new(-1, -1);
    public float layoutPriorityTo = 1;
    private LayoutElement? layout;

    protected override void OnInit() => layout = GetComponent<LayoutElement>();

    protected override void Apply(float v)
    {
        if (layout is null) return;
        var min = minSizeFrom + (minSizeTo - minSizeFrom) * v;
        var pref = preferredSizeFrom + (preferredSizeTo - preferredSizeFrom) * v;
        var flex = flexibleSizeFrom + (flexibleSizeTo - flexibleSizeFrom) * v;
        layout.MinWidth = min.X;
        layout.MinHeight = min.Y;
        layout.PreferredWidth = pref.X;
        layout.PreferredHeight = pref.Y;
        layout.FlexibleWidth = flex.X;
        layout.FlexibleHeight = flex.Y;
        layout.LayoutPriority = (int)(layoutPriorityFrom + (layoutPriorityTo - layoutPriorityFrom) * v);
    }
}
