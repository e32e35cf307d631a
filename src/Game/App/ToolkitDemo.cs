using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Rendering;
using Brimlo.Engine.Toolkit;
using Brimlo.UI.Building;

namespace Brimlo.Game.App;

/// <summary>
/// The stand-in scene's menu: a panel with a title, a button that counts its presses (mouse, or arrows and
/// Enter), a volume slider, a sound toggle and a scrolling list of levels, built with the UI kit's nodes.
/// </summary>
public static class ToolkitDemo
{
    public static Canvas Build()
    {
        var canvas = Canvas.Create("Menu Canvas", sortingOrder: 10);
        var events = EventSystem.Create();
        int count = 0;
        RichText? presses = null, volume = null;
        var star = UISprites.Icon(UIIcon.Star, 48);

        var panel = new PanelNode("Panel")
        {
            Place = Placement.At(new Vector2(1, 0.5f), new Vector2(400, 600), new Vector2(-40, 0)),
            Color = "Menu.Panel",
            Radius = 18,
            Shadow = true,
            Children =
            {
                new LabelNode("Title", "<b>BRIMLO</b>  <color=#f5942b>menu</color>") { Place = Top(360, 56, -20), Size = 34, Shadow = true },
                new LabelNode("Presses", "Not pressed yet") { Place = Top(360, 24, -148), Size = 18, Color = "Menu.TextDim", Built = rt => presses = rt.SceneObject.GetComponent<RichText>() },
                new ButtonNode("Play", "Play", () => presses!.Value = ++count == 1 ? "Pressed once" : $"Pressed {count} times") { Place = Top(240, 58, -84), TextSize = 26 },
                new LabelNode("Volume Label", "Volume 70%") { Place = Placement.At(new Vector2(0, 1), new Vector2(160, 28), new Vector2(30, -188)), Size = 18, Align = TextAnchor.MiddleLeft, Built = rt => volume = rt.SceneObject.GetComponent<RichText>() },
                new SliderNode("Volume", 0.7f, v => volume!.Value = $"Volume {MathF.Round(v * 100)}%") { Place = Placement.At(new Vector2(1, 1), new Vector2(190, 28), new Vector2(-30, -188)) },
                new ToggleNode("Sound", "Sound", isOn: true) { Place = Placement.At(new Vector2(0, 1), new Vector2(200, 32), new Vector2(30, -232)), TextSize = 18 },
                new ListNode("Levels")
                {
                    Place = Placement.At(new Vector2(0.5f, 0), new Vector2(340, 300), new Vector2(0, 24)),
                    Children = Enumerable.Range(1, 24).Select(i => (UINode)Row(i, star)).ToList(),
                },
            },
        }.Build(canvas);

        // The controls sit left and right of the panel's middle, so they hand the selection on in reading order.
        var play = panel.Get("Play").SceneObject.GetComponent<Button>()!;
        var slider = panel.Get("Volume").SceneObject.GetComponent<Slider>()!;
        var toggle = panel.Get("Sound").SceneObject.GetComponent<Toggle>()!;
        var firstRow = panel.Get("Levels/Content/Level 1").SceneObject.GetComponent<Button>()!;
        play.Navigation = new Navigation { Mode = NavigationMode.Explicit, SelectOnDown = slider };
        slider.Navigation = new Navigation { Mode = NavigationMode.Explicit, SelectOnUp = play, SelectOnDown = toggle };
        toggle.Navigation = new Navigation { Mode = NavigationMode.Explicit, SelectOnUp = slider, SelectOnDown = firstRow };
        events.FirstSelected = play.SceneObject;
        return canvas;
    }

    private static Placement Top(float width, float height, float y) => Placement.At(new Vector2(0.5f, 1), new Vector2(width, height), new Vector2(0, y));

    /// <summary>A level row: its name on the left and up to three stars on the right.</summary>
    private static ButtonNode Row(int level, Sprite star)
    {
        var row = new ButtonNode($"Level {level}", $"Level {level}") { Color = "Menu.Row", TextSize = 20, Align = TextAnchor.MiddleLeft };
        for (int s = 0; s < 3; s++)
            row.Add(new ImageNode("Star", star)
            {
                Place = Placement.At(new Vector2(1, 0.5f), new Vector2(24, 24), new Vector2(-12 - (2 - s) * 26, 0)),
                Color = s < level * 7 % 4 ? "Run.Star" : "Run.StarEmpty",
            });
        return row;
    }
}
