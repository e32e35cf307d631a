using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Rendering;
using Brimlo.Engine.Toolkit;
using Brimlo.UI.Building;
using Brimlo.UI.Graphics;
using Brimlo.UI.Input;
using Brimlo.UI.Tween;

namespace Brimlo.Game.Screens;

/// <summary>
/// Small builders the game's screens are made of: rounded panels, labels, buttons with vector icons, star and
/// coin marks drawn as distance fields, and the pop-in tween a panel plays each time it is shown.
/// </summary>
internal static class ScreenKit
{
    public static RectTransform Node(Transform parent, string name, Placement place)
    {
        var rt = UINode.NewRect(name, parent);
        place.ApplyTo(rt);
        return rt;
    }

    public static Image Panel(Transform parent, string name, Placement place, UIColor color, int radius = 18, bool blocks = false)
    {
        var img = Node(parent, name, place).SceneObject.AddComponent<Image>();
        if (radius > 0)
        {
            img.Sprite = UISprites.RoundedPanel(radius);
            img.Type = ImageType.Sliced;
        }
        img.RaycastTarget = blocks;
        color.ApplyTo(img);
        return img;
    }

    public static RichText Text(Transform parent, string name, Placement place, string text, float size, UIColor color,
        TextAnchor align = TextAnchor.MiddleCenter, bool bold = true, bool shadow = true)
    {
        var rt = Node(parent, name, place);
        var t = rt.SceneObject.AddComponent<RichText>();
        t.FontSize = size;
        t.Alignment = align;
        t.Value = text;
        t.RaycastTarget = false;
        if (bold) t.FontStyle = FontStyle.Bold;
        color.ApplyTo(t);
        if (shadow) rt.SceneObject.AddComponent<Shadow>().EffectDistance = new Vector2(1.5f, -2f);
        return t;
    }

    /// <summary>A vector icon (arrows, play, pause, gear...).</summary>
    public static Image Icon(Transform parent, string name, Placement place, UIIcon icon, UIColor color)
        => Picture(parent, name, place, UISprites.Icon(icon, 64), color);

    /// <summary>A distance-field mark (star, coin, shield, check...).</summary>
    public static Image Mark(Transform parent, string name, Placement place, SdfShape shape, UIColor color)
    {
        var img = Node(parent, name, place).SceneObject.AddComponent<SdfImage>();
        img.Sprite = SdfSprites.Get(shape, 64);
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        img.shadowOffset = new Vector2(0, -2);
        img.shadowColor = new Color(0, 0, 0, 0.35f);
        color.ApplyTo(img);
        return img;
    }

    private static Image Picture(Transform parent, string name, Placement place, Sprite sprite, UIColor color)
    {
        var img = Node(parent, name, place).SceneObject.AddComponent<Image>();
        img.Sprite = sprite;
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        color.ApplyTo(img);
        return img;
    }

    /// <summary>A rounded button with a caption and, when given, an icon on its left (or alone, centred).</summary>
    public static Button Button(Transform parent, string name, Placement place, string caption, UIColor color,
        UIIcon? icon = null, float textSize = 28, UIColor? textColor = null)
    {
        var rt = Node(parent, name, place);
        var img = rt.SceneObject.AddComponent<Image>();
        img.Sprite = UISprites.RoundedPanel(16);
        img.Type = ImageType.Sliced;
        color.ApplyTo(img);
        var shadow = rt.SceneObject.AddComponent<Shadow>();
        shadow.EffectDistance = new Vector2(0, -5);
        shadow.EffectColor = new Color(0, 0, 0, 0.35f);
        var button = rt.SceneObject.AddComponent<Button>();
        button.TargetGraphic = img;
        var colors = ColorBlock.Default;
        colors.NormalColor = Color.White;
        colors.HighlightedColor = new Color(1.1f, 1.1f, 1.1f);
        colors.SelectedColor = new Color(1.1f, 1.1f, 1.1f);
        colors.PressedColor = new Color(0.7f, 0.7f, 0.7f);
        colors.DisabledColor = new Color(0.45f, 0.45f, 0.5f, 0.8f);
        button.Colors = colors;
        FocusCue.AddTo(rt.SceneObject);
        var ink = textColor ?? (UIColor)"Menu.Text";
        var hasText = caption.Length > 0;
        if (icon is { } i)
        {
            var side = MathF.Min(place.Size.Y, 64) * 0.6f;
            var at = hasText ? Placement.At(new Vector2(0, 0.5f), new Vector2(side, side), new Vector2(18, 0), new Vector2(0, 0.5f))
                : Placement.Centered(side, side);
            Icon(rt, "Icon", at, i, ink);
        }
        if (hasText)
            Text(rt, "Label", icon is null ? Placement.Stretch(10, 0, 10, 0) : Placement.Stretch(18 + place.Size.Y * 0.5f, 0, 10, 0),
                caption, textSize, ink, TextAnchor.MiddleCenter, bold: true, shadow: false);
        return button;
    }

