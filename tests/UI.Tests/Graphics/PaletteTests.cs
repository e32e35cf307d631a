/*
 * Exercises how palette colours are loaded from JSON under the resource root, looked up by a
 * "Palette.Key" name and pushed to the graphics that follow them, plus a colour group and a colour
 * cycle. A test that needs its own palettes writes them to a temporary directory, points
 * Resources.Root at it and calls UIKitState.Reset before the first lookup. The root and the kit
 * state are static and outlive a test, so Dispose puts both back.
 */
using Brimlo.Engine.Content;
using Brimlo.Engine.Tests;
using Brimlo.Engine.Rendering;
using Brimlo.Engine.Toolkit;
using Brimlo.UI.Building;
using Brimlo.UI.Graphics;
using Brimlo.UI.Testing;

namespace Brimlo.UI.Tests.Graphics;

[Collection(UICollection.Name)]
public class PaletteTests : IDisposable
{
    private readonly ScreenScript s = new();
    /// <summary>
    /// Captured by the field initializer, which runs for each test's new instance, so it holds the
    /// root from before the test body replaces it.
    /// </summary>
    private readonly string root = Resources.Root;

    public void Dispose()
    {
        // The root goes back before the reset, so a palette load that follows the reset reads the
        // original directory and not a temporary one.
        Resources.Root = root;
        UIKitState.Reset();
        s.Dispose();
    }

    [Fact]
    public void The_shipped_palettes_answer_their_keys_and_unknown_keys_answer_magenta()
    {
        Assert.Contains("Menu", UIPaletteManager.GetPaletteNames());
        Assert.Contains("Accent", UIPaletteManager.GetKeyNames("Menu"));
        Assert.True(UIPaletteManager.TryGetColor("Menu.Accent", out var accent));
        Assert.True(accent.A > 0);
        Assert.False(UIPaletteManager.TryGetColor("Menu.Nope", out _));
        // GetColor does not throw on an unknown key: it answers opaque magenta, while TryGetColor
        // reports the miss as false.
        Assert.Equal(new Color(1, 0, 1, 1), UIPaletteManager.GetColor("Menu.Nope"));
    }

    /// <summary>
    /// The file name becomes the first half of the key: name "Menu" holding the ID "Accent" is
    /// looked up as "Menu.Accent". CreateDirectory does nothing when the folder exists, so one
    /// directory can take several palettes.
    /// </summary>
    private static void Write(string dir, string name, string json)
    {
        Directory.CreateDirectory(Path.Combine(dir, "UIPalettes"));
        File.WriteAllText(Path.Combine(dir, "UIPalettes", name + ".json"), json);
    }

    private const string Red = """{ "colors": [ { "ID": "Accent", "color": { "r": 1, "g": 0, "b": 0, "a": 1 } } ] }""";

    [Fact]
    public void A_key_defined_twice_fails_the_load_which_is_tried_again_on_the_next_use()
    {
        var dir = Directory.CreateTempSubdirectory("palettes").FullName;
        Write(dir, "Menu", Red);
        Write(dir, "Menu2", Red.Replace("Accent", "Other"));
        Resources.Root = dir;
        UIKitState.Reset();
        Assert.Equal(new Color(1, 0, 0, 1), UIPaletteManager.GetColor("Menu.Accent"));

        var broken = Directory.CreateTempSubdirectory("palettes").FullName;
        Write(broken, "A", Red);
        // A subfolder does not enter the key, so both A.json files define "A.Accent" and the load
        // throws. The clash needs the same file name and the same ID.
        Directory.CreateDirectory(Path.Combine(broken, "UIPalettes", "More"));
        File.WriteAllText(Path.Combine(broken, "UIPalettes", "More", "A.json"), Red);
        Resources.Root = broken;
        UIKitState.Reset();
        Assert.Throws<InvalidOperationException>(() => UIPaletteManager.GetColor("A.Accent"));
        File.Delete(Path.Combine(broken, "UIPalettes", "More", "A.json"));
        // There is no UIKitState.Reset here on purpose of the check: the failed load must not
        // count as done, so this lookup has to read the folder again, now with a single A.json.
        Resources.Root = broken;
        Assert.Equal(new Color(1, 0, 0, 1), UIPaletteManager.GetColor("A.Accent"));
    }

