/*
 * Builds the display shown during a run and the pause screen, storing their parts in the fields of
 * GameScreen and PauseScreen. BuildGameScreen works from back to front, with the crash overlay
 * last; Thumb and TrickBanner make its repeated parts. GameScreens.Build keeps the parent inactive
 * while these methods run and turns it on afterwards. PauseScreen adds its listeners in OnCreate
 * and passes over a button whose field is still null, so the fields must be filled before then.
 */
using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Rendering;
using Brimlo.Engine.Toolkit;
using Brimlo.UI.Building;
using Brimlo.UI.Graphics;
using Brimlo.UI.Tween;
using static Brimlo.Game.Screens.ScreenKit;

namespace Brimlo.Game.Screens;

public static partial class GameScreens
{
    private static GameScreen BuildGameScreen(Transform root)
    {
        var s = Screen<GameScreen>(root, "GameScreen");
        var t = s.Transform;
        // Top bar: level title, race progress, place, coins, pause.
        s.smallLevelTitleImage = Panel(t, "SmallTitle", Placement.At(V(0, 1), V(230, 88), V(24, -16), V(0, 1)), "Menu.Panel", radius: 20);
        s.levelTitleSmall = Text(s.smallLevelTitleImage.Transform, "Text", Placement.Stretch(12, 40, 12, 4), "", 30, "Menu.Text");
        var stars = Stars(s.smallLevelTitleImage.Transform, "Stars", Placement.At(V(0.5f, 0), V(100, 34), V(0, 8)), 30);
        s.smallStars.AddRange(stars);
        var bar = Bar(t, "Progress", Placement.At(V(0.5f, 1), V(440, 30), V(-30, -36)), "Menu.Track", "Menu.Accent", out var track);
        s.progressFill = bar;
        // Track and level disc are both listed as the frame, apart from the fill, so they can be
        // treated alike while the fill follows the progress.
        s.progressFillFrame.Add(track);
        var flag = Panel(track.Transform, "Level", Placement.At(V(1, 0.5f), V(56, 56), V(34, 0), V(0.5f, 0.5f)), "Menu.PanelEdge", radius: 28);
        s.progressFillFrame.Add(flag);
        s.progressCurrentLevel = Text(flag.Transform, "Number", Placement.Fill, "1", 28, "Menu.Text");
        var place = Panel(t, "Place", Placement.At(V(0.5f, 1), V(150, 60), V(0, -80)), "Menu.Panel", radius: 30);
        s.placement = Text(place.Transform, "Text", Placement.Fill, "", 38, "Menu.Gold");
        s.pauseButton = Button(t, "Pause", Placement.At(V(1, 1), V(76, 76), V(-24, -14), V(1, 1)), "", "Menu.PanelEdge", UIIcon.Pause);

        // Large title that shows at the start and fades away.
        s.levelTitleImage = Panel(t, "Title", Placement.At(V(0.5f, 0.5f), V(560, 120), V(0, 140)), "Menu.Accent", radius: 30);
        s.levelTitle = Text(s.levelTitleImage.Transform, "Text", Placement.Fill, "", 64, "Menu.Text");
        // Holds the title for 1.8 seconds and fades it over 0.6, so it is gone after 2.4. The
        // CanvasGroup on the same object lets one alpha cover the panel and its text.
        var fade = s.levelTitleImage.SceneObject.AddComponent<TweenGroupAlpha>();
        s.levelTitleImage.SceneObject.AddComponent<CanvasGroup>();
        fade.from = 1;
        fade.to = 0;
        fade.duration = 0.6f;
        fade.startTime = 1.8f;

        // Speed bar and steering hints.
        var speed = Node(t, "Speed", Placement.At(V(0.5f, 0), V(360, 40), V(0, 40)));
        s.speedObject = speed.SceneObject;
        s.speedFill = Bar(speed, "Bar", Placement.Fill, "Menu.Track", "Menu.Positive", out _);
        speed.SceneObject.SetActive(false);
        // The released and pressed versions of a side lie on the same spot as separate objects, so
        // a press is shown by swapping which one is active. Thumb returns them inactive.
        s.leftThumbReleased = Thumb(t, "LeftThumb", 0, false);
        s.leftThumbPressed = Thumb(t, "LeftThumbPressed", 0, true);
        s.rightThumbReleased = Thumb(t, "RightThumb", 1, false);
        s.rightThumbPressed = Thumb(t, "RightThumbPressed", 1, true);
        var stick = Node(t, "Joystick", Placement.At(V(0.5f, 0), V(150, 150), V(0, 90)));
        var ring = stick.SceneObject.AddComponent<Image>();
        ring.Sprite = UISprites.Ring(128, 8);
        ring.Color = new Color(1, 1, 1, 0.35f);
        ring.RaycastTarget = false;
        Panel(stick, "Knob", Placement.Centered(60, 60), new Color(1, 1, 1, 0.45f), radius: 30);
        s.joystick = stick.SceneObject;

        // The six banners.
        s.bipTrickBanner = TrickBanner(t, "Bip", "banner.bip".T(), 0, out s.bipCoin);
        s.ollieTrickBanner = TrickBanner(t, "Ollie", "banner.ollie".T(), 1, out s.ollieCoin);
        s.smallJumpTrickBanner = TrickBanner(t, "SmallJump", "banner.smalljump".T(), 2, out s.smallJumpCoin);
        s.hugeJumpTrickBanner = TrickBanner(t, "HugeJump", "banner.hugejump".T(), 3, out s.hugeJumpCoin);
        s.brimloTrickBanner = TrickBanner(t, "Brimlo", "banner.brimlo".T(), 4, out s.brimloCoin);
        s.jumpRingTrickBanner = TrickBanner(t, "JumpRing", "banner.ring".T(), 5, out s.jumpRingCoin);

        // Developer read-outs.
        s.speedFactor = Text(t, "SpeedFactor", Placement.At(V(0, 0), V(200, 30), V(20, 20), V(0, 0)), "", 20, "Menu.TextDim", TextAnchor.MiddleLeft);
        s.timeLabel = Text(t, "Time", Placement.At(V(0, 0), V(200, 30), V(20, 50), V(0, 0)), "", 20, "Menu.TextDim", TextAnchor.MiddleLeft);
        s.distanceLabel = Text(t, "Distance", Placement.At(V(0, 0), V(200, 30), V(20, 80), V(0, 0)), "", 20, "Menu.TextDim", TextAnchor.MiddleLeft);
        s.totalDistanceLabel = Text(t, "TotalDistance", Placement.At(V(0, 0), V(200, 30), V(20, 110), V(0, 0)), "", 20, "Menu.TextDim", TextAnchor.MiddleLeft);

        // The crash overlay.
        var crashed = Node(t, "Crashed", Placement.Fill);
        s.crashed = crashed.SceneObject;
        // The shade fills the screen and blocks presses on the run display beneath, such as the
        // pause button, while the overlay is up.
        Panel(crashed, "Shade", Placement.Fill, new Color(0.05f, 0.02f, 0.03f, 0.45f), radius: 0, blocks: true);
        var card = Panel(crashed, "Card", Placement.Centered(620, 380, 0, 20), "Menu.Panel", radius: 28, blocks: true);
        PopIn(card);
        s.crashText = Text(card.Transform, "Caption", Placement.Top(110, 20), "level.ouch".T(), 72, "Menu.Negative");
        s.continueButton = Button(card.Transform, "Continue", Placement.At(V(0.5f, 1), V(360, 84), V(0, -150), V(0.5f, 1)), "crash.continue".T(), "Menu.Accent", UIIcon.ArrowRight, 32);
        s.retryButton = Button(card.Transform, "Retry", Placement.At(V(0.5f, 0), V(170, 76), V(-190, 30), V(0.5f, 0)), "crash.retry".T(), "Menu.Positive", null, 26);
        // Both fields name one button: a listener added through either fires on the same press,
        // and hiding one hides the other.
        s.playButton = s.retryButton;
        s.levelsButton = Button(card.Transform, "Levels", Placement.At(V(0.5f, 0), V(170, 76), V(0, 30), V(0.5f, 0)), "crash.levels".T(), "Menu.AccentDark", null, 26);
        s.boardsButton = Button(card.Transform, "Boards", Placement.At(V(0.5f, 0), V(170, 76), V(190, 30), V(0.5f, 0)), "crash.boards".T(), "Menu.AccentDark", null, 26);
        crashed.SceneObject.SetActive(false);
        // Built and laid out now, so the frame that first shows a banner or the crash overlay draws what is there.
        UIToolkit.Prepare(s.SceneObject);
        return s;
    }

