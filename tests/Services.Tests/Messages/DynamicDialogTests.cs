/*
 * Exercises DynamicDialog on a scripted canvas: what each showing puts on screen, which callbacks
 * a result reaches, and when pictures from memory or from packaged content turn up. The
 * constructor sets up an app host, points the content root at a temporary folder and builds a
 * dialog with three buttons; Dispose puts the process-wide parts back. Tests show the dialog, run
 * frames where time has to pass, inspect its parts and usually close it through Close, which waits
 * until it is inactive.
 */
using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Content;
using Brimlo.Engine.Platform;
using Brimlo.Engine.Rendering;
using Brimlo.Foundation.Host;
using Brimlo.Foundation.Tests.Support;
using Brimlo.Services.Messages;
using Brimlo.UI.Building;
using Brimlo.UI.Testing;
using Popup = Brimlo.Services.Messages.KelmorMessages.Popup;

namespace Brimlo.Services.Tests.Messages;

/// <summary>
/// The content root, the app host and the message state are static, so these tests join the
/// collection that does not run in parallel with others.
/// </summary>
[Collection(MessageHub.Collection)]
public sealed class DynamicDialogTests : IDisposable
{
    private readonly MessageHub hub = new();
    private readonly ScreenScript s = new();
    private readonly string content = Directory.CreateTempSubdirectory("brimlo-dialog-").FullName;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the root from before the
    /// test changed it.
    /// </summary>
    private readonly string previousRoot = Resources.Root;
    private readonly List<string> log = [];
    private readonly DynamicDialog dialog;

    public DynamicDialogTests()
    {
        // Packaged pictures load through the app host, so it has to exist before a test shows a
        // "res:" address.
        new SceneObject("Global").AddComponent<Global>();
        Resources.Root = content;
        dialog = new DynamicDialog(new DynamicDialogTemplate("Dialog", optionCount: 3).Build(s.Canvas));
    }

    public void Dispose()
    {
        // Left as it is, the static root would send later tests to a folder that is deleted below.
        Resources.Root = previousRoot;
        Global.instance = null;
        s.Dispose();
        hub.Dispose();
        Directory.Delete(content, recursive: true);
    }

    private static Sprite Picture(byte r, byte g, byte b) => Brimlo.Foundation.Net.DownloadCache.LoadSprite(TinyPng.Make(8, 8, r, g, b), "picture")!;

    private void Close(string what, int result)
    {
        // The wait keeps the next showing from starting while this one is still closing.
        s.Step(what, () => dialog.Hide(result)).WaitUntil("the popup to close", () => !dialog.active, 120);
    }

