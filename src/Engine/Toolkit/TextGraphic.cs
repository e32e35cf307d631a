using System.Globalization;
using System.Numerics;
using Brimlo.Engine.Rendering;

namespace Brimlo.Engine.Toolkit;

/// <summary>
/// Text on a canvas in a TrueType font: aligned in the rectangle, wrapped at word boundaries (or running over),
/// lines below the rectangle dropped (or shown), optionally sized to the largest size that fits
/// (<see cref="BestFit"/>), shown in upper or lower case, with a <see cref="Shadow"/> or <see cref="Outline"/> on
/// the same object drawn under it. With <see cref="SupportRichText"/> the tags &lt;b&gt;, &lt;i&gt;,
/// &lt;color=#rrggbb[aa] or a name&gt;, &lt;size=N or N%&gt; (each closed by &lt;/b&gt; and so on) and &lt;br&gt; style
/// parts of the text; anything else in angle brackets is shown as it is. Bold uses the bold face of the default
/// font (or <see cref="BoldFont"/>); italic has no face of its own and is shown upright.
/// </summary>
public abstract class TextGraphic : Graphic, ILayoutElement
{
    // Null while the text is held in textChars only (set from a span); the string is made when it is asked for.
    private string? value = "";
    // Room for a counter's number from the start, so its first change in a run makes nothing.
    private char[] textChars = new char[16];
    private int textLength;
    private Font? font, boldFont;
    private protected float size;
    private FontStyle fontStyle;
    private TextAnchor alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;
    private bool bestFit, richText = true;
    private int minSize = 10, maxSize = 40;
    private float lineSpacing = 1f;
    private LetterCase letterCase;

    private protected TextGraphic(float defaultSize) { size = defaultSize; }

    /// <summary>The text shown (tags included when rich text is on). Null counts as empty.</summary>
    public string Value
    {
        get => value ??= new string(textChars, 0, textLength);
        set
        {
            value ??= "";
            bool same = Text.SequenceEqual(value);
            this.value = value;
            if (!same) Changed();
        }
    }

    /// <summary>
    /// Shows the characters as its text without making a string (a counter whose number changes often, say);
    /// the same text again changes nothing.
    /// </summary>
    public void SetValue(ReadOnlySpan<char> text)
    {
        if (Text.SequenceEqual(text)) return;
        if (textChars.Length < text.Length) textChars = new char[Math.Max(Math.Max(16, text.Length), textChars.Length * 2)];
        text.CopyTo(textChars);
        textLength = text.Length;
        value = null;
        Changed();
    }

    /// <summary>The text as it stands, from the string or the characters given.</summary>
    private ReadOnlySpan<char> Text => value is null ? textChars.AsSpan(0, textLength) : value.AsSpan();

    public Font Font { get => font ??= Font.Default; set { if (ReferenceEquals(font, value)) return; font = value; Changed(); } }

    /// <summary>The face used for bold parts; by default the default font's bold face, or the font itself.</summary>
    public Font? BoldFont { get => boldFont; set { boldFont = value; Changed(); } }

    public FontStyle FontStyle { get => fontStyle; set { if (fontStyle == value) return; fontStyle = value; Changed(); } }
    public TextAnchor Alignment { get => alignment; set { if (alignment == value) return; alignment = value; Changed(); } }
    public HorizontalWrapMode HorizontalOverflow { get => horizontalOverflow; set { if (horizontalOverflow == value) return; horizontalOverflow = value; Changed(); } }
    public VerticalWrapMode VerticalOverflow { get => verticalOverflow; set { if (verticalOverflow == value) return; verticalOverflow = value; Changed(); } }
    public bool BestFit { get => bestFit; set { if (bestFit == value) return; bestFit = value; Changed(); } }
    public int MinSize { get => minSize; set { minSize = Math.Max(1, value); Changed(); } }
    public int MaxSize { get => maxSize; set { maxSize = Math.Max(1, value); Changed(); } }
    public float LineSpacing { get => lineSpacing; set { lineSpacing = value; Changed(); } }
    public LetterCase LetterCase { get => letterCase; set { if (letterCase == value) return; letterCase = value; Changed(); } }
    public bool SupportRichText { get => richText; set { if (richText == value) return; richText = value; Changed(); } }

