/*
 * Builds the results screen as a tree of nodes and hands the parts that change later to
 * GameOverScreen through its fields, so layout lives here and behaviour there. BuildGameOver lays
 * down the standings, the coin card, the unlock progress, the bottom row and the dialogs under one
 * transform. It calls StandingRow for each place and StarRow for the last dialog. Sections that
 * wait for a later moment are built complete and then set inactive, so showing them builds
 * nothing.
 */
using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Audio;
using Brimlo.Engine.Rendering;
using Brimlo.Engine.Toolkit;
using Brimlo.Services.Messages;
using Brimlo.UI.Building;
using Brimlo.UI.Graphics;
using Brimlo.UI.Tween;
using static Brimlo.Game.Screens.ScreenKit;

namespace Brimlo.Game.Screens;

public static partial class GameScreens
{
    private static GameOverScreen BuildGameOver(Transform root)
    {
        var s = Screen<GameOverScreen>(root, "GameOverScreen");
        var t = s.Transform;
        Backdrop(t, new Color(0.03f, 0.04f, 0.08f, 0.55f));

        // Standings, sliding away when the progress section comes in.
        var standings = Node(t, "Standings", Placement.At(V(0.5f, 0.5f), V(560, 460), V(-250, 10)));
        // The start value repeats the node's own offset of (-250, 10), so the section does not
        // jump when the slide begins; change one and the other must follow. Only x moves, 1150
        // units to the left, and with playOnAwake off the slide waits until it is played through
        // standingsSectionTween.
        var slide = standings.SceneObject.AddComponent<TweenPosition>();
        slide.from = new Vector3(-250, 10, 0);
        slide.to = new Vector3(-1400, 10, 0);
        slide.duration = 0.45f;
        slide.playOnAwake = false;
        s.standingsSectionTween = slide;
        // The order is the finishing order: index 0 of placeTitles is first place, index 4 fifth.
        // The titles share one spot with the DNF title, so they start inactive and no more than
        // one should be shown at a time.
        var titles = new[] { "results.first", "results.second", "results.third", "results.fourth", "results.fifth" };
        foreach (var key in titles)
        {
            var title = Text(standings, "Title", Placement.Top(80, 0), key.T(), 58, "Menu.Gold");
            title.SceneObject.SetActive(false);
            s.placeTitles.Add(title.SceneObject);
        }
        s.dnfTitle = Text(standings, "DNF", Placement.Top(80, 0), "results.dnf".T(), 58, "Menu.Negative").SceneObject;
        s.dnfTitle.SetActive(false);
        // Rows are added in place order, so the index into placements is the zero-based place.
        for (var i = 0; i < Run.GameManager.MaxRiders; i++) s.placements.Add(StandingRow(standings, i));

        // Coins of the run with the tripler offer.
        var coinCard = Panel(t, "Coins", Placement.At(V(0.5f, 0.5f), V(440, 300), V(300, 40)), "Menu.Panel", radius: 26, blocks: true);
        PopIn(coinCard, 0.3f);
        s.coinsCollectedObject = coinCard.SceneObject;
        Text(coinCard.Transform, "Title", Placement.Top(56, 14), "results.coins".T(), 32, "Menu.TextDim");
        Mark(coinCard.Transform, "Coin", Placement.At(V(0.5f, 1), V(64, 64), V(-100, -78), V(0.5f, 1)), SdfShape.Coin, "Menu.Gold");
        s.coins = Text(coinCard.Transform, "Amount", Placement.At(V(0.5f, 1), V(200, 70), V(50, -74), V(0.5f, 1)), "0", 60, "Menu.Gold", TextAnchor.MiddleLeft);
        s.coinsButton = Button(coinCard.Transform, "Triple", Placement.At(V(0.5f, 0), V(380, 80), V(0, 20), V(0.5f, 0)), "results.triple".T(), "Menu.Positive", UIIcon.Play, 30);
        Select(s.coinsButton);
        // Hangs on the screen and not on the coin card, so hiding coinsCollectedObject leaves this
        // button standing; it has to be shown and hidden on its own.
        s.declineCoinOfferButton = Button(t, "NoThanks", Placement.At(V(0.5f, 0), V(260, 60), V(300, 160)), "results.nothanks".T(), "Menu.PanelEdge", null, 26);

        // Unlock progress with the item being won.
        var progress = Panel(t, "Progress", Placement.Centered(760, 500, 0, 9), "Menu.Panel", radius: 30, blocks: true);
        PopIn(progress, 0.3f);
        s.progressSectionParent = progress.SceneObject;
        var pt = progress.Transform;
        Text(pt, "Title", Placement.Top(64, 16), "results.unlock".T(), 40, "Menu.Text");
        var popup = Panel(pt, "Item", Placement.At(V(0.5f, 1), V(250, 250), V(0, -78), V(0.5f, 1)), "Menu.Track", radius: 24);
        s.newBoardPopup = popup.SceneObject;
        // The square picture fills the panel above the name, so the rider's feet never run into it.
        var image = Node(popup.Transform, "Preview", Placement.At(V(0.5f, 1), V(200, 200), V(0, -8), V(0.5f, 1))).SceneObject.AddComponent<RawImage>();
        image.RaycastTarget = false;
        s.newBoardImage = image;
        s.itemNameText = Text(popup.Transform, "Name", Placement.Bottom(36, 4), "", 26, "Menu.Text");
        s.progressBarForeground = Bar(pt, "Bar", Placement.At(V(0.5f, 1), V(560, 44), V(0, -330), V(0.5f, 1)), "Menu.Track", "Menu.Gold", out var barTrack);
        // The percentage is a child of the track and not of the fill, so its area stays the full
        // bar however little is filled.
        s.progressBarText = Text(barTrack.Transform, "Percent", Placement.Fill, "0%", 30, "Menu.Text");
        s.addProgressButton = Button(pt, "AddProgress", Placement.At(V(0.5f, 0), V(300, 80), V(-160, 24), V(0.5f, 0)), "results.more".T(), "Menu.Positive", UIIcon.Play, 28);
        var pill = Panel(s.addProgressButton.Transform, "Offer", Placement.At(V(1, 1), V(96, 36), V(-6, 0), V(1, 0.5f)), "Menu.Gold", radius: 18);
        s.progressAdRewardAmountText = Text(pill.Transform, "Amount", Placement.Fill, "+20%", 24, "Menu.Panel", shadow: false);
        s.declineProgressButton = Button(pt, "Continue", Placement.At(V(0.5f, 0), V(260, 80), V(160, 24), V(0.5f, 0)), "results.continue".T(), "Menu.AccentDark", UIIcon.ArrowRight, 28);
        // This pair sits exactly where the add and continue buttons are, at x -160 and 160, so
        // only one of the two pairs may be active at a time.
        s.unlockRewardButton = Button(pt, "Unlock", Placement.At(V(0.5f, 0), V(300, 80), V(-160, 24), V(0.5f, 0)), "results.take".T(), "Menu.Accent", UIIcon.Check, 30);
        s.declineRewardButton = Button(pt, "Decline", Placement.At(V(0.5f, 0), V(260, 80), V(160, 24), V(0.5f, 0)), "results.decline".T(), "Menu.PanelEdge", UIIcon.Cross, 28);
        foreach (var b in new Component[] { s.addProgressButton, s.declineProgressButton, s.unlockRewardButton, s.declineRewardButton }) b.SceneObject.SetActive(false);
        var sound = progress.SceneObject.AddComponent<AudioSource>();
        sound.Loop = true;
        // Zero blend makes the sound plain 2D, with no fading by distance from the listener.
        sound.SpatialBlend = 0;
        s.progressSound = sound;
        progress.SceneObject.SetActive(false);

        // Leaving and the menu shortcuts along the bottom.
        var bottom = Node(t, "Bottom", Placement.Bottom(90, 16, 30));
        s.retryButton = Button(bottom, "Retry", Placement.At(V(0, 0.5f), V(190, 76), V(0, 0), V(0, 0.5f)), "results.retry".T(), "Menu.AccentDark", null, 26);
        s.replayButton = Button(bottom, "Replay", Placement.At(V(0, 0.5f), V(230, 76), V(204, 0), V(0, 0.5f)), "results.replay".T(), "Menu.AccentDark", null, 26);
        // The right group steps by 98, the button width of 84 plus a gap of 14, so the offsets
        // from the edge are 0, -98, -196 and -294. A fifth button on this side would go at -392.
        s.levelsButton = Button(bottom, "Levels", Placement.At(V(1, 0.5f), V(84, 76), V(-294, 0), V(1, 0.5f)), "", "Menu.PanelEdge", UIIcon.ArrowUp);
        s.boardsButton = Button(bottom, "Boards", Placement.At(V(1, 0.5f), V(84, 76), V(-196, 0), V(1, 0.5f)), "", "Menu.PanelEdge", UIIcon.ArrowRight);
        s.costumesButton = Button(bottom, "Costumes", Placement.At(V(1, 0.5f), V(84, 76), V(-98, 0), V(1, 0.5f)), "", "Menu.PanelEdge", UIIcon.Star);
        s.settingsButton = Button(bottom, "Settings", Placement.At(V(1, 0.5f), V(84, 76), V(0, 0), V(1, 0.5f)), "", "Menu.PanelEdge", UIIcon.Gear);
        var options = Panel(t, "PlayOptions", Placement.Centered(520, 260), "Menu.Panel", radius: 26, blocks: true);
        s.playOptions = options.SceneObject;
        Text(options.Transform, "Title", Placement.Top(70, 14), "results.playagain".T(), 36, "Menu.Text");
        var again = Button(options.Transform, "Retry", Placement.At(V(0.5f, 0), V(210, 80), V(-115, 40), V(0.5f, 0)), "results.retry".T(), "Menu.Positive", null, 28);
        // Wired here because this second retry button is a local and is stored in no field of the
        // screen, unlike its neighbour playNextButton.
        again.OnClick.AddListener(s.Retry);
        s.playNextButton = Button(options.Transform, "Next", Placement.At(V(0.5f, 0), V(210, 80), V(115, 40), V(0.5f, 0)), "results.next".T(), "Menu.Accent", UIIcon.ArrowRight, 28);
        options.SceneObject.SetActive(false);

        // The rating prompt's dialogs.
        var dialogs = Node(t, "Dialogs", Placement.Fill);
        s.dialogRoot = dialogs;
        foreach (var name in new[] { "DynamicDialog_Rate", "DynamicDialog_ThankYou", "DynamicDialog_Like" })
            new DynamicDialogTemplate(name, 2).Build(dialogs);
        var rate = new DynamicDialogTemplate("DynamicDialog_Rate_Android", 1).Build(dialogs);
        StarRow(rate);
        return s;
    }

