/*
 * Flies pooled sprites from a start point to a target and draws them in a single mesh. Bling
 * either launches the whole amount at once through Burst or spreads it over frames through Stream,
 * which calls Burst for each batch. UIBlinger calls Process in its late update; that moves the
 * items, returns arrivals to the pool and counts them towards completion callbacks. Initialise
 * must run before the first Bling, since it supplies the texture and the default motion. Positions
 * are in viewport units until OnPopulateMesh scales them to the rectangle.
 */
using System.Collections;
using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Animation;
using Brimlo.Engine.Rendering;
using Brimlo.Engine.Toolkit;

namespace Brimlo.UI.Graphics;

/// <summary>Draws the whole flock of one burst type as one mesh over the overlay; items and counters are pooled, so flying allocates nothing.</summary>
public sealed class UIBlingRenderer : Graphic
{
    /// <summary>One flying sprite, in viewport units (0..1 across the screen).</summary>
    public sealed class Item
    {
        public float speed, _size, impulseScale, convergence, progression;
        private Vector2 _pos;
        /// <summary>
        /// Squared distance at launch, the yardstick for the size curve. Halfway to the target the
        /// curve is read at 1 - 0.25 = 0.75, not 0.5; a start on the target leaves this at 0 and
        /// reads the curve at 1.
        /// </summary>
        public float startSqrMagnitude;
        public Vector2 target, impulse;
        private Curve _scaleOverLifetime = Curve.Constant(1, 0, 1);

        public Vector2 pos { get => _pos; set => _pos = value; }
        public Curve scaleOverLifetime { get => _scaleOverLifetime; set => _scaleOverLifetime = value; }

        /// <summary>The size now: the curve at the share of the way flown, times the type's size.</summary>
        public float size => _scaleOverLifetime.Evaluate(startSqrMagnitude > 0 ? 1 - Vector2.DistanceSquared(_pos, target) / startSqrMagnitude : 1) * _size;

        /// <summary>Moves the item; true when it has arrived.</summary>
        public bool Update(float dt)
        {
            progression += speed * dt;
            // The blend starts from the current position and its factor grows, so the item
            // accelerates. Once progression reaches 1 it lands exactly on the target, whatever
            // impulse is left.
            _pos = Vector2.Lerp(_pos + impulse * dt, target, Math.Clamp(progression, 0, 1));
            impulse = Vector2.Lerp(impulse, Vector2.Zero, Math.Clamp(progression * convergence, 0, 1));
            // A squared limit: arrival counts from about 0.03 viewport units away.
            return Vector2.DistanceSquared(_pos, target) < 0.001f;
        }
    }

    /// <summary>A completion callback waiting for a number of arrivals.</summary>
    public sealed class ActionCounter
    {
        public int count;
        public Action? callback;

        public bool Increment()
        {
            // With a count of 3, the first two calls return false and the third runs the callback
            // and returns true.
            count--;
            if (count > 0) return false;
            callback?.Invoke();
            return true;
        }
    }

    public Sprite? sprite;
    public int maxCount;
    public UIBlinger.BlingParams blingParams = null!;
    private readonly List<Item> activeItems = [];
    private readonly List<ActionCounter> activeCounters = [];
    private readonly Stack<Item> spareItems = new();
    private readonly Stack<ActionCounter> spareCounters = new();
    private Texture? _texture;
    private readonly System.Random random = new();

    /// <summary>
    /// Only a different texture marks the material dirty; without one, MainTexture falls back to
    /// white.
    /// </summary>
    public Texture? texture { get => _texture; set { if (ReferenceEquals(_texture, value)) return; _texture = value; SetMaterialDirty(); } }
    public override Texture MainTexture => _texture ?? Texture2D.WhiteTexture;

    /// <summary>Items in flight and callbacks pending (tests read them).</summary>
    public int ActiveCount => activeItems.Count;
    public int PendingCallbacks => activeCounters.Count;

    public UIBlingRenderer() => RaycastTarget = false;

    public void Initialise(Sprite sprite, int maxCount, UIBlinger.BlingParams blingParams)
    {
        this.sprite = sprite;
        this.maxCount = maxCount;
        this.blingParams = blingParams;
        texture = sprite.Texture;
    }

    public Routine? Bling(int amount, Vector2 viewportPos, Vector2 viewportTarget, float aspect, Action? onComplete)
        => Bling(amount, viewportPos, viewportTarget, aspect, blingParams, onComplete);

    /// <summary>
    /// Returns the running routine when the emission is spread over time, and null when everything
    /// was launched at once.
    /// </summary>
    public Routine? Bling(int amount, Vector2 viewportPos, Vector2 viewportTarget, float aspect, UIBlinger.BlingParams p, Action? onComplete)
    {
        if (p.maxEmissionDuration > 0) return StartRoutine(Stream(amount, viewportPos, viewportTarget, aspect, p, onComplete));
        Burst(amount, viewportPos, viewportTarget, aspect, p, onComplete);
        return null;
    }

