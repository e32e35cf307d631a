/*
 * Runs the results screen from the finish to the way out. OnEnable banks the run's coins and
 * starts a four-second wait that leads to DisplayProgress; refusing the coin offer or finishing
 * the tripler video leads there too. UpdatePlacements fills the standings separately, as places
 * are reported. The progress step then moves the unlock bar and ends in GoHome or in a choice of
 * buttons. Coins and progress are stored through GameData, while the private fields hold only what
 * this screen has shown or offered.
 */
using System.Collections;
using System.Globalization;
using Brimlo.Engine;
using Brimlo.Engine.Platform;
using Brimlo.Engine.Audio;
using Brimlo.Engine.Rendering;
using Brimlo.Engine.Toolkit;
using Brimlo.Foundation.Remote;
using Brimlo.Game.Items;
using Brimlo.Game.Run;
using Brimlo.Services.Ads;
using Brimlo.Services.Messages;
using Brimlo.UI.Screens;
using Brimlo.UI.Tween;

namespace Brimlo.Game.Screens;

/// <summary>
/// The results after every run: the standings as riders finish, the run's coins banked with an offer to triple
/// them for a video, then the unlock bar advanced by a remote share with an offer of extra progress, and the won
/// board or costume to take or refuse once the bar is full.
/// </summary>
public sealed partial class GameOverScreen : UIScreen
{
    public static GameOverScreen? instance;

    public const string KEY_LEVEL_PROGRESS = "constant_level_progress_percentage", KEY_AD_PROGRESS = "constant_ad_progress_percentage";
    /// <summary>
    /// Whole percent, looked up at each read, with 10 when the setting is absent; the progress step
    /// divides it by 100 before adding it to the bar.
    /// </summary>
    public static int LEVEL_PROGRESS_PERCENTAGE => CloudSettings.GetInt(KEY_LEVEL_PROGRESS, 10);
    public static int AD_PROGRESS_PERCENTAGE => CloudSettings.GetInt(KEY_AD_PROGRESS, 20);

    public Button? replayButton, playNextButton, retryButton, coinsButton;
    public Button? levelsButton, boardsButton, settingsButton, costumesButton;
    public SceneObject? playOptions;
    public SceneObject? coinsCollectedObject;
    public RichText? coins;
    public List<SceneObject> placeTitles = [];
    public SceneObject? dnfTitle;
    /// <summary>
    /// Rows indexed by place from 0, so the winner's row comes first.
    /// </summary>
    public List<PlacementInfo> placements = [];
    public SceneObject? newBoardPopup;
    public RawImage? newBoardImage;
    public BoardPreview? boardPreview;
    public CostumePreview? costumePreview;
    public RichText? itemNameText;
    public Button? declineCoinOfferButton;
    public TweenPosition? standingsSectionTween;
    /// <summary>
    /// Eases out: halfway through the fill time the bar has covered 1 - 0.5 * 0.5 = 0.75 of its
    /// way.
    /// </summary>
    public Func<float, float> progressBarCurve = static x => 1 - (1 - x) * (1 - x);
    /// <summary>
    /// Seconds for one fill; zero or less fills the bar in a single step.
    /// </summary>
    public float progressBarFillDuration = 1;
    /// <summary>
    /// Seconds the progress offer or the full bar's reward stands alone before its refuse button
    /// appears.
    /// </summary>
    public float declineDelay = 3;
    public SceneObject? progressSectionParent;
    public Image? progressBarForeground;
    public Button? addProgressButton, declineProgressButton, unlockRewardButton, declineRewardButton;
    public RichText? progressBarText, progressAdRewardAmountText;
    public AudioSource? progressSound;
    public Transform? dialogRoot;

    /// <summary>
    /// Fractions of the bar, where 1 is full: the first is what is shown now, the second is where
    /// FillBar takes it.
    /// </summary>
    private float currentProgress, targetProgress;
    /// <summary>
    /// A dialog stays null when dialogRoot or its child is missing; without likeUsPopup, GoHome
    /// leaves with no rating prompt.
    /// </summary>
    private DynamicDialog? likeUsPopup, rateUsPopup, thankyouPopup, androidRatePopup;
    /// <summary>
    /// adCoins is kept at twice collectedCoins, the part a video adds: 30 banked coins offer 60
    /// more, 90 in total.
    /// </summary>
    private int collectedCoins, adCoins;
    /// <summary>
    /// adWatched is set once a progress video is started and skip once one is asked for, even if
    /// none is available; either keeps the late refuse button from appearing. playerSet lets the
    /// player's place be announced only once.
    /// </summary>
    private bool adWatched, skip, playerSet;
    /// <summary>The progress step is running; later starts are ignored while it runs.</summary>
    private bool progressRunning;
    /// <summary>The level's share was added on this screen: a step started again only shows the bar.</summary>
    private bool levelShareAdded;

    public int CollectedCoins => collectedCoins;
    public int AdCoins => adCoins;
    public float CurrentProgress => currentProgress;
    public bool ProgressStarted => progressRunning || levelShareAdded;

