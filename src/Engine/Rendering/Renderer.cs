using System.Numerics;

namespace Brimlo.Engine.Rendering;

/// <summary>
/// Entry points of rendering. The window host calls <see cref="InitializeGpu"/> once after the
/// window opened, then <see cref="DrawFrame"/> once per frame between its begin and end of
/// drawing: every enabled camera in ascending depth (into its target texture or the screen),
/// then the 2D overlay queued through <see cref="Draw2D"/>. Without a window (headless) the host
/// still calls <see cref="DrawFrame"/>: it builds every camera's draw list on the CPU (culling,
/// sorting, skinning, particle quads) and clears the 2D queue, making no graphics calls, unless
/// <see cref="BuildsDrawListsWithoutGpu"/> is off (the headless host's runs, where nobody reads them).
/// </summary>
public static class Renderer
{
    private static readonly List<Camera> frameCameras = new(8);

    /// <summary>True once a window's graphics context is ready (set by <see cref="InitializeGpu"/>).</summary>
    public static bool GpuAvailable => ReferenceEquals(backend, Backend.RaylibBackend.Instance);

    /// <summary>Where draw lists and the overlay go: the window's graphics context, or nowhere headless.</summary>
    private static Backend.IRenderBackend backend = Backend.HeadlessBackend.Instance;

    internal static Backend.IRenderBackend CurrentBackend => backend;

    /// <summary>Size of the screen in pixels (<see cref="Platform.Screen"/>: the window's size, 1280x720 headless).</summary>
    public static int ScreenWidth => Platform.Screen.Width;
    public static int ScreenHeight => Platform.Screen.Height;

    /// <summary>Makes <paramref name="world"/> draw through <see cref="DrawFrame"/> in its rendering phase.</summary>
    public static void Attach(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Rendering.Remove(DrawFrameHandler);
        world.Rendering.Add(DrawFrameHandler);
    }

    private static readonly Action DrawFrameHandler = DrawFrame;

    /// <summary>Raised in <see cref="DrawFrame"/> after the cameras, just before the 2D overlay is drawn: the UI
    /// toolkit queues its canvases here.</summary>
    internal static event Action? BeforeOverlay;

    /// <summary>Raised in <see cref="DrawFrame"/> after every canvas was queued: what is queued here draws above
    /// everything else (a full-screen ad, a developer overlay).</summary>
    public static event Action? TopOverlay;

    private static bool startedByHost;

    /// <summary>Whether a frame without a graphics context still builds its cameras' draw lists and the interface's
    /// geometry (on by default, so tests can read what would be drawn). Off, a headless frame skips the cameras, the
    /// interface only lays itself out, and the 2D queue is cleared.</summary>
    public static bool BuildsDrawListsWithoutGpu { get; set; } = true;

    /// <summary>Whether frames build their cameras' draw lists (a window, or <see cref="BuildsDrawListsWithoutGpu"/>).</summary>
    internal static bool DrawsCameras => GpuAvailable || BuildsDrawListsWithoutGpu;

    /// <summary>With the window host's window open, the graphics side starts on the first drawn frame
    /// (unless the host started it) and is dropped once that window has closed.</summary>
    private static void FollowWindowHost()
    {
        if (!GpuAvailable && Platform.WindowHost.IsOpen)
        {
            InitializeGpu();
            startedByHost = true;
        }
        else if (GpuAvailable && startedByHost && !Platform.WindowHost.IsOpen)
        {
            // The context is gone with the window: forget the graphics copies without calling into it.
            Backend.GpuResources.Abandon();
            Backend.RaylibBackend.Abandon();
            backend = Backend.HeadlessBackend.Instance;
            startedByHost = false;
        }
    }

    /// <summary>Draw calls and triangles issued in the last frame (0 headless).</summary>
    public static int LastDrawCalls { get; internal set; }
    public static int LastTriangles { get; internal set; }

    /// <summary>Starts the graphics side (compiles the shaders) once a window is open. The window host's
    /// window needs no call: <see cref="DrawFrame"/> starts it on the first frame.</summary>
    public static void InitializeGpu()
    {
        if (GpuAvailable) return;
        Backend.RaylibBackend.Initialize();
        backend = Backend.RaylibBackend.Instance;
    }

    /// <summary>Frees every graphics resource; call before closing the window.</summary>
    public static void ShutdownGpu()
    {
        if (!GpuAvailable) return;
        Backend.GpuResources.ReleaseAll();
        Backend.RaylibBackend.Shutdown();
        backend = Backend.HeadlessBackend.Instance;
        startedByHost = false;
    }

    /// <summary>
    /// Gives the camera's draw list room for every renderer switched on now (its opaque and its transparent part
    /// alike), so a view that fills up over its first frames (a race starting) does not grow it; a loading frame
    /// calls it once the level is switched on.
    /// </summary>
    public static void ReserveDrawList(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        (camera.CachedDrawList ??= new DrawList()).EnsureRoom(RenderRegistry.Current.Renderables.Count + 1);
        PrepareFlare();
    }