    /// <summary>The size the text is drawn at after best fit (local units).</summary>
    public float ShownSize { get { EnsureLayout(); return shownSize; } }

    /// <summary>The width of the widest line and the height of all lines as laid out now.</summary>
    public Vector2 TextSize { get { EnsureLayout(); return shownExtent; } }

    /// <summary>Lines laid out now (after wrapping and truncation).</summary>
    public int LineCount { get { EnsureLayout(); return shownLines; } }

    /// <summary>The text without tags, in its letter case, as laid out.</summary>
    public string ShownText { get { EnsureLayout(); return new string(chars, 0, charCount); } }

    private protected void Changed() { layoutDirty = true; parsed = false; SetVerticesDirty(); SetLayoutDirty(); }

    // ---------------------------------------------------------------------------------------- parsing

    private struct Style { public Font Font; public float Size; public bool RelativeSize; public Color Color; public bool HasColor; }

    private char[] chars = new char[64];
    private int[] charStyle = new int[64];
    private float[] advance = new float[64];
    private int charCount;
    // Room from the start: a label made empty (a place, a caption) gets its first style when its first text comes,
    // in a frame of play.
    private readonly List<Style> styles = new(4);
    private readonly List<(int Start, int End, float Width, float Height, float Ascent)> lines = new(4);
    private bool parsed;

    private Font FaceFor(bool bold)
    {
        var f = Font;
        if (!bold) return f;
        if (boldFont is not null) return boldFont;
        return ReferenceEquals(f, Font.Default) ? Font.DefaultBold : f;
    }

    private void Parse()
    {
        charCount = 0;
        styles.Clear();
        bool baseBold = fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
        int bold = 0;
        Span<Color> colorStack = stackalloc Color[16];
        Span<float> sizeStack = stackalloc float[16];
        Span<bool> relStack = stackalloc bool[16];
        int colors = 0, sizes = 0;
        int current = -1;
        var s = Text;
        int i = 0;
        while (i < s.Length)
        {
            if (richText && s[i] == '<')
            {
                int close = s[(i + 1)..].IndexOf('>');
                if (close >= 0) close += i + 1;
                if (close > i && TryTag(s.Slice(i + 1, close - i - 1), ref bold, colorStack, ref colors, sizeStack, relStack, ref sizes, out bool lineBreak))
                {
                    if (lineBreak) { current = StyleIndex(current, baseBold || bold > 0, colorStack, colors, sizeStack, relStack, sizes, true); Add('\n', current); }
                    current = -1;
                    i = close + 1;
                    continue;
                }
            }
            if (current < 0) current = StyleIndex(current, baseBold || bold > 0, colorStack, colors, sizeStack, relStack, sizes, false);
            char ch = s[i];
            if (ch == '\r') { i++; continue; }
            if (letterCase == LetterCase.Upper) ch = char.ToUpper(ch, CultureInfo.InvariantCulture);
            else if (letterCase == LetterCase.Lower) ch = char.ToLower(ch, CultureInfo.InvariantCulture);
            Add(ch, current);
            i++;
        }
        parsed = true;
    }

    private int StyleIndex(int current, bool bold, Span<Color> colorStack, int colors, Span<float> sizeStack, Span<bool> relStack, int sizes, bool force)
    {
        if (current >= 0 && !force) return current;
        var st = new Style { Font = FaceFor(bold), Size = sizes > 0 ? sizeStack[sizes - 1] : 1f, RelativeSize = sizes == 0 || relStack[sizes - 1], HasColor = colors > 0, Color = colors > 0 ? colorStack[colors - 1] : default };
        for (int k = 0; k < styles.Count; k++)
        {
            var o = styles[k];
            if (ReferenceEquals(o.Font, st.Font) && o.Size == st.Size && o.RelativeSize == st.RelativeSize && o.HasColor == st.HasColor && o.Color == st.Color) return k;
        }
        styles.Add(st);
        return styles.Count - 1;
    }

    private void Add(char c, int style)
    {
        if (charCount == chars.Length)
        {
            Array.Resize(ref chars, chars.Length * 2);
            Array.Resize(ref charStyle, chars.Length);
            Array.Resize(ref advance, chars.Length);
        }
        chars[charCount] = c;
        charStyle[charCount++] = style;
    }

