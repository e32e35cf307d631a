using Brimlo.Engine.Rendering;

namespace Brimlo.Engine.Toolkit;

[Flags]
public enum NavigationMode { None = 0, Horizontal = 1, Vertical = 2, Automatic = 3, Explicit = 4 }

/// <summary>How a selectable hands the selection on: automatically to the nearest selectable in the direction of
/// travel (all directions, or only horizontal or vertical ones), or to explicit targets.</summary>
public struct Navigation
{
    public NavigationMode Mode;
    public bool WrapAround;
    public Selectable? SelectOnUp, SelectOnDown, SelectOnLeft, SelectOnRight;

    public static Navigation Default => new() { Mode = NavigationMode.Automatic };
}
