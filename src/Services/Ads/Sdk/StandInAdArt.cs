using System.Numerics;
using Brimlo.Engine.Rendering;

namespace Brimlo.Services.Ads.Sdk;

/// <summary>What the stand-in's ads look like: a house ad for a racing game, drawn in code with the 2D overlay.</summary>
internal static class StandInAdArt
{
    internal readonly record struct AdLayout(RectF Card, RectF Close, RectF Button, RectF Progress);

    /// <summary>
    /// Holds the texts for 0 to 120, built once so that drawing the countdown formats no string.
    /// Readers cap the index at 120, so a longer wait shows 120 until it falls below that; a
    /// negative index would throw.
    /// </summary>
    private static readonly string[] Numbers = Enumerable.Range(0, 121).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
    private static readonly string[] RewardIn = Enumerable.Range(0, 121).Select(i => $"Reward in {i} s").ToArray();

    private static readonly Color Backdrop = new(0.04f, 0.05f, 0.09f);
    private static readonly Color SkyTop = new(0.22f, 0.42f, 0.86f);
    private static readonly Color SkyLow = new(0.98f, 0.62f, 0.42f);
    private static readonly Color Sun = new(1f, 0.9f, 0.55f);
    private static readonly Color FarHill = new(0.36f, 0.32f, 0.58f);
    private static readonly Color NearHill = new(0.16f, 0.2f, 0.38f);
    private static readonly Color Road = new(0.1f, 0.1f, 0.13f);
    private static readonly Color Stripe = new(1f, 0.85f, 0.3f);
    private static readonly Color Green = new(0.2f, 0.78f, 0.42f);
    private static readonly Color Badge = new(1f, 0.8f, 0.2f);
    private static readonly Color Dim = new(1f, 1f, 1f, 0.7f);

    /// <summary>Where the parts of a full-screen ad sit on a screen of the given size (pixels, y down).</summary>
    internal static AdLayout Layout(int width, int height)
    {
        // The card takes 84% of the width, but at most 1.5 times the screen height, so it doesn't
        // stretch on very wide screens. At 1920x1080 the width decides (1612.8 against 1620); at
        // 2560x1080 the height does (1620 against 2150.4).
        float w = MathF.Min(width * 0.84f, height * 1.5f), h = height * 0.72f;
        var card = new RectF((width - w) * 0.5f, height * 0.14f, w, h);
        // The close control scales with the height, 81 pixels at 1080, but stays at least 44
        // pixels on screens lower than about 587.
        float c = MathF.Max(44f, height * 0.075f);
        var close = new RectF(width - c - height * 0.03f, height * 0.03f, c, c);
        var button = new RectF(card.X + w * 0.3f, card.YMax - h * 0.2f, w * 0.4f, h * 0.13f);
        var progress = new RectF(card.X, card.YMax + height * 0.025f, w, MathF.Max(6f, height * 0.012f));
        return new AdLayout(card, close, button, progress);
    }

