using Brimlo.Engine.Rendering;

namespace Brimlo.Engine.Toolkit;

/// <summary>The plain UI text: an integer font size (14 by default).</summary>
public class Text : TextGraphic, IPlainUIText
{
    public Text() : base(14) { }

    /// <exception cref="ArgumentOutOfRangeException">Not positive.</exception>
    public int FontSize
    {
        get => (int)size;
        set
        {
            if (value <= 0) throw new ArgumentOutOfRangeException(nameof(value), value, "a font size must be positive");
            if (value == (int)size) return;
            size = value;
            Changed();
        }
    }

    string IPlainUIText.text { get => Value; set => Value = value; }
    int IPlainUIText.fontSize { get => FontSize; set => FontSize = value; }
}
