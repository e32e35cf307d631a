/*
 * Plays the game scene from the title through runs to the results and back home, checking the
 * coins, bar progress, unlocks, round count and rating prompt that come out of it. Each test loads
 * the scene, starts a run with Play and usually ends it with Finish, which sets coins and
 * placements directly instead of riding the track. Leaving the results or a crash reloads the
 * scene, so a test keeps the current Manager beforehand and hands it to WaitForTitle, which waits
 * for a different instance. Values the game reads while loading, such as remote settings and
 * stored rounds, are set before LoadGameScene.
 */
using Brimlo.Engine;
using Brimlo.Engine.Audio;
using Brimlo.Engine.Platform;
using Brimlo.Game.Items;
using Brimlo.Game.Run;
using Brimlo.Game.Screens;

namespace Brimlo.Game.Tests.Screens;

public sealed class MenuFlowTests : GameSceneScript
{
    [Fact]
    public void From_the_title_through_a_crash_and_retry_to_the_results_with_banked_and_tripled_coins()
    {
        LoadGameScene();
        var title = Screen<TitleScreen>();
        ui.Step("a new save game's title").ExpectShown("Level 1")
            .Expect("boards and riders hidden", () => !title.decksButton!.SceneObject.ActiveSelf && !title.charactersButton!.SceneObject.ActiveSelf)
            .Expect("the level list's shortcut hidden", () => !title.levelSelectButton!.SceneObject.ActiveSelf)
            .Expect("the upgrade panels hidden", () => CommonUI.instance!.upgradeRoots.All(o => !o.ActiveSelf));

        ui.Step("space starts the run");
        Play();
        Assert.True(Manager.gameStarted);
        // Any drawn text with a matching ending will do, so "1st" and "3rd" pass while "2nd" or
        // "4th" would not.
        ui.Expect("the place shown", () => ui.DrawnTexts().Any(t => t.EndsWith("rd", StringComparison.Ordinal) || t.EndsWith("st", StringComparison.Ordinal)));

        ui.Step("a crash shows the overlay with the hazard's caption");
        ((Game.Rider.PlayerController)Manager.playerController!).Crash(Game.Rider.CrashType.Fire);
        ui.Frames().ExpectShown("Roasted!");

        ui.Step("space on the crash overlay retries the same level");
        // Manager reads a static, so the old instance has to be kept before the key press;
        // afterwards the reload may already have replaced it.
        var before = Manager;
        ui.Tap(KeyCode.Space);
        WaitForTitle(before);
        Assert.Equal(0, Manager.currentLevelIndex);

        ui.Step("a finish in first place with 12 coins");
        Play();
        // With no place given, Finish registers no rival ahead of the player, which makes this
        // first place. Ending the run banks the 12 coins and empties the run's own counter.
        var results = Finish(coins: 12);
        Assert.Equal(12, GameData.GetCoins());
        Assert.Equal(0, Manager.coinsCollectedInRun);
        ui.ExpectShown("1ST PLACE!");

        ui.Step("the tripler pays twice the run's coins again and moves on to the progress at once");
        ui.Click(results.coinsButton!);
        // The 12 banked coins stay and the video adds 2 x 12 = 24, giving 36.
        Assert.Equal(36, GameData.GetCoins());
        // The scripted video logs its placement on every showing, so a list of one also proves
        // that a single video was played.
        Assert.Equal(["coin_tripler"], videoPlacements);
        Assert.True(results.ProgressStarted);
        ui.ExpectShown("12");
    }