    /// <summary>
    /// Only reads the ad's state and keeps nothing between calls, so each call paints the complete
    /// picture for that moment.
    /// </summary>
    internal static void DrawFullScreen(ShownAd ad, int width, int height)
    {
        var l = Layout(width, height);
        var font = Font.Default;
        var bold = Font.DefaultBold;
        Draw2D.Rect(new RectF(0, 0, width, height), Backdrop);
        DrawCreative(l.Card, bold, font);

        // The "Ad" badge and the kind of ad, top left.
        float s = MathF.Max(14f, height * 0.026f);
        var badge = new RectF(height * 0.03f, height * 0.035f, s * 2.2f, s * 1.5f);
        Draw2D.Rect(badge, Badge);
        Centred(bold, "Ad", badge, s, Backdrop);
        Draw2D.Text(font, ad.Format == AdFormat.Rewarded ? "Rewarded video" : "Advertisement",
            new Vector2(badge.XMax + s * 0.6f, badge.Y + s * 0.2f), s, Dim);

        // Countdown, then the close control.
        var close = l.Close;
        // Countdown and cross share one rectangle, so the control appears exactly where the player
        // has been watching the seconds.
        if (ad.CanClose)
        {
            Draw2D.Rect(close, new Color(1f, 1f, 1f, 0.92f));
            Cross(close, Backdrop);
        }
        else
        {
            Draw2D.Rect(close, new Color(0f, 0f, 0f, 0.6f));
            Centred(bold, Numbers[Math.Min(ad.SecondsLeft, 120)], close, close.Height * 0.5f, Color.White);
        }

        if (ad.Format == AdFormat.Rewarded)
        {
            // A duration of zero or less counts as finished, which avoids the division; the clamp
            // keeps the bar inside its track when the elapsed time passes the duration.
            float done = ad.Duration <= 0 ? 1 : Math.Clamp(ad.Elapsed / ad.Duration, 0, 1);
            Draw2D.Rect(l.Progress, new Color(1f, 1f, 1f, 0.15f));
            Draw2D.Rect(new RectF(l.Progress.X, l.Progress.Y, l.Progress.Width * done, l.Progress.Height), Badge);
            // The text follows Completed, not the fraction of the bar, so the promise of a reward
            // depends on the ad's own state.
            string text = ad.Completed ? "Reward earned - close the ad to collect it" : RewardIn[Math.Min(ad.SecondsLeft, 120)];
            var below = new RectF(l.Card.X, l.Progress.YMax + height * 0.012f, l.Card.Width, s * 1.4f);
            Centred(font, text, below, s, Dim);
        }
    }

    internal static void DrawBanner(int width, int height)
    {
        // The strip is 8% of the screen height, 86.4 pixels at 1080, and never lower than 50; the
        // sizes of its badge, texts and button derive from this height.
        float h = MathF.Max(50f, height * 0.08f);
        var strip = new RectF(0, height - h, width, h);
        Draw2D.Rect(strip, new Color(0.08f, 0.1f, 0.16f));
        Draw2D.Rect(new RectF(0, strip.Y, width, 2), Badge);
        float s = h * 0.34f;
        var badge = new RectF(h * 0.25f, strip.Y + (h - s * 1.4f) * 0.5f, s * 2f, s * 1.4f);
        Draw2D.Rect(badge, Badge);
        Centred(Font.DefaultBold, "Ad", badge, s, Backdrop);
        Draw2D.Text(Font.DefaultBold, "BRIMLO RUSH", new Vector2(badge.XMax + s, strip.Y + h * 0.16f), s * 1.1f, Color.White);
        Draw2D.Text(Font.Default, "Race the mountain - play free", new Vector2(badge.XMax + s, strip.Y + h * 0.56f), s * 0.75f, Dim);
        // Starting 2.6 strip heights from the right edge and being 2.2 wide, the button leaves a
        // gap of 0.4 strip heights.
        var button = new RectF(width - h * 2.6f, strip.Y + h * 0.2f, h * 2.2f, h * 0.6f);
        Draw2D.Rect(button, Green);
        Centred(Font.DefaultBold, "PLAY", button, s, Color.White);
    }

