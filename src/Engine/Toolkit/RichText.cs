using Brimlo.Engine.Rendering;

namespace Brimlo.Engine.Toolkit;

/// <summary>The rich-text label: a fractional font size (36 by default), tags always read, lines not cut off.</summary>
public class RichText : TextGraphic, IRichUIText
{
    public RichText() : base(36)
    {
        VerticalOverflow = VerticalWrapMode.Overflow;
    }

    /// <exception cref="ArgumentOutOfRangeException">Not a positive number.</exception>
    public float FontSize
    {
        get => size;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "a font size must be a positive number");
            if (value == size) return;
            size = value;
            Changed();
        }
    }

    string IRichUIText.text { get => Value; set => Value = value; }
    float IRichUIText.fontSize { get => FontSize; set => FontSize = value; }
}