    private static bool TryTag(ReadOnlySpan<char> tag, ref int bold, Span<Color> colorStack, ref int colors, Span<float> sizeStack, Span<bool> relStack, ref int sizes, out bool lineBreak)
    {
        lineBreak = false;
        tag = tag.Trim();
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase)) { bold++; return true; }
        if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase)) { if (bold > 0) bold--; return true; }
        if (tag.Equals("i", StringComparison.OrdinalIgnoreCase) || tag.Equals("/i", StringComparison.OrdinalIgnoreCase)) return true;
        if (tag.Equals("br", StringComparison.OrdinalIgnoreCase) || tag.Equals("br/", StringComparison.OrdinalIgnoreCase)) { lineBreak = true; return true; }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase)) { if (colors > 0) colors--; return true; }
        if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase)) { if (sizes > 0) sizes--; return true; }
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            if (!TryColor(tag[6..].Trim().Trim('"'), out var c) || colors == colorStack.Length) return false;
            colorStack[colors++] = c;
            return true;
        }
        if (tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
        {
            var v = tag[5..].Trim().Trim('"');
            bool rel = v.EndsWith('%');
            if (rel) v = v[..^1];
            if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float n) || !(n > 0) || sizes == sizeStack.Length) return false;
            sizeStack[sizes] = rel ? n / 100f : n;
            relStack[sizes++] = rel;
            return true;
        }
        return false;
    }

    /// <summary>Reads "#rgb", "#rgba", "#rrggbb", "#rrggbbaa" or a colour name.</summary>
    public static bool TryColor(ReadOnlySpan<char> s, out Color color)
    {
        color = default;
        if (s.Length > 1 && s[0] == '#')
        {
            var h = s[1..];
            if (!uint.TryParse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
            switch (h.Length)
            {
                case 3: color = new Color(((v >> 8) & 15) / 15f, ((v >> 4) & 15) / 15f, (v & 15) / 15f); return true;
                case 4: color = new Color(((v >> 12) & 15) / 15f, ((v >> 8) & 15) / 15f, ((v >> 4) & 15) / 15f, (v & 15) / 15f); return true;
                case 6: color = new Color(((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f); return true;
                case 8: color = new Color(((v >> 24) & 255) / 255f, ((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f); return true;
                default: return false;
            }
        }
        Color? named = s.ToString().ToLowerInvariant() switch
        {
            "white" => Color.White, "black" => Color.Black, "red" => Color.Red, "green" => Color.Green, "blue" => Color.Blue,
            "yellow" => Color.Yellow, "grey" or "gray" => Color.Gray, "orange" => new Color(1f, 0.5f, 0f), "cyan" => new Color(0, 1, 1),
            "magenta" => new Color(1, 0, 1), "purple" => new Color(0.63f, 0.13f, 0.94f), "clear" => Color.Clear,
            _ => null,
        };
        if (named is null) return false;
        color = named.Value;
        return true;
    }

    // ---------------------------------------------------------------------------------------- layout

    private float StyleSize(int style, float baseSize) { var st = styles[style]; return st.RelativeSize ? baseSize * st.Size : st.Size; }

    /// <summary>Breaks the text into lines at <paramref name="baseSize"/>; answers the widest line, the total height
    /// and whether a word had to be broken inside.</summary>
    private void Measure(float baseSize, float width, bool wrap, out float maxWidth, out float height, out bool brokeWord)
    {
        if (!parsed) Parse();
        lines.Clear();
        brokeWord = false;
        for (int i = 0; i < charCount; i++)
        {
            char c = chars[i];
            if (char.IsLowSurrogate(c) && i > 0 && char.IsHighSurrogate(chars[i - 1])) { advance[i] = 0; continue; }
            int cp = char.IsHighSurrogate(c) && i + 1 < charCount && char.IsLowSurrogate(chars[i + 1]) ? char.ConvertToUtf32(c, chars[i + 1]) : c;
            advance[i] = c == '\n' ? 0 : styles[charStyle[i]].Font.Advance(cp, StyleSize(charStyle[i], baseSize));
        }
        int start = 0, lastSpace = -1;
        float x = 0;
        for (int i = 0; i < charCount; i++)
        {
            char c = chars[i];
            if (c == '\n') { EndLine(start, i, baseSize); start = i + 1; x = 0; lastSpace = -1; continue; }
            float a = advance[i];
            if (wrap && x + a > width + 0.01f && i > start && c != ' ')
            {
                if (lastSpace >= start)
                {
                    EndLine(start, lastSpace, baseSize);
                    start = lastSpace + 1;
                    while (start < i && chars[start] == ' ') start++;
                }
                else
                {
                    EndLine(start, i, baseSize);
                    start = i;
                    brokeWord = true;
                }
                lastSpace = -1;
                x = 0;
                for (int k = start; k < i; k++) x += advance[k];
            }
            if (c == ' ') lastSpace = i;
            x += a;
        }
        EndLine(start, charCount, baseSize);
        maxWidth = 0; height = 0;
        foreach (var l in lines) { maxWidth = MathF.Max(maxWidth, l.Width); height += l.Height * lineSpacing; }
    }

    private void EndLine(int start, int end, float baseSize)
    {
        int trimmed = end;
        while (trimmed > start && chars[trimmed - 1] == ' ') trimmed--;
        float w = 0, h = 0, asc = 0;
        for (int i = start; i < trimmed; i++) w += advance[i];
        for (int i = start; i < end; i++)
        {
            var st = styles[charStyle[i]];
            float sz = StyleSize(charStyle[i], baseSize);
            h = MathF.Max(h, st.Font.LineHeight(sz));
            asc = MathF.Max(asc, st.Font.Ascent(sz));
        }
        if (h == 0)
        {
            // An empty line keeps the height of the text's own face.
            var f = styles.Count > 0 ? styles[charStyle[Math.Max(0, Math.Min(start, charCount - 1))]].Font : FaceFor(fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic);
            if (charCount == 0) f = FaceFor(fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic);
            h = f.LineHeight(baseSize); asc = f.Ascent(baseSize);
        }
        lines.Add((start, end, w, h, asc));
    }

    /// <summary>A piece of a line in one style: a range of the laid-out characters, drawn from them directly.</summary>
    private struct Run
    {
        public int Start, Length;
        public Font Font;
        public float Size;
        public Color Color;
        public bool HasColor;
        public Vector2 LocalTopLeft;
    }

    private Run[] runs = new Run[4];
    private int runCount;
    private bool layoutDirty = true;
    private Rect layoutRect;
    private float shownSize;
    private Vector2 shownExtent;
    private int shownLines;

    private void EnsureLayout()
    {
        var r = RectTransform.Rect;
        if (!layoutDirty && r == layoutRect && parsed) return;
        layoutDirty = false;
        layoutRect = r;
        Parse();
        bool wrap = horizontalOverflow == HorizontalWrapMode.Wrap;
        float sz = size;
        if (bestFit)
        {
            int lo = Math.Min(minSize, maxSize), hi = Math.Max(minSize, maxSize), best = lo;
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                Measure(mid, r.Width, wrap, out float w, out float h, out bool broke);
                if (h <= r.Height + 0.01f && w <= r.Width + 0.01f && !broke) { best = mid; lo = mid + 1; }
                else hi = mid - 1;
            }
            sz = best;
        }
        Measure(sz, r.Width, wrap, out float maxW, out float total, out _);
        shownSize = sz;
        // Lines that would fall below the rectangle are dropped (the first always stays).
        int keep = lines.Count;
        if (verticalOverflow == VerticalWrapMode.Truncate)
        {
            float used = 0;
            for (int i = 0; i < lines.Count; i++)
            {
                used += lines[i].Height * lineSpacing;
                if (i > 0 && used > r.Height + 0.5f) { keep = i; break; }
            }
            if (keep < lines.Count)
            {
                total = 0; maxW = 0;
                for (int i = 0; i < keep; i++) { total += lines[i].Height * lineSpacing; maxW = MathF.Max(maxW, lines[i].Width); }
            }
        }
        shownLines = keep;
        shownExtent = new Vector2(maxW, total);
        int col = (int)alignment % 3, row = (int)alignment / 3;
        float y = row switch { 0 => r.YMax, 1 => r.Center.Y + total / 2, _ => r.Y + total };
        runCount = 0;
        for (int li = 0; li < keep; li++)
        {
            var l = lines[li];
            float x = col switch { 0 => r.X, 1 => r.X + (r.Width - l.Width) / 2, _ => r.XMax - l.Width };
            float baseline = y - l.Ascent;
            int i = l.Start;
            int end = l.End;
            while (end > l.Start && chars[end - 1] == ' ') end--;
            while (i < end)
            {
                int st = charStyle[i], j = i;
                float w = 0;
                while (j < end && charStyle[j] == st && chars[j] != '\n') { w += advance[j]; j++; }
                if (j == i) { i++; continue; }
                var style = styles[st];
                float ssz = StyleSize(st, sz);
                if (runCount == runs.Length) Array.Resize(ref runs, runs.Length * 2);
                runs[runCount++] = new Run
                {
                    Start = i, Length = j - i, Font = style.Font, Size = ssz, Color = style.Color, HasColor = style.HasColor,
                    LocalTopLeft = new Vector2(x, baseline + style.Font.Ascent(ssz)),
                };
                x += w;
                i = j;
            }
            y -= l.Height * lineSpacing;
        }
        screenVersion = -1;
    }

    // ---------------------------------------------------------------------------------------- drawing

    private Vector2[] screenPos = new Vector2[4];
    private float screenScale;
    private int screenVersion = -1, screenH = -1;

    internal override void Emit(float groupAlpha, int screenHeight)
    {
        var tint = TransitionTint * Color;
        tint.A *= groupAlpha;
        if (tint.A <= 0f) return;
        EnsureLayout();
        if (runCount == 0) return;
        int version = Transform.Version;
        if (version != screenVersion || screenHeight != screenH)
        {
            if (screenPos.Length < runCount) screenPos = new Vector2[runs.Length];
            var m = Transform.LocalToWorldMatrix;
            screenScale = new Vector2(m.M21, m.M22).Length();
            for (int i = 0; i < runCount; i++)
            {
                var p = Vector3.Transform(new Vector3(runs[i].LocalTopLeft, 0), m);
                screenPos[i] = new Vector2(MathF.Round(p.X), MathF.Round(screenHeight - p.Y));
            }
            screenVersion = version; screenH = screenHeight;
        }
        if (screenScale <= 0) return;
        var comps = SceneObject.components;
        Span<Vector2> offsets = stackalloc Vector2[8];
        for (int k = 0; k < comps.Count; k++)
        {
            if (comps[k] is not Shadow sh || !sh.Enabled || sh.IsDestroyed) continue;
            int n = sh.CopyOffsets(offsets);
            var ec = sh.EffectColor;
            for (int o = 0; o < n; o++)
            {
                var off = new Vector2(offsets[o].X, -offsets[o].Y) * screenScale;
                for (int i = 0; i < runCount; i++)
                {
                    ref var run = ref runs[i];
                    var c = ec;
                    // The shadow fades with its text (and always with the groups above).
                    c.A *= sh.UseGraphicAlpha ? tint.A * (run.HasColor ? run.Color.A : 1f) : groupAlpha;
                    Draw2D.Text(run.Font, chars.AsSpan(run.Start, run.Length), screenPos[i] + off, run.Size * screenScale, c);
                }
            }
        }
        for (int i = 0; i < runCount; i++)
        {
            ref var run = ref runs[i];
            Draw2D.Text(run.Font, chars.AsSpan(run.Start, run.Length), screenPos[i], run.Size * screenScale, run.HasColor ? run.Color * tint : tint);
        }
    }

    /// <summary>Lays the text out now and makes room for its runs' screen places (see <see cref="Graphic.Prepare"/>).</summary>
    public override void Prepare()
    {
        base.Prepare();
        EnsureLayout();
        if (screenPos.Length < runCount) screenPos = new Vector2[runs.Length];
    }

    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();

    protected internal override void OnRectSizeChanged() { layoutDirty = true; base.OnRectSizeChanged(); }

    // ---------------------------------------------------------------------------------------- layout element

    public virtual float MinWidth => 0;
    // Measuring reuses the line list only; the runs being drawn stay as they are.
    public virtual float PreferredWidth { get { Measure(size, 0, false, out float w, out _, out _); return w; } }
    public virtual float FlexibleWidth => -1;
    public virtual float MinHeight => 0;
    public virtual float PreferredHeight
    {
        get
        {
            Measure(size, RectTransform.Rect.Width, horizontalOverflow == HorizontalWrapMode.Wrap, out _, out float h, out _);
            return h;
        }
    }
    public virtual float FlexibleHeight => -1;
    public virtual int LayoutPriority => 0;
}
