/*
 * Renders the item being won into a square texture: a turning copy of a board, or a rider in a
 * costume. Each component creates its texture in OnCreate, points its camera at it and publishes
 * itself through a static instance field; Setup or SetCostume then chooses what is shown. Camera
 * and resolution are read once in OnCreate, so they must be set before it runs.
 */
using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Content;
using Brimlo.Engine.Rendering;
using Brimlo.Foundation;
using Brimlo.Game.Items;

namespace Brimlo.Game.Screens;

/// <summary>Renders the board being won into a texture for the results screen, the board turning slowly.</summary>
public sealed class BoardPreview : Component
{
    public const int PreviewLayer = 28;
    public static BoardPreview? instance;
    public int resolution = 512;
    public float boardRotationSpeed = 45;
    public Camera? deckPreviewCamera;
    public RenderTexture? previewRenderTexture;
    public SceneObject? boardPreview;
    public Transform? boardPreviewParent;

    protected override void OnCreate()
    {
        instance = this;
        previewRenderTexture = new RenderTexture(resolution, resolution, 16, "BoardPreview");
        if (deckPreviewCamera is not null) deckPreviewCamera.TargetTexture = previewRenderTexture;
    }

    /// <summary>
    /// The model is loaded before the old board is destroyed, so a missing model or parent leaves
    /// the previous board in place.
    /// </summary>
    public void Setup(BoardData board)
    {
        var template = Resources.Load<SceneObject>(BoardDatabase.ModelFolder + board.prefabName);
        if (template is null || boardPreviewParent is null) return;
        if (boardPreview is not null && IsAlive(boardPreview)) Destroy(boardPreview);
        boardPreview = Instantiate(template, boardPreviewParent, keepWorld: false);
        boardPreview.AddComponent<Rotator>().yRotationSpeed = boardRotationSpeed;
        SetLayer(boardPreview.Transform, PreviewLayer);
    }

    /// <summary>
    /// Removes the board but keeps the texture, so Setup must be called again after the component
    /// is re-enabled.
    /// </summary>
    protected override void OnDisable()
    {
        if (boardPreview is not null && IsAlive(boardPreview)) Destroy(boardPreview);
        boardPreview = null;
    }

    protected override void OnDestroyed()
    {
        // A newer preview may already have taken the field in OnCreate; only the current holder
        // may clear it.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>
    /// Children do not take over their parent's layer, so the whole subtree is walked.
    /// </summary>
    internal static void SetLayer(Transform t, int layer)
    {
        t.SceneObject.Layer = layer;
        foreach (var c in t.Children) SetLayer(c, layer);
    }
}

/// <summary>Renders a rider dressed in the costume being won into a texture for the results screen.</summary>
public sealed class CostumePreview : Component
{
    public static CostumePreview? instance;
    public int resolution = 512;
    public Costume? costume;
    public Camera? previewCamera;
    public RenderTexture? previewRenderTexture;
    public int currentIndex;

    protected override void OnCreate()
    {
        instance = this;
        previewRenderTexture = new RenderTexture(resolution, resolution, 16, "CostumePreview");
        if (previewCamera is not null) previewCamera.TargetTexture = previewRenderTexture;
    }

    public void SetCostume(int index)
    {
        // Recorded even when the index is out of range; the costume itself changes only for 0 to
        // Length - 1.
        currentIndex = index;
        if (costume is not null && CostumeDataSet.instance is { } set && index >= 0 && index < set.Length)
            costume.SetCostume(index, Costume.PartType.All);
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
