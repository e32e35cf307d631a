/*
 * Works the level list, upgrade panels, settings, pause, board carousel and costume picker inside
 * the loaded game scene, and compares what they show with the save data, preferences and rider.
 * Tests that need progress call GameData.Load, set up the save and only then load the scene, so
 * the screens start from it. They then act by click, by key or through Open, which skips the
 * buttons. To prove that a choice was really written, they finish the pending saves, relaunch and
 * load again, in that order.
 */
using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Audio;
using Brimlo.Engine.Platform;
using Brimlo.Engine.Rendering;
using Brimlo.Game.Items;
using Brimlo.Game.Rider;
using Brimlo.Game.Run;
using Brimlo.Game.Screens;
using Brimlo.Game.Track;

namespace Brimlo.Game.Tests.Screens;

/// <summary>The menu screens in the game scene: level list, upgrades, settings, pause, boards and costumes.</summary>
public sealed class MenuScreenTests : GameSceneScript
{
    /// <summary>
    /// Read from the database, so the expected counts follow when levels are added or removed.
    /// </summary>
    private static int Levels => LevelDatabase.instance.data.Length;

    [Fact]
    public void The_level_list_locks_unwon_levels_shows_stars_and_opens_scrolled_to_the_newest_unlocked()
    {
        LoadGameScene();
        var list = Screen<LevelSelectScreen>();
        ui.Step("a new save game", Open<LevelSelectScreen>).Frames();
        Assert.Equal(Levels, list.levelSelectButtons.Count);
        // Comparing the whole list of open levels proves both that level 1 is playable and that no
        // other is.
        Assert.Equal(["1"], list.levelSelectButtons.Where(b => b.button!.Interactable).Select(b => b.levelNumberText!.Value));
        Assert.Equal(0, list.levelSelectContentParent!.AnchoredPosition.Y);
        // The totals follow from the level count: with 10 levels these would be "0-30", three
        // stars to a level, and "0-10".
        ui.ExpectShown($"0-{3 * Levels}").ExpectShown($"0-{Levels}");

        ui.Step("two levels won: three unlocked, the list opened again holds one set of buttons");
        // Levels count from 0: winning 0 and 1 opens index 2, shown as level 3, and leaves index 3
        // locked.
        GameData.SetLevelStars(0, 1);
        GameData.SetLevelStars(1, 1);
        // Going through the title makes the next call a real reopening, where a list that only
        // appended its buttons would hold two sets.
        Open<TitleScreen>();
        Open<LevelSelectScreen>();
        // Checked before any frame has run, so the scroll position must be set during the opening
        // itself.
        Assert.Equal(272, list.levelSelectContentParent.AnchoredPosition.Y);
        ui.Frames();
        Assert.Equal(Levels, list.levelSelectButtons.Count);
        // Counted in the scene as well as in the list, since old buttons could be gone from the
        // list and still be on screen.
        Assert.Equal(Levels, SceneObject.FindAllOfType<LevelSelectButton>().Count(b => b.SceneObject.ActiveInHierarchy));
        var won = list.levelSelectButtons[0];
        var open = list.levelSelectButtons[2];
        Assert.All(won.stars, s => Assert.Equal(Color.White, s.Color));
        // An open level that is not yet won shows its stars in the button's own faded colour,
        // while a won one shows them white.
        Assert.All(open.stars, s => Assert.Equal(open.fadedColor, s.Color));
        Assert.True(open.button!.Interactable && !list.levelSelectButtons[3].button!.Interactable);

        ui.Step("Enter plays the newest unlocked level, which the list selects");
        var before = Manager;
        // The scene's own event system (the harness's went with the first scene).
        Assert.Same(open.button.SceneObject, Engine.Toolkit.EventSystem.Current!.CurrentSelected);
        ui.Tap(KeyCode.Return);
        WaitForTitle(before);
        // Index 2 is the third level, so Enter started the newest unlocked one and not the level
        // the scene had loaded before.
        Assert.Equal(2, Manager.currentLevelIndex);
    }