    [Fact]
    public void A_graphic_switched_off_misses_edits_takes_the_colour_back_on_and_switching_allocates_nothing()
    {
        var dir = Directory.CreateTempSubdirectory("palettes").FullName;
        Write(dir, "Menu", Red);
        Resources.Root = dir;
        UIKitState.Reset();
        var labels = Enumerable.Range(0, 3).Select(i => new LabelNode("Label" + i, "Hi") { Color = "Menu.Accent" }
            .Build(s.Canvas).SceneObject.GetComponent<RichText>()!).ToArray();
        // Switched off before the edit, so this label misses the update and must catch up when it
        // is switched on again.
        labels[1].SceneObject.SetActive(false);
        var edited = Resources.Load<UIPaletteData>("UIPalettes/Menu")!;
        edited.colors = [new UIPaletteData.PaletteColor("Accent", Color.Blue)];
        // OnValidate is the step that publishes the edit. The labels are checked with no frame run
        // in between, so the push has to happen within this call.
        edited.OnValidate();
        Assert.Equal([Color.Blue, new Color(1, 0, 0, 1), Color.Blue], labels.Select(l => l.Color));
        labels[1].SceneObject.SetActive(true);
        Assert.Equal(Color.Blue, labels[1].Color);

        // Banners and panels go on and off all run long.
        SteadyAllocations.AssertNone(100, i => labels[i % 3].SceneObject.SetActive(i % 2 == 1));
        // The loop picks the label by i % 3 and its state by i % 2, so it can leave some labels
        // off. All are switched on before the last edit, which proves that the repeated switching
        // has not cut any of them off from updates.
        foreach (var l in labels) l.SceneObject.SetActive(true);
        edited.colors = [new UIPaletteData.PaletteColor("Accent", Color.Green)];
        edited.OnValidate();
        Assert.All(labels, l => Assert.Equal(Color.Green, l.Color));
    }

    [Fact]
    public void An_edited_colour_reaches_the_graphics_that_follow_its_key_and_a_new_key_raises_nothing()
    {
        var dir = Directory.CreateTempSubdirectory("palettes").FullName;
        Write(dir, "Menu", Red);
        Resources.Root = dir;
        UIKitState.Reset();
        var label = new LabelNode("Label", "Hi") { Color = "Menu.Accent" }.Build(s.Canvas).SceneObject.GetComponent<RichText>()!;
        Assert.Equal(new Color(1, 0, 0, 1), label.Color);
        var raised = new List<string>();
        void Listen(string k) => raised.Add(k);
        // The event is static, so the handler is removed in the finally block; otherwise it would
        // stay attached after a failed assertion.
        UIPaletteManager.onPaletteColorUpdated += Listen;
        try
        {
            var edited = Resources.Load<UIPaletteData>("UIPalettes/Menu")!;
            // Accent goes from red to blue and raises its key once. New had no earlier value, so
            // it raises nothing, yet it can be looked up at once.
            edited.colors = [new UIPaletteData.PaletteColor("Accent", Color.Blue), new UIPaletteData.PaletteColor("New", Color.Green)];
            edited.OnValidate();
            Assert.Equal(["Menu.Accent"], raised);
            Assert.Equal(Color.Blue, label.Color);
            Assert.Equal(Color.Green, UIPaletteManager.GetColor("Menu.New"));
        }
        finally { UIPaletteManager.onPaletteColorUpdated -= Listen; }
    }

    [Fact]
    public void A_colour_group_pushes_only_changes_so_a_white_group_leaves_its_members_alone()
    {
        var img = UINode.NewRect("Img", s.Canvas.Transform).SceneObject.AddComponent<Image>();
        img.Color = Color.Red;
        var group = img.SceneObject.AddComponent<UIColorGroup>();
        group.AddElement(img);
        // The group starts out white and its colour has not changed, so this frame pushes nothing
        // and the image stays red.
        s.Frames();
        Assert.Equal(Color.Red, img.Color);
        // A colour set through Group.color reaches the members only when a frame runs; SetColor,
        // used further down, pushes within the call.
        group.Group.color = Color.Green;
        s.Frames();
        Assert.Equal(Color.Green, img.Color);
        var late = UINode.NewRect("Late", s.Canvas.Transform).SceneObject.AddComponent<Image>();
        late.Color = Color.Blue;
        group.AddElement(late); // nothing changed since the last push: it keeps its own colour
        Assert.Equal(Color.Blue, late.Color);
        group.SetColor(Color.Yellow);
        Assert.Equal(Color.Yellow, late.Color);
    }

    /// <summary>
    /// With a duration of 1 the blend rises over the first unit and falls over the second, so the
    /// period is 2: time 1.5 is halfway back and gives 0.5, and time 3 is one whole period plus 1
    /// and gives 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1.5f, 0.5f)]
    [InlineData(3f, 1f)]
    public void The_colour_cycle_goes_there_and_back_each_two_durations(float time, float blend)
        => Assert.Equal(blend, ImageColourCycle.BlendAt(time, 1), 4);
}
