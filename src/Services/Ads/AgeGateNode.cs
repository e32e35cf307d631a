using Brimlo.Engine;
using Brimlo.Engine.Toolkit;
using Brimlo.UI.Building;
using Brimlo.UI.Screens;

namespace Brimlo.Services.Ads;

/// <summary>
/// Builds the age gate: a dimmed screen ("ScreenDimmer") and a dialog ("Dialog") with a header, an age slider from 0
/// to <see cref="OldestAge"/> in whole years, the chosen age in large digits, a note and the done button, in the
/// dialog palette. It is built hidden, with an <see cref="AgeEntry"/> and a <see cref="PopupDialog"/> on its root.
/// </summary>
public sealed class AgeGateNode() : UINode("AgeEntry")
{
    public const int OldestAge = 99;

    protected override void Fill(RectTransform rt)
    {
        new PanelNode("ScreenDimmer") { Color = "Dialog.Dim", Radius = 0 }.Build(rt);
        new PanelNode("Dialog")
        {
            Place = Placement.Centered(560, 380),
            Color = "Dialog.Panel",
            Radius = 22,
            Shadow = true,
            Children =
            {
                new PanelNode("Header")
                {
                    Place = Placement.Top(64, 18, 24),
                    BlocksPointer = false,
                    Children = { new LabelNode("Text", "") { Size = 32, Bold = true, Color = "Dialog.Title", Shadow = true } },
                },
                new PanelNode("Content")
                {
                    Place = Placement.Stretch(40, 100, 40, 90),
                    BlocksPointer = false,
                    Children =
                    {
                        new LabelNode("Text", "0") { Place = Placement.Top(70), Size = 60, Bold = true, Color = "Dialog.Title" },
                        new SliderNode("Slider", 0) { Place = Placement.Top(36, 84, 10), Max = OldestAge, WholeNumbers = true },
                        new LabelNode("Text2", "") { Place = Placement.Stretch(0, 0, 0, 130), Size = 20, Color = "Dialog.Body" },
                    },
                },
                new PanelNode("Options")
                {
                    Place = Placement.Bottom(60, 26, 150),
                    BlocksPointer = false,
                    Children =
                    {
                        new ButtonNode("0", "") { Color = "Dialog.Button", Children = { new LabelNode("Text", "") { Size = 24, Bold = true, Color = "Dialog.ButtonText" } } },
                    },
                },
            },
        }.Build(rt);
    }

    protected override void Finish(RectTransform rt)
    {
        var popup = rt.SceneObject.AddComponent<PopupDialog>();
        PopupAnimation.AddTo(popup);
        rt.SceneObject.AddComponent<AgeEntry>(); // hides the gate until it is shown
    }

    /// <summary>Builds the gate under a canvas and answers it.</summary>
    public static AgeEntry BuildOn(Canvas canvas) => new AgeGateNode().Build(canvas).SceneObject.GetComponent<AgeEntry>()!;
}
