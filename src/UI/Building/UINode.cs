using System.Collections;
using Brimlo.Engine;
using Brimlo.Engine.Toolkit;

namespace Brimlo.UI.Building;

/// <summary>
/// A declarative description of one interface element and its children, built into toolkit objects with
/// <see cref="Build"/>. Written with object and collection initialisers:
/// <code>
/// new PanelNode("Menu") { Place = Placement.Centered(400, 500), Arrange = Arrange.Column,
///     Children = { new LabelNode("Title", "Brimlo") { Size = 34 }, new ButtonNode("Play", "Play", play) } }
/// </code>
/// Inside a parent that arranges its children (a column, row or list), <see cref="Place"/> is not used and
/// <see cref="Width"/>, <see cref="Height"/> and <see cref="Flexible"/> size the element instead.
/// </summary>
public abstract class UINode : IEnumerable<UINode>
{
    protected UINode(string name) => Name = name;

    public string Name { get; }
    public Placement Place { get; init; } = Placement.Fill;

    /// <summary>Preferred width and height inside an arranging parent (none: the element's own).</summary>
    public float? Width { get; init; }
    public float? Height { get; init; }

    /// <summary>Share of the spare room inside an arranging parent along its direction.</summary>
    public float? Flexible { get; init; }

    /// <summary>Starts hidden (its object inactive).</summary>
    public bool Hidden { get; init; }

    public List<UINode> Children { get; init; } = [];

    /// <summary>Called with the element's rectangle once it and its children are built.</summary>
    public Action<RectTransform>? Built { get; init; }

    public void Add(UINode child) => Children.Add(child);
    public IEnumerator<UINode> GetEnumerator() => Children.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Builds the element under <paramref name="parent"/> and returns its rectangle.</summary>
    public RectTransform Build(Transform parent)
    {
        var rt = NewRect(Name, parent);
        Place.ApplyTo(rt);
        if (Width is not null || Height is not null || Flexible is not null)
        {
            var le = rt.SceneObject.AddComponent<LayoutElement>();
            if (Width is { } w) le.PreferredWidth = w;
            if (Height is { } h) le.PreferredHeight = h;
            if (Flexible is { } f) { le.FlexibleWidth = f; le.FlexibleHeight = f; }
        }
        Fill(rt);
        var into = ChildParent(rt);
        foreach (var child in Children) child.Build(into);
        Finish(rt);
        if (Hidden) rt.SceneObject.SetActive(false);
        Built?.Invoke(rt);
        return rt;
    }

    /// <summary>Builds the element under a canvas.</summary>
    public RectTransform Build(Canvas canvas) => Build(canvas.Transform);

    /// <summary>Adds this element's own components to its rectangle.</summary>
    protected abstract void Fill(RectTransform rt);

    /// <summary>Where the children go (a list puts them in its scrolled content).</summary>
    protected virtual Transform ChildParent(RectTransform rt) => rt;

    /// <summary>Runs after the children are built.</summary>
    protected virtual void Finish(RectTransform rt) { }

    /// <summary>A new object with a rectangle under <paramref name="parent"/>.</summary>
    public static RectTransform NewRect(string name, Transform parent)
        => (RectTransform)new SceneObject(name, parent, () => new RectTransform()).Transform;
}