    [Fact]
    public void The_results_bar_moves_four_seconds_after_opening_by_the_remote_share_and_only_once()
    {
        // The share is a percentage: 25 moves the bar by 0.25. It is set before the scene loads so
        // that it is in place whenever the results read it.
        remote.Set(GameOverScreen.KEY_LEVEL_PROGRESS, 25);
        LoadGameScene();
        var start = GameData.GetUnlockData().progress;
        Play();
        var results = Finish(coins: 3);
        // The two waits straddle the four-second mark: nothing has started at 3.9 s, and at 4.1 s
        // it has.
        ui.Seconds(3.9f);
        Assert.False(results.ProgressStarted);
        ui.Seconds(0.2f);
        Assert.True(results.ProgressStarted);
        // The coin offer's refusal and a re-show are later starters: neither adds the share again.
        results.DisplayProgress();
        results.SceneObject.SetActive(false);
        results.SceneObject.SetActive(true);
        // Six more seconds outlast any new four-second wait that switching the screen off and on
        // could have started, so a second share would show up in the sum below.
        ui.Seconds(6);
        Assert.Equal(start + 0.25f, GameData.GetUnlockData().progress, 4);
        ui.ExpectShown("25%");
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void The_extra_progress_video_pays_only_an_amount_of_exactly_one_and_otherwise_goes_home(int pays, bool paid)
    {
        LoadGameScene();
        Play();
        var results = Finish(coins: 0);
        // Six seconds let the ordinary share be added first, so the value read next is a settled
        // baseline for the video's effect.
        ui.Seconds(6);
        var afterShare = GameData.GetUnlockData().progress;
        Assert.True(results.addProgressButton!.SceneObject.ActiveSelf);
        // The scripted video reads this field at each showing, so setting it now still counts. An
        // amount of 0 does reach the reward callback, as only null skips it, which leaves the
        // screen itself to turn 0 and 2 down.
        videoPays = pays;
        ui.Click(results.addProgressButton);
        ui.Seconds(2);
        Assert.Equal(paid ? afterShare + 0.2f : afterShare, GameData.GetUnlockData().progress, 4);
        // A paid video below a full bar ends home too, after its fill.
        ui.WaitUntil("going home", () => Prefs.GetInt(GameOverScreen.KEY_ROUNDS, 0) == 1, 300);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_full_bar_offers_the_item_and_taking_it_unlocks_and_equips_it_while_refusing_draws_a_new_target(bool take)
    {
        LoadGameScene();
        var target = GameData.GetUnlockData();
        // The unlock data is changed in place, so the game sees 0.95 and the next finish's share
        // fills the bar.
        target.progress = 0.95f;
        // Type and index are copied now because both answers replace the target, and the checks
        // below need the item that was offered.
        var (type, index) = (target.currentUnlockType, target.index);
        Play();
        var results = Finish(coins: 0);
        ui.Seconds(6);
        Assert.True(results.unlockRewardButton!.SceneObject.ActiveSelf);
        ui.Expect("the refuse button waits", () => !results.declineRewardButton!.SceneObject.ActiveSelf);
        ui.Seconds(3.1f);
        ui.Click(take ? results.unlockRewardButton : results.declineRewardButton!);
        var owned = type == CurrentUnlockType.Board
            ? GameData.GetUnlockedBoards().Any(b => b.boardIndex == index)
            : GameData.GetUnlockedCostumes().Any(c => c.costumeIndex == index);
        // The item must be owned exactly when it was taken; refusing must leave it locked.
        Assert.Equal(take, owned);
        if (take) Assert.Equal(index, type == CurrentUnlockType.Board ? GameData.GetBoardIndex() : GameData.GetCharacter());
        Assert.Equal(0, GameData.GetUnlockData().progress);
        // Taking and refusing both end in a home exit, so each counts one round.
        Assert.Equal(1, Prefs.GetInt(GameOverScreen.KEY_ROUNDS, 0));
    }

    [Fact]
    public void Home_exits_count_rounds_and_the_third_asks_for_a_rating_while_retry_never_counts()
    {
        LoadGameScene();
        for (var round = 1; round <= 3; round++)
        {
            Play();
            var results = Finish(coins: 0);
            if (round == 2)
            {
                ui.Step("retry from the results counts nothing");
                var b = Manager;
                results.Retry();
                WaitForTitle(b);
                // Still 1 from the first home exit: neither the finish nor the retry has added to
                // it.
                Assert.Equal(1, Prefs.GetInt(GameOverScreen.KEY_ROUNDS, 0));
                Play();
                results = Finish(coins: 0);
            }
            ui.Step($"home exit {round}");
            var before = Manager;
            results.GoHome();
            Assert.Equal(round, Prefs.GetInt(GameOverScreen.KEY_ROUNDS, 0));
            // The default of -1 tells a missing key from a stored 0, so this proves that the home
            // exit wrote the 0.
            Assert.Equal(0, Prefs.GetInt(GameOverScreen.KEY_RATEUS, -1));
            if (round < 3)
            {
                WaitForTitle(before);
                continue;
            }
            // The third exit stays on the results behind the question, so waiting for the title
            // here would time out; the reload comes only after the answer.
            ui.Seconds(0.3f).ExpectShown("Are you enjoying Zorbit 2?");
            ui.Step("refusing stops the prompt for good and goes home");
            ui.Click(ButtonLabelled("No")).Seconds(0.5f);
            Assert.Equal(1, Prefs.GetInt(GameOverScreen.KEY_RATEUS, 0));
            WaitForTitle(before);
        }
    }

    [Fact]
    public void Accepting_the_rating_prompt_shows_one_dialog_at_a_time_and_the_thanks_only_once_the_stars_have_closed()
    {
        // Two stored rounds make the single home exit below the third, the one that asks.
        Prefs.SetInt(GameOverScreen.KEY_ROUNDS, 2);
        var opened = new List<string>();
        // The opener is static and shared by all tests, so it is kept here and put back in the
        // finally block even when a check fails.
        var openUrl = GameOverScreen.openUrl;
        GameOverScreen.openUrl = url => { opened.Add(url); return true; };
        try
        {
            LoadGameScene();
            Play();
            var results = Finish(coins: 0);
            var before = Manager;
            results.GoHome();
            // Checks after every 0.05 s instead of once at the end, because two dialogs
            // overlapping for a moment would otherwise go unseen.
            void Watch(float seconds)
            {
                for (var t = 0f; t < seconds; t += 0.05f)
                    ui.Seconds(0.05f).Expect("at most one dialog open", () => results.dialogRoot!.Children.Count(c => c.SceneObject.ActiveSelf) <= 1);
            }
            Watch(0.4f);
            ui.ExpectShown("Are you enjoying Zorbit 2?").Click(ButtonLabelled("Yes"));
            Watch(0.8f);
            ui.ExpectShown("Would you rate Zorbit 2 in the store?").Click(ButtonLabelled("Sure"));
            ui.Step("the player takes longer than the thanks' 2.5 s to pick the stars");
            Watch(4f);
            ui.ExpectShown("Rate Us").ExpectNotShown("Thank you!");
            // Index 1 is the second star, a low rating, which leads to a feedback mail: the one
            // address opened below starts with "mailto:".
            ui.Click(SceneObject.FindAllOfType<StarRating>().Single().stars[1]).Click(ButtonLabelled("Submit"));
            Watch(1f);
            ui.ExpectShown("Thank you!").ExpectNotShown("Rate Us");
            Assert.StartsWith("mailto:", Assert.Single(opened), StringComparison.Ordinal);
            ui.Step("only the thanks leads home");
            ui.Click(ButtonLabelled("Continue"));
            WaitForTitle(before);
        }
        finally
        {
            GameOverScreen.openUrl = openUrl;
        }
    }

    /// <summary>
    /// Only buttons active in the hierarchy count, which leaves out those of closed dialogs. Single
    /// fails the test when no button or more than one carries the label.
    /// </summary>
    private static Engine.Toolkit.Button ButtonLabelled(string label)
        => SceneObject.FindAllOfType<Engine.Toolkit.Button>().Single(b => b.SceneObject.ActiveInHierarchy
            && b.SceneObject.GetComponentsInChildren<Engine.Toolkit.TextGraphic>().Any(t => t.Value == label));
}
