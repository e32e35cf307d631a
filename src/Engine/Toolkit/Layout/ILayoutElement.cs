
namespace Brimlo.Engine.Toolkit;

/// <summary>What a component asks of the layout for its object: minimum, preferred and flexible sizes (negative:
/// no opinion), and a priority (the highest priority with an opinion wins).</summary>
public interface ILayoutElement
{
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    int LayoutPriority { get; }
}