    private static void DrawCreative(RectF card, Font bold, Font font)
    {
        // The hills reach past the card's sides, from -0.1 to 1.1 of its width, and the scissor
        // cuts them off there. It needs the matching pop below, or later drawing would be clipped
        // to the card as well.
        Draw2D.PushScissor(card);
        Gradient(card, SkyTop, SkyLow);
        float x = card.X, y = card.Y, w = card.Width, h = card.Height;
        // Drawn before the hills so that the right far hill, whose peak is at 0.46 of the height,
        // hides the sun's lower part.
        Disc(new Vector2(x + w * 0.8f, y + h * 0.5f), h * 0.11f, Sun);
        Triangle(new(x - w * 0.1f, y + h), new(x + w * 0.3f, y + h * 0.4f), new(x + w * 0.7f, y + h), FarHill);
        Triangle(new(x + w * 0.35f, y + h), new(x + w * 0.8f, y + h * 0.46f), new(x + w * 1.1f, y + h), FarHill);
        Triangle(new(x, y + h), new(x, y + h * 0.62f), new(x + w * 0.55f, y + h), NearHill);
        Triangle(new(x + w * 0.5f, y + h), new(x + w, y + h * 0.58f), new(x + w, y + h), NearHill);
        // A road running down toward the player, with its centre stripes.
        Quad(new(x + w * 0.47f, y + h * 0.62f), new(x + w * 0.53f, y + h * 0.62f), new(x + w * 0.78f, y + h), new(x + w * 0.22f, y + h), Road);
        for (int i = 0; i < 4; i++)
        {
            // Each stripe is 0.045 of the card height long and starts 0.09 below the previous one,
            // so the last ends at 0.975, inside the card. The half width grows with the distance
            // from the horizon at 0.62, from 0.0048 of the card width at the first stripe's top to
            // 0.0111 at the last one's bottom, which gives the perspective.
            float t0 = 0.66f + i * 0.09f, t1 = t0 + 0.045f, half0 = 0.004f + (t0 - 0.62f) * 0.02f, half1 = 0.004f + (t1 - 0.62f) * 0.02f;
            Quad(new(x + w * (0.5f - half0), y + h * t0), new(x + w * (0.5f + half0), y + h * t0),
                new(x + w * (0.5f + half1), y + h * t1), new(x + w * (0.5f - half1), y + h * t1), Stripe);
        }
        Draw2D.PopScissor();
        // Frame, title and call to action.
        Draw2D.Rect(new RectF(x, y, w, 3), Color.White);
        Draw2D.Rect(new RectF(x, y + h - 3, w, 3), Color.White);
        float title = h * 0.13f;
        var titleBox = new RectF(x, y + h * 0.08f, w, title);
        // The shadow is the same title moved 3 pixels right and down; it has to come first, or it
        // would darken the white letters.
        Centred(bold, "BRIMLO RUSH", new RectF(titleBox.X + 3, titleBox.Y + 3, titleBox.Width, titleBox.Height), title, new Color(0, 0, 0, 0.35f));
        Centred(bold, "BRIMLO RUSH", titleBox, title, Color.White);
        Centred(font, "Race the mountain. Beat the crowd.", new RectF(x, titleBox.YMax + h * 0.03f, w, h * 0.06f), h * 0.05f, Color.White);
        // Repeats the fractions Layout uses for its Button rectangle; change both together, or the
        // painted button and the reported one drift apart.
        var b = new RectF(x + w * 0.3f, y + h - h * 0.2f, w * 0.4f, h * 0.13f);
        Draw2D.Rect(new RectF(b.X, b.Y + 4, b.Width, b.Height), new Color(0, 0, 0, 0.3f));
        Draw2D.Rect(b, Green);
        Centred(bold, "PLAY FREE", b, b.Height * 0.45f, Color.White);
    }

    private static void Centred(Font font, string text, RectF box, float size, Color color)
    {
        // Text wider than the box gives a negative offset and sticks out equally on both sides;
        // nothing here shrinks or wraps it.
        float tw = font.MeasureWidth(text, size);
        float th = font.Ascent(size) + font.Descent(size);
        Draw2D.Text(font, text, new Vector2(box.X + (box.Width - tw) * 0.5f, box.Y + (box.Height - th) * 0.5f), size, color);
    }

    private static void Cross(RectF box, Color color)
    {
        var c = box.Center;
        // Bar applies the thickness to each side of its line, so the stroke is twice t: an 81
        // pixel box gets strokes about 9.7 pixels wide.
        float r = box.Width * 0.28f, t = MathF.Max(2f, box.Width * 0.06f);
        Bar(c + new Vector2(-r, -r), c + new Vector2(r, r), t, color);
        Bar(c + new Vector2(-r, r), c + new Vector2(r, -r), t, color);
    }

