using Brimlo.Engine;
using Brimlo.Engine.Toolkit;
using Brimlo.Foundation.Util;

namespace Brimlo.UI.Layout;

/// <summary>A row of graphics filled from one list of content values through the UI fill table; a game derives its rows from it.</summary>
public abstract class FilledGraphicItem
{
    protected Transform root;
    private readonly List<Graphic> graphics;

    protected FilledGraphicItem(Transform root)
    {
        this.root = root;
        graphics = [];
    }

    public Transform transform => root;
    public bool active => root.SceneObject.ActiveSelf;

    protected void AddGraphic(Graphic g) => graphics.Add(g);

    /// <summary>Fills graphic i with content i (content must not outnumber the graphics).</summary>
    protected virtual void FillGraphics(object?[] content)
    {
        for (int i = 0; i < content.Length; i++) graphics[i].Set(content[i]);
    }

    public void SetActive(bool on) => root.SceneObject.SetActive(on);
}