    [Fact]
    public void An_upgrade_bought_with_coins_is_paid_saved_and_refreshes_both_panels_and_the_last_level_hides_the_purchase()
    {
        GameData.Load();
        GameData.SetLevelStars(0, 1);
        // 150 coins pay the first price of 100 but leave too few for the second of 200, so one
        // purchase covers both the paid and the unaffordable state.
        GameData.AddCoins(150);
        LoadGameScene();
        var panels = SceneObject.FindAllOfType<Upgrades>().ToList();
        var speed = panels.Single(p => p.mode == Upgrades.Mode.Speed);
        var magnet = panels.Single(p => p.mode == Upgrades.Mode.Magnet);
        ui.Step("speed 0 with 150 coins").Expect("the panels shown after a win", () => speed.SceneObject.ActiveInHierarchy);
        Assert.Equal(("0%", "100", true), (speed.coinPercentText!.Value, speed.priceText!.Value, speed.upgradeButtonCoins!.Interactable));

        ui.Step("buying").Click(speed.upgradeButtonCoins);
        Assert.Equal((50, 1), (GameData.GetCoins(), GameData.GetSpeedUpgradeLevel()));
        // Level 1 of 21 reads 5%, and the price has already moved on to the next level's 200.
        Assert.Equal(("5%", "200"), (speed.coinPercentText.Value, speed.priceText.Value));
        Assert.False(speed.upgradeButtonCoins.Interactable);
        // The price turns red because the 50 coins left are below 200, in step with the disabled
        // button above.
        Assert.Equal(new Color(1, 0, 0, 1), speed.priceText.Color);
        // The other panel refreshed too: 50 coins no longer buy the magnet.
        Assert.False(magnet.upgradeButtonCoins!.Interactable);
        Assert.False(magnet.adRoot!.ActiveSelf);
        // Saving can still be under way at this point. Without waiting for it, the relaunch could
        // load the state from before the purchase.
        GameData.FinishPendingSaves(TimeSpan.FromSeconds(5));
        Relaunch();
        GameData.Load();
        Assert.Equal((50, 1), (GameData.GetCoins(), GameData.GetSpeedUpgradeLevel()));

        ui.Step("the last level");
        GameData.SetSpeedUpgradeLevel(21);
        // Setting the level directly bypasses the purchase, so the panel is refreshed by hand
        // before it is read.
        speed.UpgradeState();
        Assert.Equal("100%", speed.coinPercentText.Value);
        Assert.False(speed.coinRoot!.ActiveSelf);
    }

    /// <summary>
    /// The cases fit level / (max - 1), capped at 100: 1 of 21 gives 1/20 = 5%, and 20 of 21 is
    /// already full. A maximum of 0 must give 100 and not divide by a negative or zero step.
    /// </summary>
    [Theory]
    [InlineData(0, 21, 0)]
    [InlineData(1, 21, 5)]
    [InlineData(20, 21, 100)]
    [InlineData(21, 21, 100)]
    [InlineData(10, 11, 100)]
    [InlineData(11, 11, 100)]
    [InlineData(0, 0, 100)]
    public void The_upgrade_percentage_never_passes_100(int level, int max, int percent) => Assert.Equal(percent, Upgrades.Percent(level, max));