    /// <summary>A full-screen screen object under the manager, hidden, with a canvas group for its controls.</summary>
    public static T Screen<T>(Transform manager, string name) where T : UI.Screens.UIScreen, new()
    {
        var rt = Node(manager, name, Placement.Fill);
        rt.SceneObject.AddComponent<CanvasGroup>();
        return rt.SceneObject.AddComponent<T>();
    }

    /// <summary>A dim backdrop over the whole screen that takes the pointer, so nothing behind it is clicked.</summary>
    public static Image Backdrop(Transform parent, UIColor? color = null)
        => Panel(parent, "Backdrop", Placement.Fill, color ?? (UIColor)"Menu.Backdrop", radius: 0, blocks: true);

    /// <summary>A dialog-like screen: the backdrop and a centred card with a title that pops in; returns the card.</summary>
    public static Transform Card(Component screen, float width, float height, string title, float titleSize)
    {
        Backdrop(screen.Transform);
        var panel = Panel(screen.Transform, "Panel", Placement.Centered(width, height), "Menu.Panel", radius: 28, blocks: true);
        PopIn(panel);
        Text(panel.Transform, "Title", Placement.Top(84, 14), title, titleSize, "Menu.Text");
        return panel.Transform;
    }

    /// <summary>Makes a panel pop in (a short overshooting scale) every time it is shown.</summary>
    public static TweenScale PopIn(Component target, float duration = 0.28f, float delay = 0)
    {
        var tween = target.SceneObject.AddComponent<TweenScale>();
        tween.from = new Vector3(0.85f, 0.85f, 1);
        tween.to = Vector3.One;
        tween.duration = duration;
        tween.startTime = delay;
        tween.ignoreTimeScale = true;
        tween.curve = new Curve(new Keyframe(0, 0, 0, 3.2f), new Keyframe(0.7f, 1.06f, 0, 0), new Keyframe(1, 1, 0, 0));
        return tween;
    }

    /// <summary>A header strip with a title and, when given, a round back button on its left.</summary>
    public static RichText Header(Transform parent, string title, Action? back, out Button? backButton)
    {
        var bar = Panel(parent, "Header", Placement.Top(96, 0), "Menu.Header", radius: 0);
        var label = Text(bar.Transform, "Title", Placement.Stretch(140, 0, 140, 0), title, 46, "Menu.Text");
        backButton = null;
        if (back is null) return label;
        backButton = Button(bar.Transform, "Back", Placement.At(new Vector2(0, 0.5f), new Vector2(76, 68), new Vector2(24, 0), new Vector2(0, 0.5f)),
            "", "Menu.AccentDark", UIIcon.ArrowLeft);
        backButton.OnClick.AddListener(back);
        return label;
    }

    /// <summary>Three star marks in a row; the caller colours them by the stars earned.</summary>
    public static Image[] Stars(Transform parent, string name, Placement place, float size)
    {
        var row = Node(parent, name, place);
        var stars = new Image[3];
        for (var i = 0; i < 3; i++)
            stars[i] = Mark(row, "Star" + i, Placement.At(new Vector2(0.5f), new Vector2(size, size), new Vector2((i - 1) * size * 1.05f, i == 1 ? size * 0.12f : 0)),
                SdfShape.Star, Color.White);
        return stars;
    }

    /// <summary>A bar: a rounded track with a horizontally filled rounded fill inside it.</summary>
    public static Image Bar(Transform parent, string name, Placement place, UIColor track, UIColor fill, out Image trackImage)
    {
        trackImage = Panel(parent, name, place, track, radius: 12);
        var f = Panel(trackImage.Transform, "Fill", Placement.Stretch(5, 5, 5, 5), fill, radius: 0);
        f.Type = ImageType.Filled;
        f.FillMethod = FillMethod.Horizontal;
        f.FillAmount = 0;
        return f;
    }

    public static void Show(Component? c, bool on)
    {
        if (c is not null && EngineObject.IsAlive(c)) c.SceneObject.SetActive(on);
    }

    public static void Show(SceneObject? o, bool on)
    {
        if (o is not null && EngineObject.IsAlive(o)) o.SetActive(on);
    }
}
