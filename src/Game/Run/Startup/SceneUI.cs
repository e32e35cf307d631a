/*
 * Makes scene objects with rectangle transforms and dresses them as images or text for interfaces
 * built in code; Panel and Label both start from Node, and Fader builds on Panel.
 */
using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Rendering;
using Brimlo.Engine.Toolkit;

namespace Brimlo.Game.Run.Startup;

/// <summary>Small builders for the start-up scenes' interface.</summary>
internal static class SceneUI
{
    /// <summary>
    /// The factory gives the object a RectTransform from the start, which is what makes this cast
    /// hold.
    /// </summary>
    public static RectTransform Node(string name, Transform parent) => (RectTransform)new SceneObject(name, parent, () => new RectTransform()).Transform;

    public static Image Panel(string name, Transform parent, Color color, int radius = 0)
    {
        var img = Node(name, parent).SceneObject.AddComponent<Image>();
        if (radius > 0)
        {
            img.Sprite = UISprites.RoundedPanel(radius);
            img.Type = ImageType.Sliced;
        }
        img.Color = color;
        // Panels ignore pointer hits, so one laid over a control does not block it; a panel meant
        // to block must turn this back on.
        img.RaycastTarget = false;
        return img;
    }

    public static RichText Label(string name, Transform parent, string text, float size, TextAnchor align, Color color)
    {
        var t = Node(name, parent).SceneObject.AddComponent<RichText>();
        t.FontSize = size;
        t.Alignment = align;
        t.Value = text;
        t.Color = color;
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>
    /// Throws InvalidCastException on an object that has a plain Transform.
    /// </summary>
    public static RectTransform Rect(this Component c) => (RectTransform)c.Transform;

    /// <summary>The full-screen fader of the UI kit, on its own canvas above everything.</summary>
    public static UI.Screens.Fader Fader(bool startCovered)
    {
        var canvas = Canvas.Create("Fader Canvas", sortingOrder: 100);
        var cover = Panel("Fader", canvas.Transform, startCovered ? Color.Black : Color.Clear);
        cover.Rect().Stretch();
        // Undoes Panel's default, so the stretched cover can catch pointer hits.
        cover.RaycastTarget = true;
        return cover.SceneObject.AddComponent<UI.Screens.Fader>();
    }

    public static readonly Color Ink = new(0.07f, 0.08f, 0.12f);
    public static readonly Color Accent = new(0.98f, 0.56f, 0.15f);
    public static readonly Color Sky = new(0.15f, 0.52f, 0.86f);
}