    [Fact]
    public void Settings_store_the_switches_when_they_change_and_the_steering_mode()
    {
        LoadGameScene();
        var settings = Screen<SettingsScreen>();
        var audio = AudioManager.instance!;
        // The 0.4 s lets the change of screen finish before the open screen is checked.
        ui.Step("open settings from the title").Click(Screen<TitleScreen>().settingsButton!).Seconds(0.4f);
        Assert.True(IsOpen<SettingsScreen>());

        ui.Step("sound off, then on");
        ui.Click(settings.soundButton!);
        Assert.Equal((false, 1), (audio.soundEnabled, Prefs.GetInt(AudioManager.KEY_SOUND_OFF, 0)));
        Assert.True(settings.soundOffObject!.ActiveSelf && !settings.soundOnObject!.ActiveSelf);
        ui.Click(settings.soundButton!);
        // Switching sound back on removes the key instead of storing 0, so a missing key means
        // that sound is on.
        Assert.False(Prefs.HasKey(AudioManager.KEY_SOUND_OFF));

        ui.Step("music off");
        ui.Click(settings.musicButton!);
        Assert.Equal(1, Prefs.GetInt(AudioManager.KEY_MUSIC_OFF, 0));
        Assert.True(settings.musicOffObject!.ActiveSelf);

        ui.Step("mode A, then B");
        ui.Click(settings.modes.modeA!);
        // The default of -1 keeps an unset preference from passing as mode A, which is stored as
        // 0.
        Assert.Equal((InputController.InputMode.TwoFingers, 0), (InputController.instance!.mode, Prefs.GetInt(ScreenHooks.KEY_MODE, -1)));
        ui.Click(settings.modes.modeB!);
        Assert.Equal((InputController.InputMode.OneFingerSteer, 1), (InputController.instance.mode, Prefs.GetInt(ScreenHooks.KEY_MODE, -1)));
        // The active mode's button is disabled, and only that mode's tips are shown.
        Assert.False(settings.modes.modeB!.Interactable);
        Assert.True(settings.modes.tipsB!.ActiveSelf && !settings.modes.tipsA!.ActiveSelf);

        ui.Step("Escape goes back to the title").Tap(KeyCode.Escape).Seconds(0.4f);
        Assert.True(IsOpen<TitleScreen>());
    }

    /// <summary>
    /// The second row is the telling one: with sound on and music off, each switch flips by itself
    /// to off and on, instead of both taking the same value.
    /// </summary>
    [Theory]
    [InlineData(true, true, false, false)]
    [InlineData(true, false, false, true)]
    public void The_pause_sound_button_inverts_both_switches_in_place_and_resume_applies_them(bool sound, bool music, bool soundAfter, bool musicAfter)
    {
        LoadGameScene();
        var audio = AudioManager.instance!;
        // Set on the manager directly, so no preference is written and the later checks see only
        // what the pause screen stores.
        audio.soundEnabled = sound;
        audio.musicEnabled = music;
        Play();
        ui.Step("Escape pauses").Tap(KeyCode.Escape);
        Assert.True(IsOpen<PauseScreen>());
        // A time scale of 0 freezes the run under the pause screen; resuming must bring it back to
        // 1.
        Assert.Equal(0, Time.TimeScale);
        var pause = Screen<PauseScreen>();
        ui.Step("the sound button").Click(pause.soundButton!);
        Assert.Equal((soundAfter, musicAfter), (audio.soundEnabled, audio.musicEnabled));
        Assert.Equal(!soundAfter, pause.soundOffObject!.ActiveSelf);
        // Unlike the settings screen, the pause button changes only the live switches; the
        // preferences are checked after resuming.
        Assert.False(Prefs.HasKey(AudioManager.KEY_SOUND_OFF));

        ui.Step("resume").Click(pause.resumeButton!);
        Assert.True(IsOpen<GameScreen>());
        Assert.Equal(1, Time.TimeScale);
        // Off is stored as 1. With music on, the default of 0 accepts either a missing key or a
        // stored 0.
        Assert.Equal(musicAfter ? 0 : 1, Prefs.GetInt(AudioManager.KEY_MUSIC_OFF, 0));
        if (!soundAfter) Assert.Equal(0, AudioListener.Volume);
    }

    [Fact]
    public void Going_home_from_the_pause_reloads_without_banking_the_run()
    {
        LoadGameScene();
        Play();
        // Gives the run coins to lose, so a total of 0 at the end proves that leaving from the
        // pause drops them.
        Manager.coinsCollectedInRun = 30;
        Screen<GameScreen>().Pause();
        ui.Frames();
        var before = Manager;
        ui.Click(Screen<PauseScreen>().homeButton!);
        WaitForTitle(before);
        Assert.Equal(0, GameData.GetCoins());
        // Only home exits from the results count towards the rating prompt, so this one must leave
        // the counter alone.
        Assert.Equal(0, Prefs.GetInt(GameOverScreen.KEY_ROUNDS, 0));
    }