    protected override void OnCreate()
    {
        instance = this;
        replayButton?.OnClick.AddListener(Replay);
        playNextButton?.OnClick.AddListener(PlayNext);
        retryButton?.OnClick.AddListener(Retry);
        coinsButton?.OnClick.AddListener(TrippleCoins);
        levelsButton?.OnClick.AddListener(() => MenuShortcut<LevelSelectScreen>());
        boardsButton?.OnClick.AddListener(() => MenuShortcut<DeckSelectScreen>());
        settingsButton?.OnClick.AddListener(() => MenuShortcut<SettingsScreen>());
        costumesButton?.OnClick.AddListener(() => MenuShortcut<CostumeSelectScreen>());
        declineCoinOfferButton?.OnClick.AddListener(DisplayProgress);
        declineProgressButton?.OnClick.AddListener(GoHome);
        addProgressButton?.OnClick.AddListener(AddProgress);
        declineRewardButton?.OnClick.AddListener(DeclineReward);
        unlockRewardButton?.OnClick.AddListener(UnlockReward);
        if (dialogRoot is not null)
        {
            rateUsPopup = Dialog("DynamicDialog_Rate");
            androidRatePopup = Dialog("DynamicDialog_Rate_Android");
            thankyouPopup = Dialog("DynamicDialog_ThankYou");
            likeUsPopup = Dialog("DynamicDialog_Like");
        }
        // Reads the run counter before OnEnable sets it to zero.
        if (coins is not null) coins.Value = (GameManager.instance?.coinsCollectedInRun ?? 0).ToString(CultureInfo.InvariantCulture);
    }

    private DynamicDialog? Dialog(string name) => dialogRoot!.Find(name) is { } t ? new DynamicDialog(t) : null;

    protected override void OnDestroyed()
    {
        // Only the registered screen clears the field, so destroying an older one leaves a newer
        // one in place.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void OnEnable()
    {
        ScreenHooks.SwitchRunCamera(true);
        CommonUI.instance?.ShowUpgrades(false);
        CommonUI.instance?.ShowCoins();
        var manager = GameManager.instance;
        collectedCoins = manager?.coinsCollectedInRun ?? 0;
        // The counter is emptied as its coins are banked, so showing the screen again does not
        // bank them twice.
        if (manager is not null) manager.coinsCollectedInRun = 0;
        GameData.AddCoins(collectedCoins);
        adCoins = 2 * collectedCoins;
        ScreenKit.Show(costumesButton, true);
        // A crashed player gets the did-not-finish title in place of the coin card;
        // UpdatePlacements shows no rows in that case.
        if (manager?.playerController is { Crashed: true })
        {
            ScreenKit.Show(dnfTitle, true);
            ScreenKit.Show(coinsCollectedObject, false);
        }
        StartRoutine(WaitThenProgress());
    }

    // Hiding the screen (a menu shortcut) ends its routines; showing it again starts the step anew.
    protected override void OnDisable() => progressRunning = false;

    protected override void OnUpdate()
    {
        // Escape does nothing while interaction is off, as it is from the start of a rewarded
        // video until OnVideoClosed.
        if (Input.GetKeyDown(KeyCode.Escape) && IsInteractable()) GoHome();
    }

    private bool IsInteractable() => cg is null || cg.Interactable;

    private IEnumerator WaitThenProgress()
    {
        yield return Wait.Seconds(4);
        DisplayProgress();
    }

    /// <summary>A rider crossed the finish at place <paramref name="i"/> (from 0).</summary>
    public void UpdatePlacements(int i)
    {
        var manager = GameManager.instance;
        // Places outside the rows are ignored, and a place the manager has no entry for gets a
        // null name.
        if (manager?.playerController is { Crashed: true }) return;
        if (i < 0 || i >= placements.Count) return;
        ScreenKit.Show(placements[i], true);
        placements[i].SetName(manager is not null && i < manager.placements.Length ? manager.placements[i] : null);
        // Past this point comes the player's own announcement, so a repeated call refreshes the
        // row without playing the sounds again.
        if (manager is null || i != manager.playerPlacement || playerSet) return;
        if (i < placeTitles.Count) ScreenKit.Show(placeTitles[i], true);
        playerSet = true;
        placements[i].SetPlayerPlacement(i);
        AudioManager.PlaySoundEffect(AudioManager.SoundType.UI_WooshIn);
        AudioManager.PlaySoundEffect(PlaceSound(i));
    }

    /// <summary>
    /// Fourth place and everything behind it share one sound.
    /// </summary>
    public static AudioManager.SoundType PlaceSound(int place) => place switch
    {
        0 => AudioManager.SoundType.placementOne,
        1 => AudioManager.SoundType.placementTwo,
        2 => AudioManager.SoundType.placementThree,
        _ => AudioManager.SoundType.placementFour,
    };

    /// <summary>Banks a placement coin reward.</summary>
    public void AddPlacementCoins(int amount)
    {
        GameData.AddCoins(amount);
        // The reward also raises the tripler's offer: 30 run coins plus a reward of 50 make 80
        // collected and 160 for the video.
        collectedCoins += amount;
        adCoins = 2 * collectedCoins;
        if (coins is not null) coins.Value = collectedCoins.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The coin tripler: a rewarded video that adds twice the run's coins again.</summary>
    public void TrippleCoins()
    {
        // With no video ready the press changes nothing and the offer stays open.
        if (!RewardedVideo.IsAvailable()) return;
        // Interaction and sound stay off until OnVideoClosed, handed over as the closing callback,
        // restores both.
        EnableInteraction(false);
        GameManager.MuteGame();
        RewardedVideo.Show(OnTriplerResult, OnVideoClosed, "coin_tripler");
    }

    private void OnTriplerResult(string reward, int amount)
    {
        // Any positive amount pays, unlike the progress video, which needs exactly 1.
        if (amount > 0)
        {
            AudioManager.PlaySoundEffect(AudioManager.SoundType.CoinCollected);
            GameData.AddCoins(adCoins);
            ScreenHooks.SpawnBling(adCoins, System.Numerics.Vector2.Zero);
            AdConfiguration.DelayInterstitialAd();
        }
        // Runs without a reward too, so a video that paid nothing still leads on; if the wait has
        // already started the step, this call is ignored.
        DisplayProgress();
    }

    private void OnVideoClosed()
    {
        GameManager.UnmuteGame();
        EnableInteraction(true);
    }

    internal static void ResetStatics() => instance = null;
}