    /// <summary>
    /// Makes one steering hint, a disc with an arrow, at the left edge when side is 0 and at the
    /// right edge otherwise, where the offset of 60 becomes -60. The pressed version differs only
    /// in opacity: 0.45 instead of 0.18 on the disc, 1 instead of 0.6 on the arrow.
    /// </summary>
    private static SceneObject Thumb(Transform t, string name, int side, bool pressed)
    {
        var at = side == 0 ? Placement.At(V(0, 0), V(120, 120), V(60, 50), V(0, 0)) : Placement.At(V(1, 0), V(120, 120), V(-60, 50), V(1, 0));
        var img = Panel(t, name, at, new Color(1, 1, 1, pressed ? 0.45f : 0.18f), radius: 60);
        Icon(img.Transform, "Arrow", Placement.Centered(60, 60), side == 0 ? UIIcon.ArrowLeft : UIIcon.ArrowRight, new Color(1, 1, 1, pressed ? 1 : 0.6f));
        img.SceneObject.SetActive(false);
        return img.SceneObject;
    }

    /// <summary>
    /// Makes one banner and returns the tween that plays it, with the coin handed out apart. The
    /// slot only nudges the height: even slots sit at y 40 and odd ones at 30, so slot 5 gets 30.
    /// Banners otherwise share one place and would cover each other if played together.
    /// </summary>
    private static TweenScale TrickBanner(Transform t, string name, string caption, int slot, out Transform coin)
    {
        var banner = Panel(t, name + "Banner", Placement.At(V(0.5f, 0.5f), V(420, 90), V(0, 40 - (slot % 2) * 10)), "Menu.Accent", radius: 26);
        Text(banner.Transform, "Text", Placement.Stretch(20, 0, 90, 0), caption, 42, "Menu.Text");
        var mark = Mark(banner.Transform, "Coin", Placement.At(V(1, 0.5f), V(64, 64), V(-18, 0), V(1, 0.5f)), SdfShape.Coin, "Menu.Gold");
        coin = mark.Transform;
        mark.SceneObject.SetActive(false);
        var tween = banner.SceneObject.AddComponent<TweenScale>();
        tween.from = Vector3.Zero;
        tween.to = Vector3.One;
        tween.duration = 0.9f;
        tween.playOnAwake = false;
        // Because the tween runs from zero to one, the curve value acts as the scale. Over 0.9
        // seconds it swells to 1.1 at 0.18, settles to 1 at 0.27, holds until 0.765 and shrinks to
        // 0 at the end, so the banner leaves the view without a second tween.
        tween.curve = new Curve(new Keyframe(0, 0, 0, 0), new Keyframe(0.2f, 1.1f, 0, 0), new Keyframe(0.3f, 1, 0, 0), new Keyframe(0.85f, 1, 0, 0), new Keyframe(1, 0, 0, 0));
        // The tween does not play on awake, so without this the banner would stand at full size
        // until first played.
        banner.Transform.LocalScale = Vector3.Zero;
        return tween;
    }

