using Brimlo.Engine;
using Brimlo.Engine.Rendering;
using Brimlo.Engine.Toolkit;

namespace Brimlo.Game.Screens;

/// <summary>A row of five star buttons in the rating dialog; pressing one sets the rating to its number.</summary>
public sealed class StarRating : Component
{
    public static int rating;
    public Image[] stars = [];
    public Color onColor = new(1f, 0.8f, 0.2f), offColor = new(0.35f, 0.38f, 0.46f);

    public void Set(int value)
    {
        rating = value;
        Refresh();
    }

    protected override void OnEnable() => Refresh();

    private void Refresh()
    {
        for (var i = 0; i < stars.Length; i++) stars[i].Color = i < rating ? onColor : offColor;
    }
}
