using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Rendering;

namespace Brimlo.Game.Items.Previews;

/// <summary>
/// Builds the capture rig far below the world: a camera with its lights, the render position in front of it and
/// the pool with the costume template first and the board template second, placed so that the models they show
/// sit at the render position.
/// </summary>
public static class ItemPreviewRig
{
    /// <summary>Where the rig stands: out of sight of every other camera, and nothing else within its view.</summary>
    public static readonly Vector3 Position = new(0f, -5000f, 0f);

    public static ItemPreviewSystem Build()
    {
        var root = new SceneObject("ItemPreviewSystem");
        root.Transform.Position = Position;
        const float cameraZ = ItemPreviewSystem.DefaultCameraZ;
        var cameraObject = new SceneObject("Camera", root.Transform);
        // In front of the items, which face down the track (+z), looking back at them.
        cameraObject.Transform.LocalPosition = new Vector3(0f, 0f, cameraZ);
        cameraObject.Transform.LocalRotation = MathX.Euler(0f, 180f, 0f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0f, 0f, 0f, 0f);
        camera.NearClipPlane = 0.5f;
        camera.FarClipPlane = cameraZ * 3f;
        var lights = new SceneObject("Lights", cameraObject.Transform);
        lights.Transform.LocalRotation = MathX.Euler(35f, -30f, 0f);
        var key = lights.AddComponent<Light>();
        key.Color = new Color(1f, 0.97f, 0.92f);
        key.Intensity = 1.1f;
        lights.SetActive(false);

        new SceneObject("RenderPosition", root.Transform);
        var pool = new SceneObject("Pool", root.Transform);
        // The preview objects put their models at these offsets; the templates stand against them.
        Template<CostumePreviewObject>("CostumePreview", pool.Transform, new Vector3(0f, -30.9f, 7f));
        Template<BoardPreviewObject>("BoardPreview", pool.Transform, new Vector3(0f, -31.5f, 2f));

        // Last, so its set-up finds the whole rig.
        return root.AddComponent<ItemPreviewSystem>();
    }

    private static void Template<T>(string name, Transform pool, Vector3 localPosition) where T : ItemPreviewObject, new()
    {
        var o = new SceneObject(name, pool);
        o.Transform.LocalPosition = localPosition;
        o.AddComponent<T>();
    }
}