    private IEnumerator Stream(int amount, Vector2 s, Vector2 g, float aspect, UIBlinger.BlingParams p, Action? onComplete)
    {
        // 60 items over 0.5 s at 60 frames a second gives 60 / 30 = 2 a frame. The rate is fixed
        // from the first frame's delta time, and the minimum of 1 keeps the loop ending when the
        // share rounds to 0, so small amounts finish early.
        int perFrame = Math.Max(1, (int)MathF.Round(amount / (p.maxEmissionDuration / Time.DeltaTime)));
        int remaining = amount;
        while (remaining >= 1)
        {
            int k = Math.Min(perFrame, remaining);
            Burst(k, s, g, aspect, p, onComplete);
            remaining -= k;
            yield return null;
        }
    }

    private void Burst(int amount, Vector2 s, Vector2 g, float aspect, UIBlinger.BlingParams p, Action? onComplete)
    {
        for (int i = 0; i < amount; i++)
        {
            var item = spareItems.Count > 0 ? spareItems.Pop() : new Item();
            // A pooled item still carries its last flight, so every field is set again here; a
            // field added to Item needs the same.
            item.speed = p.speed; item._size = p.size; item.impulseScale = p.impulseScale; item.convergence = p.convergence;
            item.scaleOverLifetime = p.scaleOverLifetime;
            item.pos = s;
            item.target = g;
            item.startSqrMagnitude = Vector2.DistanceSquared(s, g);
            item.progression = 0;
            var push = InsideUnitCircle() * p.impulseScale;
            // Viewport units are shorter vertically on a wide screen. At 16:9 a push of 0.1
            // becomes 0.178 in Y, which is the same number of pixels as 0.1 in X, so the burst
            // spreads in a circle.
            item.impulse = new Vector2(push.X, push.Y * aspect);
            activeItems.Add(item);
        }
        if (onComplete is not null)
        {
            var counter = spareCounters.Count > 0 ? spareCounters.Pop() : new ActionCounter();
            counter.count = amount;
            counter.callback = onComplete;
            activeCounters.Add(counter);
        }
        SetVerticesDirty();
    }

    private Vector2 InsideUnitCircle()
    {
        while (true)
        {
            // Points from the square that fall outside the circle are drawn again, which keeps the
            // spread even over the disc; about 79% pass at the first try.
            var v = new Vector2(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1);
            if (v.LengthSquared() <= 1) return v;
        }
    }

    /// <summary>Advances every item by <paramref name="dt"/>; arrivals count against the oldest pending callback.</summary>
    public void Process(float dt)
    {
        if (activeItems.Count == 0) return;
        // Runs backwards so that RemoveAt shifts only items already visited. Items launched by a
        // callback are appended and first move on the next call.
        for (int i = activeItems.Count - 1; i >= 0; i--)
        {
            var item = activeItems[i];
            if (!item.Update(dt)) continue;
            activeItems.RemoveAt(i);
            spareItems.Push(item);
            // With bursts of 3 and 5 pending, the first three arrivals complete the first
            // callback, whichever burst they came from. A callback that starts another burst
            // appends its counter, so index 0 is still the finished one below.
            if (activeCounters.Count > 0 && activeCounters[0].Increment())
            {
                var done = activeCounters[0];
                activeCounters.RemoveAt(0);
                // Keeps the pooled counter from holding on to the callback and whatever it
                // captured.
                done.callback = null;
                spareCounters.Push(done);
            }
        }
        // Also reached when the last item has just landed, so the mesh is rebuilt empty.
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var size = RectTransform.Rect.Size;
        Color32 col = Color;
        foreach (var item in activeItems)
        {
            // Viewport 0.5 is the rectangle's centre: at a width of 640, X 0.75 becomes 160. The
            // item's size is used unscaled, in the rectangle's own units.
            var c = new Vector2((item.pos.X - 0.5f) * size.X, (item.pos.Y - 0.5f) * size.Y);
            float s = item.size;
            float x = c.X - s / 2, y = c.Y - s / 2;
            int first = vh.CurrentVertCount;
            vh.AddVert(new Vector3(x, y + s, 0), col, new Vector4(0, 1, 0, 0), Vector4.Zero, Vector4.Zero, Vector4.Zero, Vector3.Zero, Vector4.Zero);
            vh.AddVert(new Vector3(x + s, y + s, 0), col, new Vector4(1, 1, 0, 0), Vector4.Zero, Vector4.Zero, Vector4.Zero, Vector3.Zero, Vector4.Zero);
            vh.AddVert(new Vector3(x + s, y, 0), col, new Vector4(1, 0, 0, 0), Vector4.Zero, Vector4.Zero, Vector4.Zero, Vector3.Zero, Vector4.Zero);
            vh.AddVert(new Vector3(x, y, 0), col, new Vector4(0, 0, 0, 0), Vector4.Zero, Vector4.Zero, Vector4.Zero, Vector3.Zero, Vector4.Zero);
            vh.AddTriangle(first, first + 2, first + 1);
            vh.AddTriangle(first, first + 3, first + 2);
        }
    }
}
