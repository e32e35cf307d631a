/*
 * Runs the in-race display. OnCreate wires the buttons, and OnEnable subscribes to the trick
 * events, sets titles, stars and joystick, and turns the run camera on. OnLateUpdate then polls
 * GameManager every frame for progress, place, speed and the pause or retry keys. A crash, seen
 * through the rider's own flag or playerCrashed, moves that loop into a branch where only the
 * retry key is read. Subscribe(true) in OnEnable has to be matched by Subscribe(false) in
 * OnDisable because the events are static. Leaving goes through ScreenFlow, or through
 * GameManager.EndGame.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Platform;
using Brimlo.Engine.Rendering;
using Brimlo.Engine.Toolkit;
using Brimlo.Foundation.L10n;
using Brimlo.Game.Rider;
using Brimlo.Game.Run;
using Brimlo.Game.Track;
using Brimlo.UI.Screens;
using Brimlo.UI.Tween;

namespace Brimlo.Game.Screens;

/// <summary>
/// The run display: level title and stars, race progress and place, the speed bar, the steering hints, the six
/// banners that pay coins for tricks, and after a crash the overlay with its caption and ways on.
/// </summary>
public sealed partial class GameScreen : UIScreen
{
    public static GameScreen? instance;

    public SceneObject? crashed;
    public RichText? crashText;
    public Image? progressFill;
    public List<Image> progressFillFrame = [];
    public RichText? placement;
    public RichText? progressCurrentLevel;
    public Button? playButton, pauseButton, boardsButton, levelsButton, retryButton, continueButton;
    public Image? speedFill;
    public RichText? speedFactor;
    public Transform? bipCoin, ollieCoin, smallJumpCoin, hugeJumpCoin, brimloCoin, jumpRingCoin;
    public TweenScale? bipTrickBanner, ollieTrickBanner, smallJumpTrickBanner, hugeJumpTrickBanner, brimloTrickBanner, jumpRingTrickBanner;
    public SceneObject? speedObject;
    public SceneObject? leftThumbPressed, leftThumbReleased, rightThumbPressed, rightThumbReleased;
    public SceneObject? joystick;
    public RichText? levelTitle, levelTitleSmall;
    public Image? levelTitleImage, smallLevelTitleImage;
    public List<Image> smallStars = [];
    public Color lockedStarColor = new(0.25f, 0.28f, 0.36f, 0.9f);
    public bool debug;
    public RichText? timeLabel, distanceLabel, totalDistanceLabel;
    public IRunRider? playerController;
    /// <summary>
    /// Crashed sets this. OnLateUpdate treats it like the rider's own Crashed flag, and OnEnable
    /// reads it so that the joystick stays hidden when the screen is shown again after a crash.
    /// </summary>
    public bool playerCrashed;

    /// <summary>
    /// The place last written to the label. It starts at -1, which PlaceKey has no text for, so the
    /// first place from 1 to 5 counts as a change and is written.
    /// </summary>
    private int shownPlace = -1;

    protected override void OnCreate()
    {
        instance = this;
        pauseButton?.OnClick.AddListener(Pause);
        playButton?.OnClick.AddListener(Retry);
        boardsButton?.OnClick.AddListener(OpenBoards);
        retryButton?.OnClick.AddListener(Retry);
        levelsButton?.OnClick.AddListener(OpenLevelSelect);
        continueButton?.OnClick.AddListener(GoToEndGameScreen);
        bipTrickBanner?.Reset(true);
        ollieTrickBanner?.Reset(true);
        smallJumpTrickBanner?.Reset(true);
        hugeJumpTrickBanner?.Reset(true);
        brimloTrickBanner?.Reset(true);
    }

    protected override void OnDestroyed()
    {
        // Cleared only while this object is still the registered one. If a newer screen has
        // already taken the field, destroying the older one must not wipe it.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void OnEnable()
    {
        if (AudioManager.instance is { } audio)
        {
            // Each flag is handed back with its current value, so showing the screen applies the
            // stored choice and does not flip it.
            audio.EnableMusic(audio.musicEnabled);
            audio.EnableSound(audio.soundEnabled);
        }
        CommonUI.instance?.ShowUpgrades(false);
        CommonUI.instance?.ShowCoins();
        var manager = GameManager.instance;
        playerController = manager?.playerController;
        Subscribe(true);
        // The pattern on manager also fails when there is no GameManager, so the joystick needs
        // one-finger steering, no crash so far and a running manager.
        ScreenKit.Show(joystick, ScreenHooks.InputMode == InputController.InputMode.OneFingerSteer && !playerCrashed && manager is { gameOver: false });
        ShowTitles(manager);
        ScreenKit.Show(speedFactor, debug);
        ScreenKit.Show(timeLabel, debug);
        ScreenKit.Show(distanceLabel, debug);
        ScreenKit.Show(totalDistanceLabel, debug);
        ColourStars(manager);
        ScreenHooks.SwitchRunCamera(true);
        EndTrigger.instance?.UpdateEndPos();
    }

    protected override void OnDisable()
    {
        Subscribe(false);
        DropFlights();
    }

    /// <summary>
    /// Both branches must list the same event and handler pairs. A handler added only to the first
    /// branch would stay attached after the screen is disabled, keep this object referenced from a
    /// static event, and run twice per trick after the next enable.
    /// </summary>
    private void Subscribe(bool on)
    {
        if (on)
        {
            PlayerController.onBipped += DisplayBippedBanner;
            PlayerController.onOllie += DisplayOllieBanner;
            PlayerController.onSmallJump += DisplaySmallJumpBanner;
            PlayerController.onHugeJump += DisplayHugeJumpBanner;
            PlayerController.onBrimlo += DisplayBrimloBanner;
            GameManager.ringCollected += DisplayJumpRingBanner;
        }
        else
        {
            PlayerController.onBipped -= DisplayBippedBanner;
            PlayerController.onOllie -= DisplayOllieBanner;
            PlayerController.onSmallJump -= DisplaySmallJumpBanner;
            PlayerController.onHugeJump -= DisplayHugeJumpBanner;
            PlayerController.onBrimlo -= DisplayBrimloBanner;
            GameManager.ringCollected -= DisplayJumpRingBanner;
        }
    }

    private void ShowTitles(GameManager? manager)
    {
        if (manager is null) return;
        // Index -1 marks a random level. It returns before the database lookup, so the level
        // number and the theme colours keep what they had.
        if (manager.currentLevelIndex == -1)
        {
            SetText(levelTitle, "RANDOM LEVEL");
            SetText(levelTitleSmall, "RANDOM LEVEL");
            return;
        }
        var level = LevelDatabase.instance.GetData(manager.currentLevelIndex);
        // The visual index counts from 0, so 4 is shown as level 5. The level's data comes from
        // currentLevelIndex, a separate value, so the two must not be swapped.
        var n = manager.currentLevelIndexVisual + 1;
        if (levelTitleImage is not null && level.renderSettings is { } theme) levelTitleImage.Color = theme.titleColor;
        // The colour is read back from the title image: the theme's colour if the level has one,
        // else the image's existing colour, and white when there is no image. The progress frame
        // and the small title then match it.
        var colour = levelTitleImage?.Color ?? Color.White;
        foreach (var frame in progressFillFrame) frame.Color = colour;
        SetText(progressCurrentLevel, n.ToString(CultureInfo.InvariantCulture));
        var title = Translation.Format("Level", n);
        SetText(levelTitle, title);
        if (smallLevelTitleImage is not null) smallLevelTitleImage.Color = colour;
        SetText(levelTitleSmall, title);
    }

    private void ColourStars(GameManager? manager)
    {
        // A random level has no record; its stars show as not earned.
        var stars = manager is { currentLevelIndex: >= 0 } m ? GameData.GetLevelData(m.currentLevelIndex).stars : 0;
        // With 2 stars earned out of 3, indexes 0 and 1 turn white and index 2 gets the locked
        // colour. Each star is written on every call, so colours from an earlier level do not
        // linger.
        for (var i = 0; i < smallStars.Count; i++) smallStars[i].Color = i < stars ? Color.White : lockedStarColor;
    }

    private static void SetText(RichText? label, string text)
    {
        if (label is not null) label.Value = text;
    }

    protected override void OnLateUpdate()
    {
        // Runs ahead of the early returns below, so flights keep moving after a crash and when
        // there is no manager.
        AdvanceFlights();
        var manager = GameManager.instance;
        if (manager is null) return;
        if (manager.playerController is { Crashed: true } || playerCrashed)
        {
            if (Input.GetKeyDown(KeyCode.Space)) Retry();
            // Returning here freezes the progress bar, speed bar and place at their values from
            // the crash, and keeps the pause keys from being read.
            return;
        }
        if (Input.GetKeyDown(KeyCode.Escape) || Input.GetKeyDown(KeyCode.P)) { Pause(); return; }
        // The bar moves only while both sides are touched and otherwise holds its last fill.
        // UpdateThumbs shows speedObject under the same condition.
        if (InputController.touchBoth && speedFill is not null) speedFill.FillAmount = ScreenHooks.PlayerSpeedFactor;
        // The check for a positive end position avoids dividing by zero before the finish is
        // known. At 50 of 200 the fill is 0.25.
        if (progressFill is not null && TrackBuilder.instance is { } builder && EndTrigger.endSplinePos > 0)
            progressFill.FillAmount = (float)(builder.playerTrackPos / EndTrigger.endSplinePos);
        UpdatePlace(manager.playerPosition);
    }

    /// <summary>The place label for a place counted from 1; any place outside 1..5 leaves it as it is.</summary>
    public void UpdatePlace(int place)
    {
        // OnLateUpdate calls this each frame, so an unchanged place stops here before any
        // translation lookup. With no label the place is not recorded either, and a label assigned
        // later still gets its text.
        if (place == shownPlace || placement is null) return;
        var key = PlaceKey(place);
        if (key is null) return;
        shownPlace = place;
        placement.Value = Translation.Get(key) ?? key;
    }

    public static string? PlaceKey(int place) => place switch
    {
        1 => "common.first", 2 => "common.second", 3 => "common.third", 4 => "common.fourth", 5 => "common.fifth", _ => null,
    };

    /// <summary>The caption key of a crash type (1 land to 6 laser); none for 0 and 7 (the bump), which keep the caption.</summary>
    public static string? CrashCaptionKey(int crashType) => crashType switch
    {
        1 or 2 => "level.ouch", 3 => "level.roasted", 4 => "level.shattered", 5 => "level.uhoh", 6 => "level.zapped", _ => null,
    };

    /// <summary>The player crashed: caption, overlay, and the steering aids hidden.</summary>
    public void Crashed(int crashType)
    {
        playerCrashed = true;
        if (CrashCaptionKey(crashType) is { } key && crashText is not null) crashText.Value = Translation.Get(key) ?? key;
        ScreenKit.Show(crashed, true);
        ScreenKit.Show(leftThumbPressed, false);
        ScreenKit.Show(leftThumbReleased, false);
        ScreenKit.Show(rightThumbPressed, false);
        ScreenKit.Show(rightThumbReleased, false);
        ScreenKit.Show(speedObject, false);
        ScreenKit.Show(joystick, false);
        ScreenKit.Show(ollieTrickBanner, false);
        // Moves the selection to Retry so that a keyboard or gamepad can confirm it straight away.
        if (retryButton is not null && EventSystem.Current is { } events) events.SetSelected(retryButton.SceneObject);
    }

    /// <summary>
    /// Each pressed and released pair gets opposite values from one flag, so one picture of each
    /// pair is switched on and the other off.
    /// </summary>
    public void UpdateThumbs()
    {
        bool left = InputController.touchLeft, right = InputController.touchRight;
        ScreenKit.Show(leftThumbPressed, left);
        ScreenKit.Show(leftThumbReleased, !left);
        ScreenKit.Show(rightThumbPressed, right);
        ScreenKit.Show(rightThumbReleased, !right);
        ScreenKit.Show(speedObject, InputController.touchBoth);
    }

    public void GoToEndGameScreen() => GameManager.instance?.EndGame();

    public void Pause()
    {
        // TogglePause flips the state, so a second call while paused would resume the run; the
        // first test prevents that. The pattern also rejects a missing manager, a run not yet
        // started and one already over.
        if (GameManager.paused || GameManager.instance is not { gameStarted: true, gameOver: false }) return;
        ScreenFlow.Open<PauseScreen>();
        GameManager.TogglePause();
    }

    public void Retry()
    {
        if (GameManager.instance is { } m) ScreenFlow.ReloadNow(m.currentLevelIndex);
    }

    public void PlayNext()
    {
        // Level index 4 reloads as 5, and the -1 of a random level becomes index 0.
        if (GameManager.instance is { } m) ScreenFlow.ReloadNow(m.currentLevelIndex + 1);
    }

    /// <summary>
    /// Opening the screen and switching off the run camera share one callback, so they happen
    /// together within the fade. OnEnable turns that camera on again when this screen returns.
    /// </summary>
    public void OpenBoards() => ScreenFlow.FadeSwap(() =>
    {
        ScreenFlow.Open<DeckSelectScreen>();
        ScreenHooks.SwitchRunCamera(false);
    });

    public void OpenLevelSelect() => ScreenFlow.FadeSwap(() =>
    {
        ScreenFlow.Open<LevelSelectScreen>();
        ScreenHooks.SwitchRunCamera(false);
    });
}
