using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Brimlo.Engine.Rendering;

/// <summary>
/// A TrueType font. Metrics (advances, ascent, descent, line gap) come from the font file itself
/// through a small table reader, so measuring and wrapping text gives the same answers with and
/// without a window; with a window the backend rasterises glyph atlases at a few sizes and places
/// glyphs with these same advances. A pixel size is the height from the lowest descender to the
/// highest ascender.
/// </summary>
[SharedContent]
public sealed class Font
{
    private readonly byte[] data;
    private readonly int unitsPerEm, ascender, descender, lineGap, numHMetrics, numGlyphs;
    private readonly int hmtxOffset, cmapSubtable, cmapFormat;
    private readonly float[] asciiAdvance = new float[256];
    private readonly Dictionary<int, int> advanceCache = new();

    private Font(string name, byte[] bytes)
    {
        Name = name;
        data = bytes;
        if (bytes.Length < 12) throw new InvalidDataException($"font '{name}' is too short");
        uint version = U32(0);
        if (version != 0x00010000 && version != 0x74727565 /* 'true' */) throw new InvalidDataException($"font '{name}' is not a TrueType font");
        int numTables = U16(4);
        int head = -1, hhea = -1, hmtx = -1, cmap = -1, maxp = -1;
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + i * 16;
            string tag = Encoding.ASCII.GetString(bytes, rec, 4);
            int off = checked((int)U32(rec + 8));
            int len = checked((int)U32(rec + 12));
            if (off < 0 || (long)off + len > bytes.Length) throw new InvalidDataException($"font '{name}': table {tag} lies outside the file");
            switch (tag) { case "head": head = off; break; case "hhea": hhea = off; break; case "hmtx": hmtx = off; break; case "cmap": cmap = off; break; case "maxp": maxp = off; break; }
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0 || maxp < 0) throw new InvalidDataException($"font '{name}' lacks a required table");
        unitsPerEm = U16(head + 18);
        ascender = S16(hhea + 4); descender = S16(hhea + 6); lineGap = S16(hhea + 8);
        numHMetrics = U16(hhea + 34);
        numGlyphs = U16(maxp + 4);
        hmtxOffset = hmtx;
        if (unitsPerEm == 0 || numHMetrics == 0 || ascender - descender <= 0) throw new InvalidDataException($"font '{name}' has broken metrics");

        // Character map: prefer full Unicode (3,10 format 12), then BMP (3,1 / 0,x format 4).
        int best = -1, bestRank = -1, n = U16(cmap + 2);
        for (int i = 0; i < n; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(rec), encoding = U16(rec + 2);
            int sub = cmap + (int)U32(rec + 4);
            int format = U16(sub);
            int rank = format == 12 && (platform == 3 && encoding == 10 || platform == 0) ? 3 : format == 4 && (platform == 3 && encoding == 1 || platform == 0) ? 2 : -1;
            if (rank > bestRank) { bestRank = rank; best = sub; }
        }
        if (best < 0) throw new InvalidDataException($"font '{name}' has no Unicode character map");
        cmapSubtable = best; cmapFormat = U16(best);

