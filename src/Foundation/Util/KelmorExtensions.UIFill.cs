using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Toolkit;

namespace Brimlo.Foundation.Util;

public static partial class KelmorExtensions
{
    /// <summary>
    /// The UI fill table: a fill action by the exact run-time type of an element. The foundation fills buttons,
    /// toggles, images and the two text labels; the UI kit registers its distance-field image at start-up
    /// (<see cref="RegisterUIFill"/>), the one UI kit type the table knows.
    /// </summary>
    private static readonly Dictionary<Type, Action<object, object?>> UIFillRequests = new()
    {
        [typeof(Button)] = static (e, c) => ((Button)e).OnClick.AddListener((Action)c!),
        [typeof(Toggle)] = static (e, c) => ((Toggle)e).OnValueChanged.AddListener((Action<bool>)c!),
        [typeof(Image)] = static (e, c) => ((Image)e).Sprite = c as Brimlo.Engine.Rendering.Sprite,
        [typeof(RichText)] = static (e, c) => ((RichText)e).Value = c as string ?? null!,
        [typeof(Text)] = static (e, c) => ((Text)e).Value = c as string ?? null!,
    };

    /// <summary>Adds (or replaces) the fill action of one exact element type.</summary>
    public static void RegisterUIFill(Type elementType, Action<object, object?> fill) => UIFillRequests[elementType] = fill;

    /// <summary>Puts <paramref name="content"/> into the element by its exact type; a type not in the table (a subclass included) is left as it is.</summary>
    /// <exception cref="ArgumentNullException">No element.</exception>
    /// <exception cref="InvalidCastException">A button or toggle given content of the wrong kind.</exception>
    public static void Set(this Component element, object? content)
    {
        ArgumentNullException.ThrowIfNull(element);
        if (UIFillRequests.TryGetValue(element.GetType(), out var fill)) fill(element, content);
    }

    public static void Set(this Button button, Action action) => Set((Component)button, action);

    /// <summary>Shows the graphic's object exactly when there is content, and fills it with that content.</summary>
    public static void SetActiveContent(this Graphic graphic, object? content)
    {
        graphic.SceneObject.SetActive(content is not null);
        if (content is not null) graphic.Set(content);
    }

    /// <summary>The content's local position that centres the world point in the scroll view.</summary>
    public static Vector2 GetContentScrollPositionTarget(this ScrollRect scroll, Vector2 worldPoint)
    {
        var content = scroll.Content!;
        var viewport = scroll.Viewport ?? (RectTransform)scroll.Transform;
        var view = viewport.Rect;
        var p = content.InverseTransformPoint(new Vector3(worldPoint, 0));
        float hx = scroll.Horizontal ? (content.Rect.Width - view.Width) * 0.5f : 0;
        float hy = scroll.Vertical ? (content.Rect.Height - view.Height) * 0.5f : 0;
        var lp = content.LocalPosition;
        float x = scroll.Horizontal ? view.X * 0.5f + ClampLowFirst(-p.X, -hx, hx) : lp.X;
        float y = scroll.Vertical ? view.Y * 0.5f + ClampLowFirst(-p.Y, -hy, hy) : lp.Y;
        return new Vector2(x, y);
    }

    private static float ClampLowFirst(float v, float lo, float hi) => v < lo ? lo : v > hi ? hi : v;

    public static void CenterOn(this ScrollRect scroll, Vector2 worldPoint)
    {
        var t = scroll.GetContentScrollPositionTarget(worldPoint);
        scroll.Content!.LocalPosition = new Vector3(t.X, t.Y, 0);
    }

    /// <summary>Centres the element when this is the nearest scroll view above it.</summary>
    public static void CenterOnElement(this ScrollRect scroll, Transform element)
    {
        if (!ReferenceEquals(element.SceneObject.GetComponentInParent<ScrollRect>(), scroll)) return;
        var p = element.Position;
        scroll.CenterOn(new Vector2(p.X, p.Y));
    }

    public static Vector4 ToVector4(this Rect r) => new(r.X, r.Y, r.Width, r.Height);
}
