using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Platform;
using Brimlo.Engine.Rendering;
using Brimlo.Foundation.Util;

namespace Brimlo.Game.Items.Previews;

/// <summary>
/// Turns a board or a costume into a sprite: a pooled preview object of the item's kind shows its model, a
/// capture camera frames it and renders one frame into a temporary render texture, whose pixels become a new
/// texture. Without a window there is nothing to render: a capture answers a placeholder sprite of the asked
/// size and says so once.
/// </summary>
public sealed class ItemPreviewSystem : Component
{
    public enum ItemType { Costume = 0, Board = 1 }

    /// <summary>The preview objects of one item type and the template they are copied from.</summary>
    public sealed class ItemPool
    {
        public readonly List<ItemPreviewObject> pool = [];
        public ItemPreviewObject? prefab;

        /// <summary>The first inactive object, else a new copy of the template; returned active.</summary>
        /// <exception cref="InvalidOperationException">The pool has no template.</exception>
        public ItemPreviewObject Get()
        {
            foreach (var o in pool)
                if (IsAlive(o) && !o.SceneObject.ActiveSelf)
                {
                    o.SetActive(true);
                    return o;
                }
            var template = prefab ?? throw new InvalidOperationException("the preview pool has no template");
            var copy = Instantiate(template.SceneObject, template.Transform.Parent).GetComponent<ItemPreviewObject>()!;
            copy.pool = this;
            copy.Initialize();
            pool.Add(copy);
            copy.SetActive(true);
            return copy;
        }

        public void Release(ItemPreviewObject o)
        {
            if (prefab is not null) o.Transform.SetParent(prefab.Transform.Parent, true);
            o.SetActive(false);
        }
    }

    public const int ITEM_TEX_SIZE = 256;
    public const int ITEM_TEX_SIZE_LOW_MEM = 64;

    public static ItemPreviewSystem? instance;
    private static bool toldPlaceholder;

    public readonly Dictionary<ItemType, ItemPool> itemPreviewPool = [];
    public SceneObject? lights;
    public Transform? spawnPoint;
    public float renderEdgeWidth = 0.2f;
    public const float DefaultCameraZ = 8f;
    public float cameraZ = DefaultCameraZ;
    public Camera? camera;
    public bool setup;

    static ItemPreviewSystem()
    {
        ProcessState.RegisterReset("Game.ItemPreviewSystem", static () => { instance = null; toldPlaceholder = false; });
    }

    protected override void OnCreate() => Setup();

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Finds the rig's parts and makes one pool per child of "Pool" (costume first, board second).</summary>
    public void Setup()
    {
        if (setup) return;
        if (instance is null || !IsAlive(instance))
        {
            instance = this;
            KeepAcrossLoads(SceneObject.Transform.Root.SceneObject);
        }
        else if (!ReferenceEquals(instance, this))
        {
            Destroy(SceneObject);
        }
        lights = this.Get<Transform>("Camera/Lights")?.SceneObject;
        camera = SceneObject.GetComponentInChildren<Camera>(includeInactive: true);
        if (camera is not null) camera.Enabled = false;
        spawnPoint = this.Get<Transform>("RenderPosition");
        var poolRoot = this.Get<Transform>("Pool");
        var previews = SceneObject.GetComponentsInChildren<ItemPreviewObject>(includeInactive: true);
        if (poolRoot is not null)
            for (var k = 0; k < poolRoot.Children.Count && k < previews.Length; k++)
            {
                var pool = new ItemPool { prefab = previews[k] };
                previews[k].pool = pool;
                previews[k].SetActive(false);
                itemPreviewPool[(ItemType)k] = pool;
            }
        setup = true;
    }

    /// <summary>An active preview object of the type, showing the item when <paramref name="skinIndex"/> is 0 or more.</summary>
    /// <exception cref="InvalidOperationException">The rig has no pool for the type.</exception>
    public ItemPreviewObject GetPreviewObject(ItemType type, int skinIndex, int characterIndex)
    {
        Setup();
        if (!itemPreviewPool.TryGetValue(type, out var pool)) throw new InvalidOperationException($"the preview rig has no {type} pool");
        var o = pool.Get();
        if (skinIndex >= 0) o.Skin(skinIndex, characterIndex);
        return o;
    }

    public Sprite CreateItemSprite(ItemType type, int index, int width, int height) =>
        CreateItemSprite(GetPreviewObject(type, index, -1), 0f, 0f, width, height);

    /// <summary>Frames the object and renders it into a new sprite of w by h pixels (the offsets have no effect).</summary>
    /// <exception cref="ArgumentOutOfRangeException">A size below one pixel.</exception>
    public Sprite CreateItemSprite(ItemPreviewObject o, float xOffset, float yOffset, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(o);
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        ConfigureCaptureRig(o, xOffset, yOffset);
        var texture = new Texture2D(width, height, "ItemPreview");
        if (!Renderer.GpuAvailable || camera is null)
        {
            if (camera is not null) camera.Enabled = false;
            if (!toldPlaceholder) Log.Info("Item previews: no window to render in, captures are placeholder sprites.");
            toldPlaceholder = true;
            texture.SetPixels32(PlaceholderPixels(width, height));
            texture.Apply();
            return Sprite.Create(texture, new RectF(0, 0, width, height), new Vector2(0.5f, 0.5f));
        }

        var target = RenderTexture.GetTemporary(width, height, 16, 4);
        camera.TargetTexture = target;
        RenderTexture.Active = target;
        lights?.SetActive(true);
        camera.Render();
        camera.Enabled = false;
        lights?.SetActive(false);
        texture.Reinitialize(target.Width, target.Height);
        texture.ReadPixels(new RectF(0, 0, width, height), 0, 0);
        texture.Apply();
        camera.TargetTexture = null;
        RenderTexture.Active = null;
        RenderTexture.ReleaseTemporary(target);
        return Sprite.Create(texture, new RectF(0, 0, width, height), new Vector2(0.5f, 0.5f));
    }

    /// <summary>Releases what the spawn point shows, moves the object there and fits the camera's view to it.</summary>
    public void ConfigureCaptureRig(ItemPreviewObject o, float xOffset, float yOffset)
    {
        ArgumentNullException.ThrowIfNull(o);
        if (spawnPoint is not null)
        {
            foreach (var shown in spawnPoint.SceneObject.GetComponentsInChildren<ItemPreviewObject>())
                if (!ReferenceEquals(shown, o) && shown.SceneObject.ActiveInHierarchy) shown.Release();
            o.Transform.SetParent(spawnPoint, true);
        }
        var size = o.SceneObject.GetRendererBounds().Size;
        var extent = MathF.Max(size.X, size.Y);
        if (camera is null) return;
        camera.FieldOfView = 2f * MathF.Atan((extent / 2f + renderEdgeWidth) / cameraZ) * (180f / MathF.PI);
        camera.Enabled = true;
    }

    public static RenderTexture GetTemporaryRenderTexture(int width, int height) => RenderTexture.GetTemporary(width, height, 16);

    /// <summary>A soft rounded tile with a ring: the icon shown where nothing can be rendered.</summary>
    private static Color32[] PlaceholderPixels(int width, int height)
    {
        var pixels = new Color32[width * height];
        var c = new Vector2(width / 2f, height / 2f);
        var r = MathF.Min(width, height) / 2f;
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), c) / r;
                pixels[y * width + x] = d > 1f ? new Color32(0, 0, 0, 0)
                    : d > 0.55f && d < 0.75f ? new Color32(235, 240, 250, 255)
                    : new Color32(70, 82, 120, 255);
            }
        return pixels;
    }
}