    private static PauseScreen BuildPause(Transform root)
    {
        var s = Screen<PauseScreen>(root, "PauseScreen");
        var p = Card(s, 600, 540, "pause.title".T(), 56);
        s.resumeButton = Button(p, "Resume", Placement.At(V(0.5f, 1), V(340, 96), V(0, -120), V(0.5f, 1)), "pause.resume".T(), "Menu.Accent", UIIcon.Play, 40);
        Select(s.resumeButton);
        // Fills s.modes, whose two buttons PauseScreen listens to in order to switch the steering
        // mode.
        ModeButtons(p, s.modes, 250);
        s.soundButton = Button(p, "Sound", Placement.At(V(0.5f, 0), V(220, 76), V(-125, 30), V(0.5f, 0)), "", "Menu.PanelEdge");
        // Both captions fill the same button, whose own caption is empty.
        // PauseScreen.ShowSoundIcon shows one and hides the other each time the screen opens or
        // the sound is toggled.
        s.soundOnObject = Text(s.soundButton.Transform, "On", Placement.Fill, "pause.sound.on".T(), 28, "Menu.Text").SceneObject;
        s.soundOffObject = Text(s.soundButton.Transform, "Off", Placement.Fill, "pause.sound.off".T(), 28, "Menu.TextDim").SceneObject;
        s.homeButton = Button(p, "Home", Placement.At(V(0.5f, 0), V(220, 76), V(125, 30), V(0.5f, 0)), "pause.home".T(), "Menu.Negative", null, 28);
        return s;
    }
}
