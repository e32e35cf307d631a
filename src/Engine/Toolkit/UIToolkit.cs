using System.Numerics;
using Brimlo.Engine.Platform;
using Brimlo.Engine.Rendering;

namespace Brimlo.Engine.Toolkit;

/// <summary>One graphic in drawing order, with what its ancestors gave it: group alpha and switches, clipping.</summary>
internal struct UIElement
{
    public Graphic Graphic;
    public float Alpha;
    public bool Interactable, BlocksRaycasts;
    /// <summary>Clip rectangle in screen pixels (origin bottom-left) when <see cref="Clipped"/>.</summary>
    public Rect Clip;
    public bool Clipped;
}

/// <summary>The toolkit's per-world bookkeeping: canvases, selectables, the current event system, the flat drawing
/// list and the layout flag.</summary>
internal sealed class ToolkitState(World world)
{
    public readonly World World = world;
    public readonly List<Canvas> Canvases = [];
    public readonly List<Canvas> SortedRoots = [];
    public readonly List<Selectable> Selectables = [];
    public readonly List<EventSystem> EventSystems = [];
    public EventSystem? CurrentEventSystem;
    public readonly List<LayoutComponent> LayoutComponents = [];
    public UIElement[] Elements = new UIElement[256];
    public int ElementCount;
    public int BuiltFrame = -1;
    public bool LayoutDirty = true;
    public bool InLayout;
    private int serial;

    public void Register(Canvas c)
    {
        if (Canvases.Contains(c)) return;
        c.EnableSerial = ++serial;
        Canvases.Add(c);
        LayoutDirty = true;
    }

    public void Unregister(Canvas c) { Canvases.Remove(c); LayoutDirty = true; }

    public void AddElement(in UIElement e)
    {
        if (ElementCount == Elements.Length) Array.Resize(ref Elements, Elements.Length * 2);
        Elements[ElementCount++] = e;
    }
}

/// <summary>
/// The toolkit's frame: before the 2D overlay is drawn, every root canvas is fitted to the screen, the layout runs
/// when something changed, the graphics are listed in drawing order and queued through <see cref="Draw2D"/>.
/// Nothing is allocated in a frame where nothing changed.
/// </summary>
public static class UIToolkit
{
    private static ToolkitState state = new(World.Current);
    private static bool hooked;

    internal static ToolkitState State
    {
        get
        {
            if (!ReferenceEquals(state.World, World.Current)) state = new ToolkitState(World.Current);
            if (!hooked)
            {
                hooked = true;
                Renderer.BeforeOverlay += DrawHook;
                Screen.Resized += () => MarkLayoutDirty();
            }
            return state;
        }
    }

    /// <summary>Asks for a layout pass before the next drawing or raycast (ignored while the layout runs).</summary>
    public static void MarkLayoutDirty()
    {
        var s = State;
        if (!s.InLayout) s.LayoutDirty = true;
    }

    private static void DrawHook()
    {
        try { DrawFrame(); }
        catch (Exception e) { World.Current.Report(e, null); }
    }

    /// <summary>Fits the canvases, runs a pending layout and lists the graphics in drawing order.</summary>
    public static void Refresh()
    {
        var s = State;
        var roots = s.SortedRoots;
        roots.Clear();
        foreach (var c in s.Canvases)
        {
            if (c.IsDestroyed || !c.IsActiveAndEnabled || !c.IsRootCanvas) continue;
            c.FitToScreen();
            roots.Add(c);
        }
        // Insertion sort: stable, allocation-free, and the list is short and mostly sorted.
        for (int i = 1; i < roots.Count; i++)
        {
            var x = roots[i];
            int j = i - 1;
            while (j >= 0 && Before(x, roots[j])) { roots[j + 1] = roots[j]; j--; }
            roots[j + 1] = x;
        }
        for (int i = 0; i < s.LayoutComponents.Count; i++) s.LayoutComponents[i].CheckChildren();
        if (s.LayoutDirty) LayoutPass.Run(s, roots);

        s.ElementCount = 0;
        foreach (var c in roots)
        {
            if (c.RenderMode == RenderMode.WorldSpace) continue;
            Walk(s, c.Transform, 1f, true, true, default, false);
        }
        s.BuiltFrame = Time.FrameCount;
    }

