namespace Brimlo.Engine.Toolkit;

/// <summary>
/// One graphic of the toolkit's last listing in drawing order, with what its ancestors gave it: the group
/// alpha it is drawn with, whether its groups let it be used, and the clip rectangle of its masks (screen
/// pixels, origin bottom-left; none when unclipped). Screen tests read it to check what was drawn.
/// </summary>
public readonly record struct ListedGraphic(Graphic Graphic, float Alpha, bool Interactable, Rect? Clip)
{
    /// <summary>Whether any of it can be seen: drawn with some alpha and not clipped away.</summary>
    public bool Visible => Alpha > 0 && Graphic.Color.A > 0 && (Clip is not { } c || c.Width > 0 && c.Height > 0);
}
