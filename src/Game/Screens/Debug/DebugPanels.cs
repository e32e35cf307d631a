using System.Globalization;
using System.Text;
using Brimlo.Engine;
using Brimlo.Engine.Rendering;
using Brimlo.Engine.Toolkit;
using Brimlo.Services.Ads;
using Brimlo.Services.Quality;
using Brimlo.UI.Building;

namespace Brimlo.Game.Screens.Debug;

/// <summary>
/// Puts the developer panel and its overlays into the game scene: the panel itself (hidden), the loading-times
/// overlay, the frame-rate graph, the quality and ads overlays when the scene has none, and the developer keys.
/// </summary>
public static class DebugPanels
{
    public const int SortingOrder = 60;

    public static DebuggerScreen Build()
    {
        var canvas = Canvas.Create("DebugPanels", SortingOrder);
        var panel = new DebugPanelNode().Build(canvas).SceneObject.GetComponent<DebuggerScreen>()!;
        panel.SceneObject.SetActive(false);

        var loading = new PanelNode("LoadingDebugger")
        {
            Place = Placement.At(new System.Numerics.Vector2(1, 0), new System.Numerics.Vector2(320, 150), new System.Numerics.Vector2(-16, 16), new System.Numerics.Vector2(1, 0)),
            Color = new Color(0.05f, 0.06f, 0.1f, 0.82f),
            Radius = 10,
            BlocksPointer = false,
            Children = { new LabelNode("Text", "") { Place = Placement.Stretch(14, 10, 14, 10), Size = 17, Color = Color.White, Align = TextAnchor.UpperLeft } },
        }.Build(canvas);
        loading.SceneObject.AddComponent<LoadingDebugger>();
        LoadingDebugger.getText ??= LoadingTimes.Describe;

        FrameRateGraph.Build(canvas.Transform);
        if (QualityDebugger.instance is not { } quality || !EngineObject.IsAlive(quality)) QualityDebugger.Create().SceneObject.SetActive(QualityDebugger.DebugMode);
        if (AdsDebugger.instance is not { } ads || !EngineObject.IsAlive(ads)) new AdsDebuggerNode().Build(canvas);

        canvas.SceneObject.AddComponent<DeveloperKeys>().panel = panel;
        LoadingTimes.MarkSceneBuilt();
        return panel;
    }
}

/// <summary>When the game scene was built and when its track first stood, in seconds since start-up.</summary>
public static class LoadingTimes
{
    private static float sceneBuilt = -1f, firstFrame = -1f, trackBuilt = -1f;
    private static readonly StringBuilder text = new();
    // The overlay asks every frame; the text is made again only when a time changed.
    private static string? described;

    static LoadingTimes()
    {
        ProcessState.RegisterReset("Game.LoadingTimes", static () =>
        {
            sceneBuilt = firstFrame = trackBuilt = -1f;
            described = null;
        });
    }

    public static void MarkSceneBuilt()
    {
        sceneBuilt = Time.RealtimeSinceStartup;
        firstFrame = trackBuilt = -1f;
        described = null;
    }

    /// <summary>Called every frame by the developer keys' object: notes the first frame and the first built track.</summary>
    internal static void Observe(bool trackReady)
    {
        if (firstFrame < 0)
        {
            firstFrame = Time.RealtimeSinceStartup;
            described = null;
        }
        if (trackBuilt < 0 && trackReady)
        {
            trackBuilt = Time.RealtimeSinceStartup;
            described = null;
        }
    }

    public static string Describe()
    {
        if (described is not null) return described;
        text.Clear();
        text.Append("Loading times (s since start)\n");
        Line("Game scene built", sceneBuilt);
        Line("First frame", firstFrame);
        Line("Track built", trackBuilt);
        return described = text.ToString();
    }

    private static void Line(string what, float at)
    {
        text.Append(what).Append(": ");
        text.Append(at < 0 ? "-" : at.ToString("0.000", CultureInfo.InvariantCulture)).Append('\n');
    }
}