        float k = 1f / (ascender - descender);
        for (int c = 0; c < 256; c++) asciiAdvance[c] = AdvanceUnits(GlyphIndex(c)) * k;
    }

    public string Name { get; }

    /// <summary>Reads a font file; throws with a clear message when it is missing or not a TrueType font.</summary>
    public static Font Load(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"font file not found: {path}", path);
        return new Font(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));
    }

    public static Font FromBytes(byte[] bytes, string name) => new(name, bytes ?? throw new ArgumentNullException(nameof(bytes)));

    /// <summary>Folder holding "DejaVuSans.ttf" and "DejaVuSans-Bold.ttf"; when unset, the content folder's
    /// "Fonts", then "Content/Fonts" next to the executable, then the source tree.</summary>
    public static string? FontFolder { get; set; }

    private static Font? regular, bold;
    public static Font Default => regular ??= Load(FindFontFile("DejaVuSans.ttf"));
    public static Font DefaultBold => bold ??= Load(FindFontFile("DejaVuSans-Bold.ttf"));

    private static string FindFontFile(string file)
    {
        if (FontFolder is { } f) return Path.Combine(f, file);
        var content = Path.Combine(Content.Resources.Root, "Fonts", file);
        if (File.Exists(content)) return content;
        var near = Path.Combine(AppContext.BaseDirectory, "Content", "Fonts", file);
        if (File.Exists(near)) return near;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var p = Path.Combine(dir.FullName, "src", "Game", "Content", "Fonts", file);
            if (File.Exists(p)) return p;
        }
        throw new FileNotFoundException($"font {file} not found next to the executable (Content/Fonts) or in the source tree", file);
    }

    internal byte[] FileData => data;

    /// <summary>Distance from the line top to the baseline.</summary>
    public float Ascent(float size) => size * ascender / (ascender - descender);
    /// <summary>Distance from the baseline to the lowest descender (positive).</summary>
    public float Descent(float size) => size * -descender / (ascender - descender);
    /// <summary>Distance between the tops of two lines.</summary>
    public float LineHeight(float size) => size * (ascender - descender + lineGap) / (ascender - descender);

    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>Horizontal advance of one character at a pixel size (missing characters advance as the font's missing-glyph box).</summary>
    public float Advance(int codepoint, float size)
    {
        if ((uint)codepoint < 256) return asciiAdvance[codepoint] * size;
        if (!advanceCache.TryGetValue(codepoint, out int units)) advanceCache[codepoint] = units = AdvanceUnits(GlyphIndex(codepoint));
        return units * size / (ascender - descender);
    }

    /// <summary>Width of the widest line of the text.</summary>
    public float MeasureWidth(ReadOnlySpan<char> text, float size)
    {
        float w = 0, line = 0;
        foreach (var r in text.EnumerateRunes())
        {
            if (r.Value == '\n') { w = MathF.Max(w, line); line = 0; continue; }
            if (r.Value == '\r') continue;
            line += Advance(r.Value, size);
        }
        return MathF.Max(w, line);
    }

    /// <summary>Width of the widest line and the height of all lines (line count x line height).</summary>
    public Vector2 Measure(ReadOnlySpan<char> text, float size)
    {
        int lines = 1;
        foreach (char c in text) if (c == '\n') lines++;
        return new Vector2(MeasureWidth(text, size), lines * LineHeight(size));
    }

    /// <summary>
    /// Breaks text into lines no wider than <paramref name="maxWidth"/>: at line feeds, then at
    /// spaces; a word longer than a whole line is broken between characters. Spaces at a break are
    /// dropped. Appends the lines to <paramref name="lines"/> and answers how many were added.
    /// </summary>
    public int Wrap(string text, float size, float maxWidth, List<string> lines)
    {
        ArgumentNullException.ThrowIfNull(text);
        int added = 0;
        foreach (var paragraph in text.Replace("\r", "").Split('\n'))
        {
            if (paragraph.Length == 0 || maxWidth <= 0) { lines.Add(paragraph); added++; continue; }
            int lineStart = 0, i = 0;
            float lineW = 0;
            int lastBreak = -1;
            while (i < paragraph.Length)
            {
                int cp = CodepointAt(paragraph, i, out int len);
                float a = Advance(cp, size);
                if (cp == ' ') lastBreak = i;
                if (lineW + a > maxWidth && i > lineStart && cp != ' ')
                {
                    if (lastBreak > lineStart)
                    {
                        lines.Add(paragraph[lineStart..lastBreak]); added++;
                        lineStart = lastBreak + 1;
                        while (lineStart < paragraph.Length && paragraph[lineStart] == ' ') lineStart++;
                        i = lineStart; lineW = 0; lastBreak = -1;
                        continue;
                    }
                    lines.Add(paragraph[lineStart..i]); added++;
                    lineStart = i; lineW = 0; lastBreak = -1;
                    continue;
                }
                lineW += a;
                i += len;
            }
            lines.Add(paragraph[lineStart..].TrimEnd(' ')); added++;
        }
        return added;
    }

    /// <summary>Glyph index of a character, 0 (the missing glyph) when the font lacks it.</summary>
    internal int GlyphIndex(int cp)
    {
        int t = cmapSubtable;
        if (cmapFormat == 4)
        {
            if (cp > 0xFFFF) return 0;
            int segX2 = U16(t + 6), seg = segX2 / 2;
            int ends = t + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
            int lo = 0, hi = seg - 1;
            while (lo <= hi)
            {
                int mid = (lo + hi) >> 1;
                int end = U16(ends + mid * 2);
                if (end < cp) { lo = mid + 1; continue; }
                int start = U16(starts + mid * 2);
                if (start > cp) { hi = mid - 1; continue; }
                int delta = S16(deltas + mid * 2);
                int rangeAt = ranges + mid * 2, range = U16(rangeAt);
                if (range == 0) return (cp + delta) & 0xFFFF;
                int addr = rangeAt + range + 2 * (cp - start);
                if (addr + 2 > data.Length) return 0;
                int g = U16(addr);
                return g == 0 ? 0 : (g + delta) & 0xFFFF;
            }
            return 0;
        }
        else
        {
            uint groups = U32(t + 12);
            long lo = 0, hi = groups - 1;
            while (lo <= hi)
            {
                long mid = (lo + hi) >> 1;
                int g = t + 16 + (int)mid * 12;
                uint start = U32(g), end = U32(g + 4);
                if (end < cp) lo = mid + 1;
                else if (start > cp) hi = mid - 1;
                else return (int)(U32(g + 8) + (uint)cp - start);
            }
            return 0;
        }
    }

    private int AdvanceUnits(int glyph)
    {
        if (glyph >= numGlyphs) glyph = 0;
        int i = Math.Min(glyph, numHMetrics - 1);
        return U16(hmtxOffset + i * 4);
    }

    private static int CodepointAt(string s, int i, out int length)
    {
        if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { length = 2; return char.ConvertToUtf32(s[i], s[i + 1]); }
        length = 1;
        return s[i];
    }

    private int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at, 2));
    private int S16(int at) => BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(at, 2));
    private uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at, 4));
}