    private static bool Before(Canvas a, Canvas b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder < b.SortingOrder : a.EnableSerial < b.EnableSerial;

    private static void Walk(ToolkitState s, Transform t, float alpha, bool interactable, bool blocks, Rect clip, bool clipped)
    {
        var so = t.SceneObject;
        if (!so.activeSelf || so.IsDestroyed) return;
        var comps = so.components;
        // Groups first, so a graphic on the same object is already affected by its own group.
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not CanvasGroup g || g.IsDestroyed || !g.Enabled) continue;
            if (g.IgnoreParentGroups) { alpha = g.Alpha; interactable = g.Interactable; blocks = g.BlocksRaycasts; }
            else { alpha *= g.Alpha; interactable &= g.Interactable; blocks &= g.BlocksRaycasts; }
        }
        RectMask? mask = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !c.Enabled) continue;
            if (c is Graphic gr)
                s.AddElement(new UIElement { Graphic = gr, Alpha = alpha, Interactable = interactable, BlocksRaycasts = blocks, Clip = clip, Clipped = clipped && gr.Maskable });
            else if (c is RectMask m) mask = m;
        }
        if (mask is not null && t is RectTransform mrt)
        {
            var r = mrt.WorldRect();
            r = Inset(r, mask.Padding);
            clip = clipped ? Intersect(clip, r) : r;
            clipped = true;
        }
        var children = t.children;
        for (int i = 0; i < children.Count; i++) Walk(s, children[i], alpha, interactable, blocks, clip, clipped);
    }

    private static Rect Inset(Rect r, Vector4 p) => new(r.X + p.X, r.Y + p.Y, MathF.Max(0, r.Width - p.X - p.Z), MathF.Max(0, r.Height - p.Y - p.W));

    internal static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>Queues every overlay canvas's graphics into the 2D overlay (the renderer calls this each frame just
    /// before drawing the overlay; tests and tools may call it themselves).</summary>
    public static void DrawFrame()
    {
        // Without a graphics context, and with no one asking for what would be drawn, the layout and listing
        // (which raycasts read) are all a frame needs: a listing this frame's input already made will do.
        if (!Renderer.GpuAvailable && !Renderer.BuildsDrawListsWithoutGpu)
        {
            var fresh = State;
            if (fresh.BuiltFrame != Time.FrameCount || fresh.LayoutDirty) Refresh();
            return;
        }
        Refresh();
        var s = state;
        bool pushed = false;
        Rect current = default;
        int screenH = Screen.Height;
        for (int i = 0; i < s.ElementCount; i++)
        {
            ref var e = ref s.Elements[i];
            var g = e.Graphic;
            if (g.IsDestroyed) continue;
            if (e.Clipped != pushed || (pushed && e.Clip != current))
            {
                if (pushed) Draw2D.PopScissor();
                pushed = e.Clipped;
                current = e.Clip;
                if (pushed) Draw2D.PushScissor(new RectF(current.X, screenH - current.YMax, current.Width, current.Height));
            }
            if (pushed && (current.Width <= 0 || current.Height <= 0)) continue;
            // One broken graphic (a custom mesh that throws) is reported and skipped; the rest still draw.
            try { g.Emit(e.Alpha, screenH); }
            catch (Exception ex) { World.Current.Report(ex, g); }
        }
        if (pushed) Draw2D.PopScissor();
    }

    /// <summary>The graphics under a screen point, top-most first, that take raycasts (their own flag, their groups'
    /// switch and their masks). Uses this frame's listing (made now when there is none yet).</summary>
    public static void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        var s = State;
        if (s.BuiltFrame != Time.FrameCount || s.LayoutDirty) Refresh();
        for (int i = s.ElementCount - 1; i >= 0; i--)
        {
            ref var e = ref s.Elements[i];
            var g = e.Graphic;
            if (g.IsDestroyed || !g.RaycastTarget || !e.BlocksRaycasts || !g.IsActiveAndEnabled) continue;
            if (e.Clipped && !e.Clip.Contains(screenPoint)) continue;
            if (!g.RectTransform.ContainsScreenPoint(screenPoint)) continue;
            if (!g.IsRaycastLocationValid(screenPoint)) continue;
            results.Add(new RaycastResult(g.SceneObject, g, screenPoint, results.Count, i));
        }
    }

    /// <summary>Prepares every graphic at or under <paramref name="root"/>, shown or hidden (see <see cref="Graphic.Prepare"/>).</summary>
    public static void Prepare(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        foreach (var g in root.GetComponentsInChildren<Graphic>(includeInactive: true)) g.Prepare();
    }

    /// <summary>How many graphics the last listing holds (call <see cref="Refresh"/> first for an up-to-date one).</summary>
    public static int ListedCount => State.ElementCount;

    /// <summary>Graphic <paramref name="index"/> of the last listing, in drawing order (0 is drawn first).</summary>
    public static ListedGraphic GetListed(int index)
    {
        var s = State;
        if ((uint)index >= (uint)s.ElementCount) throw new ArgumentOutOfRangeException(nameof(index));
        ref var e = ref s.Elements[index];
        return new ListedGraphic(e.Graphic, e.Alpha, e.Interactable, e.Clipped ? e.Clip : null);
    }

    /// <summary>Whether the groups of the last listing let <paramref name="g"/>'s controls be used.</summary>
    internal static bool ListedInteractable(Graphic g)
    {
        var s = State;
        for (int i = 0; i < s.ElementCount; i++)
            if (ReferenceEquals(s.Elements[i].Graphic, g)) return s.Elements[i].Interactable;
        return true;
    }
}

/// <summary>What a raycast hit: the object, its graphic, the screen point and its place from the top (0 = top-most).</summary>
public readonly record struct RaycastResult(SceneObject SceneObject, Graphic Graphic, Vector2 ScreenPosition, int Index, int Depth)
{
    public bool IsValid => SceneObject is not null && EngineObject.IsAlive(SceneObject);
}