    private static void Bar(Vector2 a, Vector2 b, float thickness, Color color)
    {
        // The two ends must differ, because normalizing a zero vector gives NaN and the bar would
        // have no valid corners.
        var d = Vector2.Normalize(b - a);
        var n = new Vector2(-d.Y, d.X) * thickness;
        Quad(a + n, b + n, b - n, a - n, color);
    }

    // Arrays made once: a span property over a collection of ints makes a new array on every read.
    private static readonly int[] QuadIndices = [0, 1, 2, 2, 3, 0];
    private static readonly int[] TriangleIndices = [0, 1, 2];

    /// <summary>
    /// The corners must follow the outline in order, since the indices split the shape along the
    /// line from a to c; swapping two neighbours would fold it into a bow tie.
    /// </summary>
    private static void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color color)
    {
        Span<UIVertex> v = stackalloc UIVertex[4];
        Color32 c32 = color;
        v[0] = UIVertex.Simple(a, c32, Vector2.Zero);
        v[1] = UIVertex.Simple(b, c32, Vector2.Zero);
        v[2] = UIVertex.Simple(c, c32, Vector2.Zero);
        v[3] = UIVertex.Simple(d, c32, Vector2.Zero);
        Draw2D.Vertices(v, QuadIndices);
    }

    private static void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        Span<UIVertex> v = stackalloc UIVertex[3];
        Color32 c32 = color;
        v[0] = UIVertex.Simple(a, c32, Vector2.Zero);
        v[1] = UIVertex.Simple(b, c32, Vector2.Zero);
        v[2] = UIVertex.Simple(c, c32, Vector2.Zero);
        Draw2D.Vertices(v, TriangleIndices);
    }

    /// <summary>
    /// Both corners of an edge get the same colour, so the blend between the vertices runs straight
    /// down with no sideways shift.
    /// </summary>
    private static void Gradient(RectF r, Color top, Color bottom)
    {
        Span<UIVertex> v = stackalloc UIVertex[4];
        v[0] = UIVertex.Simple(new(r.X, r.Y), top, Vector2.Zero);
        v[1] = UIVertex.Simple(new(r.XMax, r.Y), top, Vector2.Zero);
        v[2] = UIVertex.Simple(new(r.XMax, r.YMax), bottom, Vector2.Zero);
        v[3] = UIVertex.Simple(new(r.X, r.YMax), bottom, Vector2.Zero);
        Draw2D.Vertices(v, QuadIndices);
    }

    /// <summary>
    /// Builds a fan of 32 triangles around the centre: vertex 0 is the centre, 1 to 32 lie on the
    /// rim at steps of 11.25 degrees, and each triangle joins the centre to two neighbouring rim
    /// points.
    /// </summary>
    private static void Disc(Vector2 centre, float radius, Color color)
    {
        const int Segments = 32;
        Span<UIVertex> v = stackalloc UIVertex[Segments + 1];
        Span<int> idx = stackalloc int[Segments * 3];
        Color32 c32 = color;
        v[0] = UIVertex.Simple(centre, c32, Vector2.Zero);
        for (int i = 0; i < Segments; i++)
        {
            float a = i * MathF.Tau / Segments;
            v[i + 1] = UIVertex.Simple(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius, c32, Vector2.Zero);
            idx[i * 3] = 0;
            idx[i * 3 + 1] = i + 1;
            // The last triangle returns to rim vertex 1 and closes the circle: for i = 31 the
            // indices are 0, 32, 1, where i + 2 would be 33, past the end of the 33 vertices.
            idx[i * 3 + 2] = i == Segments - 1 ? 1 : i + 2;
        }
        Draw2D.Vertices(v, idx);
    }
}
