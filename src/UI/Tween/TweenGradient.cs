using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Rendering;
using Brimlo.Engine.Toolkit;

namespace Brimlo.UI.Tween;

/// <summary>Colours the graphic and sprite on its object from a gradient.</summary>
public sealed class TweenGradient : BaseTween
{
    public Gradient gradient = new();
    private Graphic? graphic;
    private SpriteRenderer? sprite;

    protected override void OnInit()
    {
        graphic = GetComponent<Graphic>();
        sprite = GetComponent<SpriteRenderer>();
    }

    protected override void Apply(float v)
    {
        var c = gradient.Evaluate(v);
        if (graphic is not null) graphic.Color = c;
        if (sprite is not null) sprite.Color = c;
    }
}
