using System.Numerics;
using Brimlo.Engine.Rendering;

namespace Brimlo.Engine.Toolkit;

/// <summary>
/// Something drawn on a canvas: a colour, a rectangle, a mesh built by <see cref="OnPopulateMesh"/> (rebuilt
/// only when marked dirty or resized) and a texture and shader to draw it with. Graphics are what raycasts hit
/// (<see cref="RaycastTarget"/>).
/// </summary>
public abstract class Graphic : Component
{
    private Color color = Color.White;
    private Shader2D? shader;
    private bool raycastTarget = true;
    private readonly VertexHelper mesh = new();
    private bool meshDirty = true;
    private Rect meshRect;
    private UIVertex[] screen = new UIVertex[8];
    private int screenVersion = -1, screenHeight = -1;
    private Color32 screenTint;
    private Canvas? canvas;
    private bool canvasKnown;

    /// <summary>Colour multiplier of a transition (the button's colour tint), separate from <see cref="Color"/>.</summary>
    internal Color TransitionTint = Color.White;

    public virtual Color Color { get => color; set { if (color == value) return; color = value; SetVerticesDirty(); } }

    public bool RaycastTarget { get => raycastTarget; set => raycastTarget = value; }

    /// <summary>Clipped by the masks above it.</summary>
    public bool Maskable { get; set; } = true;

    /// <summary>The shader the mesh is drawn with (the distance-field slot among others); null draws with the default.</summary>
    public Shader2D? Shader { get => shader; set { shader = value; SetMaterialDirty(); } }

    /// <summary>The texture the mesh samples (white unless the graphic shows one).</summary>
    public virtual Texture MainTexture => Texture2D.WhiteTexture;

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"'{SceneObject.Name}': a UI graphic needs a rect transform");

    /// <summary>The nearest canvas at or above the graphic, or null.</summary>
    public Canvas? Canvas
    {
        get
        {
            if (!canvasKnown || canvas is null || canvas.IsDestroyed)
            {
                canvas = SceneObject.GetComponentInParent<Canvas>(includeInactive: true);
                canvasKnown = true;
            }
            return canvas;
        }
    }

    /// <summary>The rectangle the mesh fills (local space).</summary>
    public Rect GetPixelAdjustedRect() => RectTransform.Rect;

    /// <summary>The mesh must be built again before the next drawing.</summary>
    public virtual void SetVerticesDirty() => meshDirty = true;

    public virtual void SetMaterialDirty() { }

    /// <summary>The size it asks of the layout may have changed.</summary>
    public virtual void SetLayoutDirty() => UIToolkit.MarkLayoutDirty();

    public void SetAllDirty() { SetVerticesDirty(); SetMaterialDirty(); SetLayoutDirty(); }

    /// <summary>Fills the mesh. The default is one quad over the rectangle in <see cref="Color"/>.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = GetPixelAdjustedRect();
        vh.AddQuad(r.Min, r.Max, color, Vector2.Zero, Vector2.One);
    }

    /// <summary>Further test of a screen point already inside the rectangle (shapes with holes override it).</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint) => true;

    /// <summary>Fades the transition tint (a button's colour states); a fade under way starts over from the tint shown.</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        if (!useAlpha) target.A = TransitionTint.A;
        if (duration <= 0 || !IsActiveAndEnabled)
        {
            if (fade is not null) StopRoutine(fade.Routine);
            TransitionTint = target;
            return;
        }
        fade ??= new TintFade();
        fade.To(target, duration, ignoreTimeScale);
        StartRoutine(fade);
    }

    /// <summary>Takes a fade made ahead when it has none yet: a selectable makes one with itself (when the UI is
    /// built) and hands it to its target graphic, so its first state change allocates nothing.</summary>
    internal void UseFade(TintFade spare) => fade ??= spare;

    private TintFade? fade;

    internal sealed class TintFade : RoutineSteps<Graphic>
    {
        private Color from, target;
        private float duration, t;
        private bool unscaled;

        public void To(Color target, float duration, bool unscaled)
        {
            this.target = target;
            this.duration = duration;
            this.unscaled = unscaled;
        }

        protected override void Begin()
        {
            from = Owner.TransitionTint;
            t = 0;
        }

        protected override bool Next()
        {
            if (Step == 0)
            {
                Step = 1;
                return Yield(null);
            }
            t += unscaled ? Time.UnscaledDeltaTime : Time.DeltaTime;
            Owner.TransitionTint = Color.Lerp(from, target, t / duration);
            if (t < duration) return Yield(null);
            Owner.TransitionTint = target;
            return false;
        }
    }

    protected internal override void OnEnable() { SetAllDirty(); canvasKnown = false; }
    protected internal override void OnDisable() => UIToolkit.MarkLayoutDirty();
    protected internal override void OnParentChanged() { canvasKnown = false; SetAllDirty(); }
    protected internal override void OnRectSizeChanged() { SetVerticesDirty(); SetLayoutDirty(); }

    /// <summary>
    /// Builds the mesh now and makes room to draw it, shown or not: a graphic kept hidden until something happens
    /// (an overlay, a banner) is prepared while the screen loads, so the frame that first shows it only refills
    /// what was made here.
    /// </summary>
    public virtual void Prepare()
    {
        UpdateMesh();
        int n = mesh.CurrentVertCount;
        if (screen.Length < n) screen = new UIVertex[n];
    }

    /// <summary>The mesh as it is now (built first when dirty); for tests and tools.</summary>
    public VertexHelper GetMesh() { UpdateMesh(); return mesh; }

    private bool UpdateMesh()
    {
        var r = RectTransform.Rect;
        if (!meshDirty && r == meshRect) return false;
        meshDirty = false;
        meshRect = r;
        mesh.Clear();
        OnPopulateMesh(mesh);
        var comps = SceneObject.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IMeshModifier m && comps[i].Enabled && !comps[i].IsDestroyed) m.ModifyMesh(mesh);
        return true;
    }

    /// <summary>Queues the graphic into the 2D overlay with the alpha of its groups.</summary>
    internal virtual void Emit(float groupAlpha, int screenH)
    {
        var tintColor = TransitionTint;
        tintColor.A *= groupAlpha;
        if (tintColor.A <= 0f) return;
        bool rebuilt = UpdateMesh();
        int n = mesh.CurrentVertCount;
        if (n == 0 || mesh.CurrentIndexCount == 0) return;
        Color32 tint = tintColor;
        int version = Transform.Version;
        if (rebuilt || version != screenVersion || screenH != screenHeight || tint != screenTint)
        {
            if (screen.Length < n) screen = new UIVertex[Math.Max(n, screen.Length * 2)];
            var m = Transform.LocalToWorldMatrix;
            var src = mesh.Vertices;
            bool white = tint == Color32.White;
            for (int i = 0; i < n; i++)
            {
                var v = src[i];
                var p = Vector3.Transform(v.Position, m);
                v.Position = new Vector3(p.X, screenH - p.Y, 0);
                if (!white) v.Color = new Color32((byte)(v.Color.R * tint.R / 255), (byte)(v.Color.G * tint.G / 255), (byte)(v.Color.B * tint.B / 255), (byte)(v.Color.A * tint.A / 255));
                screen[i] = v;
            }
            screenVersion = version; screenHeight = screenH; screenTint = tint;
        }
        Draw2D.Vertices(screen.AsSpan(0, n), mesh.Indices, MainTexture, shader);
    }
}
