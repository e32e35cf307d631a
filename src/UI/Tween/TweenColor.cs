using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Rendering;
using Brimlo.Engine.Toolkit;

namespace Brimlo.UI.Tween;

/// <summary>Blends the colour of the graphic, sprite and image on its object (each that exists).</summary>
public sealed class TweenColor : BaseTween
{
    public Color from = Color.White, to = Color.White;
    private Graphic? graphic;
    private SpriteRenderer? sprite;
    private Image? image;

    protected override void OnInit()
    {
        graphic = GetComponent<Graphic>();
        sprite = GetComponent<SpriteRenderer>();
        image = GetComponent<Image>();
    }

    protected override void Apply(float v)
    {
        var c = Color.LerpUnclamped(from, to, v);
        if (graphic is not null) graphic.Color = c;
        if (sprite is not null) sprite.Color = c;
        if (image is not null) image.Color = c;
    }
}
