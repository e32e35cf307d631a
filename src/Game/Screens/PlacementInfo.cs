/*
 * Fills one standings row through its optional parts: SetName writes the rider's name, and
 * SetPlayerPlacement marks the row as the player's with colours and extra width.
 */
using Brimlo.Engine;
using Brimlo.Engine.Rendering;
using Brimlo.Engine.Toolkit;

namespace Brimlo.Game.Screens;

/// <summary>One row of the standings: place number and rider name; the player's row is highlighted and widened.</summary>
public sealed class PlacementInfo : Component
{
    public Color numberBGColourWin = new(1f, 0.78f, 0.2f), numberBGColourLose = new(0.35f, 0.55f, 0.95f);
    public Color labelBGColourWin = new(0.98f, 0.56f, 0.15f), labelBGColourLose = new(0.2f, 0.36f, 0.7f);
    public float widthIncrease = 20;
    public RectTransform? rect;
    public Image? numberBG, labelBG;
    public RichText? nameLabel;

    public void SetName(string? name)
    {
        if (nameLabel is not null && !string.IsNullOrEmpty(name)) nameLabel.Value = name;
    }

    public void SetPlayerPlacement(int place)
    {
        // Places count from zero here: 0 takes the win colours, 1 and up the lose colours.
        if (numberBG is not null) numberBG.Color = place == 0 ? numberBGColourWin : numberBGColourLose;
        if (labelBG is not null) labelBG.Color = place == 0 ? labelBGColourWin : labelBGColourLose;
        // Adds to the current width, so a second call widens the row by another 20.
        if (rect is not null) rect.SizeDelta += new System.Numerics.Vector2(widthIncrease, 0);
    }
}
