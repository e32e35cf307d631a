using Brimlo.Engine;
using Brimlo.Engine.Rendering;
using Brimlo.Engine.Toolkit;
using Brimlo.UI.Building;

namespace Brimlo.Services.Ads;

/// <summary>Builds the ads debug overlay: a dark panel in the top left corner with the text ("Text") and a row of
/// two test buttons ("Buttons"): a test interstitial and a test rewarded video.</summary>
public sealed class AdsDebuggerNode() : UINode("AdsDebugger")
{
    private static readonly Color Panel = new(0.05f, 0.06f, 0.1f, 0.82f);
    private static readonly Color Button = new(0.25f, 0.42f, 0.85f);

    protected override void Fill(RectTransform rt)
    {
        Placement.At(new System.Numerics.Vector2(0, 1), new System.Numerics.Vector2(440, 300), new System.Numerics.Vector2(16, -16),
            new System.Numerics.Vector2(0, 1)).ApplyTo(rt);
        new PanelNode("Background") { Color = Panel, Radius = 10 }.Build(rt);
        new LabelNode("Text", "") { Place = Placement.Stretch(16, 76, 16, 14), Size = 17, Color = Color.White, Align = TextAnchor.UpperLeft }.Build(rt);
        new PanelNode("Buttons")
        {
            Place = Placement.Bottom(48, 14, 16),
            BlocksPointer = false,
            Children =
            {
                new ButtonNode("Interstitial", "Test interstitial", AdsDebugger.TryPlayInterstitial) { Place = Half(left: true), Color = Button, TextColor = Color.White, TextSize = 18 },
                new ButtonNode("Rewarded", "Test rewarded", AdsDebugger.TryPlayRewarded) { Place = Half(left: false), Color = Button, TextColor = Color.White, TextSize = 18 },
            },
        }.Build(rt);
    }

    /// <summary>The left or right half of the row, with a gap between the two.</summary>
    private static Placement Half(bool left) => new(
        new System.Numerics.Vector2(left ? 0 : 0.5f, 0), new System.Numerics.Vector2(left ? 0.5f : 1, 1),
        new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(-8, 0), new System.Numerics.Vector2(left ? -4 : 4, 0));

    protected override void Finish(RectTransform rt)
    {
        var overlay = rt.SceneObject.AddComponent<AdsDebugger>();
        overlay.buttonPanel = rt.Find("Buttons");
        overlay.Init();
    }

    /// <summary>Builds the overlay under a canvas (shown only while debug mode is on) and answers it.</summary>
    public static AdsDebugger BuildOn(Canvas canvas) => new AdsDebuggerNode().Build(canvas).SceneObject.GetComponent<AdsDebugger>()!;
}