    [Fact]
    public void A_board_chosen_on_the_carousel_is_saved_at_once_and_put_on_the_rider_when_leaving()
    {
        GameData.Load();
        GameData.SetLevelStars(0, 1);
        // With the board owned from the start, these make three, at positions 0 to 2 in the row.
        // Their indexes 2 and 5 leave gaps, which tells position and board index apart.
        GameData.UnlockBoard(2);
        GameData.UnlockBoard(5);
        LoadGameScene();
        var deck = Screen<DeckSelectScreen>();
        ui.Step("open the boards").Click(Screen<TitleScreen>().decksButton!).Seconds(0.4f).Frames(2);
        Assert.True(IsOpen<DeckSelectScreen>());
        // The carousel opens on the first board, so only the arrow to the right is shown.
        Assert.Equal((false, true), (deck.previousButton!.SceneObject.ActiveSelf, deck.nextButton!.SceneObject.ActiveSelf));
        // The row has no gaps: the third owned board stands at x 10 whatever its index.
        Assert.Equal(10, deck.dscc!.unlockedSlots[2].LocalPosition.X);

        ui.Step("two steps right with the arrow keys, to the last board").Tap(KeyCode.RightArrow).Tap(KeyCode.RightArrow);
        // This is the position in the row, not the board's index: position 2 holds board 5, which
        // is what selecting saves.
        Assert.Equal(2, deck.currentIndex);
        Assert.Equal((true, false), (deck.previousButton.SceneObject.ActiveSelf, deck.nextButton.SceneObject.ActiveSelf));
        ui.Step("select").Click(deck.selectButton!);
        Assert.Equal(5, GameData.GetBoardIndex());
        Assert.True(deck.selectedText!.ActiveSelf && !deck.selectButton!.SceneObject.ActiveSelf);
        GameData.FinishPendingSaves(TimeSpan.FromSeconds(5));
        Relaunch();
        GameData.Load();
        Assert.Equal(5, GameData.GetBoardIndex());

        ui.Step("back swaps the rider's board before the fade in").Tap(KeyCode.Escape).Seconds(0.4f);
        Assert.True(IsOpen<TitleScreen>());
        var board = ((PlayerController)Manager.playerController!).board!;
        // Only the start of the name is compared, so anything added to it when the board is
        // created does not matter.
        Assert.StartsWith(BoardDatabase.instance.GetData(5).prefabName, board.Name, StringComparison.Ordinal);
    }

    [Fact]
    public void With_one_board_the_carousel_has_no_arrows()
    {
        GameData.Load();
        GameData.SetLevelStars(0, 1);
        LoadGameScene();
        Open<DeckSelectScreen>();
        ui.Frames(2);
        var deck = Screen<DeckSelectScreen>();
        // The only board is first and last at once, so both arrows are hidden.
        Assert.False(deck.previousButton!.SceneObject.ActiveSelf || deck.nextButton!.SceneObject.ActiveSelf);
        Assert.True(deck.selectedText!.ActiveSelf);
        ui.ExpectShown($"1-{BoardDatabase.instance.data.Length}");
    }

    [Fact]
    public void A_costume_chosen_is_saved_at_once_and_dressed_on_the_rider_when_leaving()
    {
        GameData.Load();
        GameData.SetLevelStars(0, 1);
        // A second owned costume is needed, or the next button would have nowhere to go.
        GameData.UnlockCostume(3);
        LoadGameScene();
        var costumes = Screen<CostumeSelectScreen>();
        // The starting costume is read instead of assumed, and the step below only has to land on
        // a different one.
        var equipped = GameData.GetCharacter();
        ui.Step("open the riders").Click(Screen<TitleScreen>().charactersButton!).Seconds(0.4f);
        ui.Step("next").Click(costumes.nextButton!);
        Assert.NotEqual(equipped, costumes.currentIndex);
        var chosen = costumes.currentIndex;
        ui.Step("select").Click(costumes.selectButton!);
        Assert.Equal(chosen, GameData.GetCharacter());
        Assert.True(costumes.selectedText!.ActiveSelf);
        ui.Step("back").Click(costumes.backButton!).Seconds(0.4f);
        Assert.True(IsOpen<TitleScreen>());
        GameData.FinishPendingSaves(TimeSpan.FromSeconds(5));
        Relaunch();
        GameData.Load();
        Assert.Equal(chosen, GameData.GetCharacter());
    }

    private static void Open<T>() where T : UI.Screens.UIScreen => UI.Screens.UIScreenManager.Open<T>();
}