    // Packaged pictures load on worker threads: frames run with short sleeps until the load has been delivered.
    private void Arrive(string what, Func<bool> done)
    {
        // The limit is real time and not a number of frames, because worker threads do not keep
        // pace with game frames.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(10)) throw new TimeoutException($"{what} did not arrive");
            Thread.Sleep(2);
            s.Frames(1);
        }
    }

    private bool[] ButtonsShown => dialog.buttonObjs.Select(o => o.ActiveSelf).ToArray();

    [Fact]
    public void Texts_fill_the_dialog_and_the_options_row_follows_the_labels_of_each_showing()
    {
        int? result = null;
        s.Step("show without options", () => dialog.Show("Rate us", "", r => result = r)).Seconds(0.5f).ExpectShown("Rate us");
        Assert.True(dialog.active);
        Assert.False(dialog.messageText!.SceneObject.ActiveSelf);
        // With no labels the row around the buttons goes off as a whole, so the parent is checked
        // and not the single buttons.
        Assert.False(dialog.buttonObjs[0].Transform.Parent!.SceneObject.ActiveSelf);
        Assert.False(dialog.messageImg.Shown);
        // Result 4 matches none of the three buttons and still reaches the callback unchanged:
        // Hide does not check it against the options.
        Close("close", 4);
        Assert.Equal(4, result);

        // The second showing has the opposite gaps, so what the first one hid must come back:
        // message and row are on, the empty header is off, and the third button has no label.
        s.Step("show with two options", () => dialog.Show("", "Enjoying the ride?", r => result = r, "Not now", "Yes!"))
            .Seconds(0.5f).ExpectShown("Enjoying the ride?").ExpectShown("Yes!").ExpectNotShown("Rate us");
        Assert.False(dialog.headerObj!.ActiveSelf);
        Assert.True(dialog.buttonObjs[0].Transform.Parent!.SceneObject.ActiveSelf);
        Assert.Equal([true, true, false], ButtonsShown);
        s.Step("choose the second", () => s.Click(dialog.buttonBtns[1])).WaitUntil("closed", () => !dialog.active, 120);
        Assert.Equal(1, result);
    }

    [Fact]
    public void A_description_routes_each_result_to_its_actions_abort_and_close()
    {
        // A new description for each showing. "Stay" has no action of its own, which sends its
        // result to onAbort; the action of "Quit" runs in place of onAbort.
        Popup Describe() => new()
        {
            head = "Quit?",
            body = "Your coins stay yours.",
            buttons = [new("Stay"), new("Quit", () => log.Add("quit"))],
            onAbort = () => log.Add("abort"),
            onClose = () => log.Add("close"),
        };
        s.Step("show", () => dialog.Show(Describe(), r => log.Add($"result {r}"))).Seconds(0.5f).ExpectShown("Quit?").ExpectShown("Stay");
        Assert.Equal([true, true, false], ButtonsShown);
        // Escape gives -1, which is no button, so onAbort runs, then onClose, and the caller's
        // callback comes last.
        s.Step("press Escape", () => s.Tap(KeyCode.Escape)).WaitUntil("closed", () => !dialog.active, 120);
        Assert.Equal(["abort", "close", "result -1"], log);

        log.Clear();
        s.Step("show again", () => dialog.Show(Describe(), r => log.Add($"result {r}"))).Seconds(0.5f);
        Close("choose the button without an action", 0);
        Assert.Equal(["abort", "close", "result 0"], log);

        log.Clear();
        // Shown without a result callback, so the log ends with "close".
        s.Step("show again", () => dialog.Show(Describe())).Seconds(0.5f);
        Close("choose Quit", 1);
        Assert.Equal(["quit", "close"], log);
    }

    [Fact]
    public void A_description_without_buttons_shows_no_row()
    {
        var parsed = new Popup();
        Assert.True(parsed.Parse("""{"header":"News","body":"A new board is out."}"""));
        s.Step("show", () => dialog.Show(parsed)).Seconds(0.5f).ExpectShown("A new board is out.");
        Assert.False(dialog.buttonObjs[0].Transform.Parent!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_picture_by_address_stays_hidden_until_it_arrives_and_one_in_memory_shows_at_once()
    {
        Directory.CreateDirectory(Path.Combine(content, "Icons"));
        // The address "res:Icons/star" is read from Icons/star.bytes under the root. The width of
        // 16 tells this picture from the 8-pixel ones made by Picture.
        File.WriteAllBytes(Path.Combine(content, "Icons", "star.bytes"), TinyPng.Make(16, 16, 255, 200, 0));
        var popup = new Popup
        {
            head = "Stars",
            icon = new KelmorMessages.ImageInfo("res:Icons/star", 0.75f, true),
            buttons = [new("OK", new KelmorMessages.ImageInfo(Picture(0, 0, 255), false), null), new("Later")],
        };
        // No frame runs between Show and the checks below, so they see just what Show itself
        // leaves behind.
        dialog.Show(popup);
        Assert.False(dialog.messageImg.Shown);
        var button = dialog.buttonImgs[0]!;
        Assert.True(button.Shown);
        // The button's picture was made with sdf false, so the plain image is on and the SDF one
        // off; the star asks for the reverse.
        Assert.True(button.img!.Enabled && !button.sdf!.Enabled);
        Assert.False(dialog.buttonImgs[1]!.Shown);
        // The caption makes room for a shown picture and spans a button without one.
        Assert.True(((RectTransform)dialog.buttonTxts[0]!.Transform).OffsetMin.X > ((RectTransform)dialog.buttonTxts[1]!.Transform).OffsetMin.X + 30);
        Assert.IsType<Brimlo.UI.Graphics.SdfImage>(dialog.messageImg.sdf);

        Arrive("the picture", () => dialog.messageImg.Shown);
        var slot = dialog.messageImg;
        Assert.Equal((false, true), (slot.img!.Enabled, slot.sdf!.Enabled));
        Assert.Equal(16, slot.sdf.Sprite!.Texture.Width);
        Assert.Equal(new Vector3(0.75f), slot.sdf.Transform.LocalScale);
        Close("close", 1);

        // A picture that cannot be had keeps the slot hidden; a sprite in memory shows at once.
        popup.icon = new KelmorMessages.ImageInfo("res:Icons/missing", false);
        bool missingDone = false;
        s.Step("show a missing picture", () => dialog.Show(popup));
        // Asks for the same address after the dialog has. Answers come in request order, so once
        // this one is in, the dialog's own request has been handled and a hidden slot means
        // failure, not a pending load.
        KelmorMessages.imageCache.FetchSprite("res:Icons/missing", _ => missingDone = true);
        Arrive("the missing picture's answer", () => missingDone);
        s.Frames(2);
        Assert.False(dialog.messageImg.Shown);
        Close("close", 1);
        popup.icon = new KelmorMessages.ImageInfo(Picture(255, 0, 0), 2f, false);
        dialog.Show(popup);
        Assert.True(dialog.messageImg.Shown);
        Assert.Equal(new Vector3(2f), dialog.messageImg.img!.Transform.LocalScale);
    }

    [Fact]
    public void A_template_without_its_optional_parts_still_shows()
    {
        // The barest template used here: an inactive root with a PopupDialog and a child named
        // "Dialog". With no buttons in it, buttonBtns is empty, and texts and options that have no
        // place to go must not stop Show.
        var root = UINode.NewRect("Bare", s.Canvas.Transform);
        root.SceneObject.SetActive(false);
        UINode.NewRect("Dialog", root);
        var popup = root.SceneObject.AddComponent<Brimlo.UI.Screens.PopupDialog>();
        var bare = new DynamicDialog(root);
        Assert.Empty(bare.buttonBtns);
        int? result = null;
        bare.Show(new Popup { head = "H", body = "B", buttons = [new("A")] }, r => result = r);
        Assert.True(bare.active);
        // No frame runs before the next check, so the callback has to be called within Hide.
        bare.Hide(0);
        Assert.Equal(0, result);
        // A node with neither the child nor the component is refused at construction, before
        // anything can be shown.
        Assert.Throws<InvalidOperationException>(() => new DynamicDialog(UINode.NewRect("NoDialog", s.Canvas.Transform)));
    }
}