    /// <summary>Builds (without drawing) what the camera would draw now, in a list kept by the camera
    /// and reused each time. Headless-safe.</summary>
    public static DrawList BuildDrawList(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var list = camera.CachedDrawList ??= new DrawList();
        BuildDrawList(camera, list);
        return list;
    }

    /// <summary>Fills <paramref name="list"/> with what the camera draws: renderers on a layer of
    /// its culling mask, within the layer's cull distance (or the far plane) and inside the view
    /// volume; opaque front to back, transparent back to front.</summary>
    public static void BuildDrawList(Camera camera, DrawList list)
    {
        list.Clear();
        list.Camera = camera;
        var reg = RenderRegistry.Current;
        var t = camera.Transform;
        var camPos = t.Position;
        var camFwd = t.Forward;
        var frustum = new Frustum(camPos, t.Rotation, camera.FieldOfView, camera.Aspect, camera.NearClipPlane, camera.FarClipPlane);
        int mask = camera.CullingMask;
        var cull = camera.CullDistanceSpan;
        bool spherical = camera.LayerCullSpherical;
        int considered = 0, visible = 0;
        var items = reg.Renderables;
        for (int i = 0; i < items.Count; i++)
        {
            var r = items[i];
            if (r.IsDestroyed) continue;
            int layer = r.SceneObject.Layer;
            if ((mask & (1 << layer)) == 0 || !r.HasGeometry) continue;
            considered++;
            var b = r.Bounds;
            var d = b.Center - camPos;
            float dist = spherical ? d.Length() : Vector3.Dot(d, camFwd);
            // A layer's cull distance applies to its renderers' centres; the far plane is part of the view volume.
            float limit = cull[layer];
            if (limit > 0 && dist > limit) continue;
            if (!frustum.Intersects(b)) continue;
            visible++;
            r.EmitDrawItems(list, camera, dist);
        }
        list.Considered = considered;
        list.Visible = visible;
        AddSunFlare(list, camera, camPos);
        list.Sort();
    }

    private static Mesh? flareQuad;
    private static Material? flareMaterial;

    /// <summary>The flare's quad and material, made once (ahead with a reserved list: the sun may first come into view
    /// in a frame of play, a crash camera turning to it).</summary>
    private static void PrepareFlare()
    {
        flareQuad ??= MeshBuilder.Quad("SunFlare");
        flareMaterial ??= new Material("SunFlare") { Lit = false, Blend = BlendMode.Additive, ReceiveFog = false, DoubleSided = true, MainTexture = Texture2D.SoftDisc("SunFlare", 0.1f), Color = Color.Clear };
    }

    /// <summary>The sun's flare: a soft additive glow far along the direction toward the sun, facing
    /// the camera, hidden by whatever stands in front of it. Only for cameras that draw the default layer.</summary>
    private static void AddSunFlare(DrawList list, Camera camera, Vector3 camPos)
    {
        var sun = Light.Sun;
        if (sun is null || !sun.Flare || (camera.CullingMask & 1) == 0) return;
        var toSun = -Vector3.Normalize(sun.Direction);
        var rot = camera.Transform.Rotation;
        if (Vector3.Dot(toSun, Vector3.Transform(Vector3.UnitZ, rot)) <= 0.05f) return;
        float dist = camera.FarClipPlane * 0.9f;
        PrepareFlare();
        flareMaterial!.Color = new Color(sun.Color.R, sun.Color.G, sun.Color.B, 1f) * (0.6f * MathF.Min(sun.Intensity, 1.5f));
        var model = Matrix4x4.CreateScale(dist * 0.25f) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(camPos + toSun * dist);
        list.Add(flareQuad!, 0, flareMaterial, model, dist, null);
    }

    /// <summary>Draws one frame: every enabled camera by depth, then the 2D overlay; clears the 2D queue.</summary>
    public static void DrawFrame()
    {
        LastDrawCalls = 0; LastTriangles = 0;
        FollowWindowHost();
        backend.BeginFrame();
        if (DrawsCameras) RenderCameras();
        BeforeOverlay?.Invoke();
        TopOverlay?.Invoke();
        backend.Draw2D(Draw2D.Batch);
        Draw2D.Batch.Reset();
    }

    private static void RenderCameras()
    {
        frameCameras.Clear();
        foreach (var c in RenderRegistry.Current.Cameras)
            if (EngineObject.IsAlive(c) && c.IsActiveAndEnabled) frameCameras.Add(c);
        frameCameras.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
        foreach (var c in frameCameras) RenderCamera(c);
        frameCameras.Clear();
    }

    /// <summary>Renders one camera now into its target texture or the screen.</summary>
    public static void RenderCamera(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var list = BuildDrawList(camera);
        backend.Execute(list, camera);
    }

    /// <summary>The screen's pixels, row 0 at the bottom (headless: black).</summary>
    internal static (Color32[] pixels, int width, int height) ReadScreen()
    {
        if (backend.TryReadScreen(out var px, out int w, out int h)) return (px, w, h);
        var black = new Color32[ScreenWidth * ScreenHeight];
        Array.Fill(black, Color32.Black);
        return (black, ScreenWidth, ScreenHeight);
    }
}