    /// <summary>
    /// Makes the row for a zero-based place and returns it with its parts joined but its name
    /// empty. Rows are 64 high and step down by 74, leaving 10 between them: place 2 becomes
    /// "Place3" at y -248.
    /// </summary>
    private static PlacementInfo StandingRow(Transform parent, int place)
    {
        var row = Node(parent, "Place" + (place + 1), Placement.At(V(0.5f, 1), V(440, 64), V(0, -100 - place * 74), V(0.5f, 1)));
        var info = row.SceneObject.AddComponent<PlacementInfo>();
        info.rect = row;
        // The label starts 54 from the left while the 64-wide number disc starts at 0, so they
        // overlap by 10; the disc is made second to lie on top.
        info.labelBG = Panel(row, "Label", Placement.Stretch(54, 0, 0, 0), "Menu.Row", radius: 16);
        info.numberBG = Panel(row, "Number", Placement.At(V(0, 0.5f), V(64, 64), V(0, 0), V(0, 0.5f)), "Menu.PanelEdge", radius: 32);
        Text(info.numberBG.Transform, "Text", Placement.Fill, (place + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 34, "Menu.Text");
        info.nameLabel = Text(info.labelBG.Transform, "Name", Placement.Stretch(24, 0, 12, 0), "", 28, "Menu.Text", TextAnchor.MiddleLeft);
        row.SceneObject.SetActive(false);
        return info;
    }

    /// <summary>Five star buttons inside the rating dialog's panel.</summary>
    private static void StarRow(Transform dialog)
    {
        // Falls back to the dialog's own transform when it has no child named Dialog, so the row
        // still gets a parent.
        var panel = dialog.Find("Dialog") ?? dialog;
        var row = Node(panel, "Stars", Placement.At(V(0.5f, 0), V(400, 80), V(0, 96), V(0.5f, 0)));
        var rating = row.SceneObject.AddComponent<StarRating>();
        var stars = new Image[5];
        for (var i = 0; i < 5; i++)
        {
            // Each listener needs its own copy: the loop variable is shared by the closures and
            // stands at 5 after the loop, so using i + 1 in the lambda would rate 6 for every
            // star.
            var n = i + 1;
            // Centres the row on the third star: i from 0 to 4 gives x -156, -78, 0, 78 and 156,
            // which leaves 6 between stars 72 wide.
            var b = Node(row, "Star" + n, Placement.At(V(0.5f, 0.5f), V(72, 72), V((i - 2) * 78, 0)));
            var img = b.SceneObject.AddComponent<SdfImage>();
            img.Sprite = SdfSprites.Get(SdfShape.Star, 64);
            img.PreserveAspect = true;
            var button = b.SceneObject.AddComponent<Button>();
            button.TargetGraphic = img;
            button.OnClick.AddListener(() => rating.Set(n));
            stars[i] = img;
        }
        rating.stars = stars;
    }
}
