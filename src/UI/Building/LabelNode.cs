/*
 * Turns a label's settings into a text component: Fill passes them to the static Make, which adds
 * the component to the given rect. ButtonNode builds its caption through Make too, so a change
 * there also alters buttons.
 */
using Brimlo.Engine;
using Brimlo.Engine.Toolkit;

namespace Brimlo.UI.Building;

/// <summary>A rich-text label.</summary>
public sealed class LabelNode(string name, string text) : UINode(name)
{
    public string Text { get; init; } = text;
    public float Size { get; init; } = 22;
    public UIColor Color { get; init; } = "Menu.Text";
    public TextAnchor Align { get; init; } = TextAnchor.MiddleCenter;
    public bool Bold { get; init; }

    /// <summary>A thin dark shadow that keeps the text readable over busy backgrounds.</summary>
    public bool Shadow { get; init; }

    protected override void Fill(RectTransform rt) => Make(rt, Text, Size, Color, Align, Bold, Shadow);

    internal static RichText Make(RectTransform rt, string text, float size, UIColor color, TextAnchor align, bool bold, bool shadow)
    {
        var t = rt.SceneObject.AddComponent<RichText>();
        t.FontSize = size;
        t.Alignment = align;
        t.Value = text;
        // Text takes no pointer hits, so a click on a button's caption reaches the button's image
        // behind it.
        t.RaycastTarget = false;
        if (bold) t.FontStyle = FontStyle.Bold;
        color.ApplyTo(t);
        // Y grows upward, so the shadow falls 1.5 units right and 1.5 down.
        if (shadow) rt.SceneObject.AddComponent<Shadow>().EffectDistance = new System.Numerics.Vector2(1.5f, -1.5f);
        return t;
    }
}
