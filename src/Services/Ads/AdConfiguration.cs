using System.Collections;
using System.Globalization;
using Brimlo.Engine;
using Brimlo.Engine.Platform;
using Brimlo.Foundation.Remote;

namespace Brimlo.Services.Ads;

/// <summary>
/// The rule book of the ad layer: the ad settings that remote settings may change, the decision after each run
/// whether the next chance shows an interstitial, and the task that shows one (mute, show, wait for the close,
/// unmute). It knows nothing of the game: the game installs its mute, unmute and has-paid hooks through
/// <see cref="Setup"/>. Pacing time is foreground time on the UTC clock.
/// </summary>
public static class AdConfiguration
{
    public static bool banners = true;
    public static bool interstitials = true;
    public static int minimumGames;
    public static int maximumGames;
    public static int maximumGamesFirstTime;
    public static int minimumSeconds;
    public static int maximumSeconds;
    public static int maximumSecondsFirstTime;
    public static float adRewardPercentage;
    public static float adInitialPercentage;
    public static List<int> ratePopUpRounds = new();
    public static bool russianAdNetworkAllowed = true;
    public static int minimumMinutesOpenAd = 30;

    /// <summary>The player is too young for ads (set by ad mediation's start-up).</summary>
    public static bool isAgeRestricted;

    /// <summary>Ignore the has-paid answer; nothing sets it.</summary>
    public static bool forceAds;

    private static Action MuteGame = static () => { };
    private static Action UnmuteGame = static () => { };
    private static Func<bool> ShouldProcessAd = static () => true;
    private static Func<bool> HasPaidToRemoveAds = static () => false;
    private static bool delayInterstitial;
    private static int gamesSinceAd;
    private static TimeSpan timeSinceAd;
    // The moment up to which the foreground time is counted; the UTC time of the first use until a clock step moves it.
    private static DateTime? lastAdTimeValue;
    private static DateTime lastAdTime
    {
        get => lastAdTimeValue ??= Clock.UtcNow;
        set => lastAdTimeValue = value;
    }
    private static bool firstAd = true;
    private static bool firstTimePlayerAds;
    private static bool bAdNext;
    private static bool subscribed;

    /// <summary>Installs the hooks (an absent one does nothing, answers false for has-paid and true for
    /// should-process), follows remote-settings refreshes and reads the remote keys once now.</summary>
    public static void Setup(Action? mute, Action? unmute, Func<bool>? hasPaid, Func<bool>? shouldProcess)
    {
        MuteGame = mute ?? (static () => { });
        UnmuteGame = unmute ?? (static () => { });
        HasPaidToRemoveAds = hasPaid ?? (static () => false);
        ShouldProcessAd = shouldProcess ?? (static () => true);
        _ = lastAdTime; // the pacing clock starts with the class's first use, at the latest here
        if (!subscribed)
        {
            CloudSettings.onRefresh += HandleRemoteUpdate;
            subscribed = true;
        }
        HandleRemoteUpdate();
    }

    public static bool IsEligibleForAds() => !isAgeRestricted;

    /// <summary>Skips the next interstitial chance (the game calls it whenever a rewarded ad paid out).</summary>
    public static void DelayInterstitialAd() => delayInterstitial = true;

    public static DateTime GetLastAdTime() => lastAdTime;

    public static void SetFirstTimePlayerAds() => firstTimePlayerAds = true;

    public static void Refresh() { }

    /// <summary>Keeps the time spent in the background out of the pacing.</summary>
    public static void HandleApplicationPause(bool paused)
    {
        if (paused) ClockStep();
        else lastAdTime = Clock.UtcNow;
    }

    /// <summary>Counts a run (when completed) and the time since the last call, and decides whether the next chance
    /// shows an interstitial; <paramref name="forceNextAd"/> makes it due whatever the counters say.</summary>
    public static void ProcessInterstitial(bool completedRun, bool forceNextAd)
    {
        if (completedRun) gamesSinceAd++;
        ClockStep();
        int games, seconds;
        if (firstTimePlayerAds) (games, seconds) = (maximumGamesFirstTime, maximumSecondsFirstTime);
        else if (firstAd) (games, seconds) = (0, 0);
        else (games, seconds) = (maximumGames, maximumSeconds);

        if (!forceAds && HasPaidToRemoveAds())
        {
            bAdNext = false;
            return;
        }
        bool qualifies = forceNextAd
            || (!delayInterstitial && ShouldProcessAd() && (gamesSinceAd >= games || timeSinceAd.TotalSeconds >= seconds));
        bAdNext = bAdNext || qualifies;
    }

    /// <summary>Shows the interstitial when one is due, as a nested wait: mutes, waits two real seconds, then until
    /// the ad reports closed, and unmutes. Whatever happens, a pending delay is used up (unless the player is
    /// age-restricted, when the task ends at once).</summary>
    public static IEnumerator TryShowInterstitial()
    {
        if (!IsEligibleForAds()) yield break;
        if (bAdNext && !delayInterstitial && InterstitialAd.ShowAd())
        {
            firstAd = false;
            firstTimePlayerAds = false;
            bAdNext = false;
            gamesSinceAd = 0;
            timeSinceAd = TimeSpan.Zero;
            MuteGame();
            yield return Wait.RealSeconds(2);
            while (!InterstitialAd.IsClosed()) yield return null;
            UnmuteGame();
        }
        delayInterstitial = false;
    }

    /// <summary>Mutes while an interstitial is open and unmutes once it has closed.</summary>
    public static IEnumerator WaitForInterstitial()
    {
        if (InterstitialAd.IsClosed()) yield break;
        MuteGame();
        while (!InterstitialAd.IsClosed()) yield return null;
        UnmuteGame();
    }

    /// <summary>The pacing state in five lines, for the ads debug overlay.</summary>
    public static string GetAdsDebugText()
    {
        var c = CultureInfo.InvariantCulture;
        return string.Format(c, "runs = {0}({1})\n", maximumGames, maximumGamesFirstTime)
            + string.Format(c, "gamesSinceAd = {0}\n", gamesSinceAd)
            + string.Format(c, "time = {0}({1})\n", maximumSeconds, maximumSecondsFirstTime)
            + string.Format(c, "timeSinceAd = m{0}::s{1}\n", timeSinceAd.Minutes, timeSinceAd.Seconds)
            + string.Format(c, "showAdNow = {0}", bAdNext ? "True" : "False");
    }

    private static void ClockStep()
    {
        var now = Clock.UtcNow;
        timeSinceAd += now - lastAdTime;
        lastAdTime = now;
    }

    private static void HandleRemoteUpdate()
    {
        banners = CloudSettings.GetBoolean("ads-banners", banners);
        interstitials = CloudSettings.GetBoolean("ads-interstitials", interstitials);
        minimumGames = CloudSettings.GetInt("ads-minimum_games", minimumGames);
        maximumGames = CloudSettings.GetInt("ads-maximum_games", maximumGames);
        maximumGamesFirstTime = CloudSettings.GetInt("ads-maximum_games_first_time", maximumGamesFirstTime);
        minimumSeconds = CloudSettings.GetInt("ads-minimum_seconds", minimumSeconds);
        maximumSeconds = CloudSettings.GetInt("ads-maximum_seconds", maximumSeconds);
        maximumSecondsFirstTime = CloudSettings.GetInt("ads-maximum_seconds_first_time", maximumSecondsFirstTime);
        adRewardPercentage = CloudSettings.GetFloat("ads-ad_reward_percentage", adRewardPercentage);
        adInitialPercentage = CloudSettings.GetFloat("ads-ad_percentage", adInitialPercentage);
        ratePopUpRounds = ParseRounds(CloudSettings.GetString("popup_increments", ""), ratePopUpRounds);
        russianAdNetworkAllowed = CloudSettings.GetBoolean("ads-russian_ad_network_allowed", russianAdNetworkAllowed);
        minimumMinutesOpenAd = CloudSettings.GetInt("ads-minimum_minutes_open_ad", minimumMinutesOpenAd);
        BannerAd.Refresh();
    }

    /// <summary>A comma-separated list of whole numbers; an empty text, or one with any piece that is not a whole
    /// number, keeps <paramref name="previous"/>.</summary>
    internal static List<int> ParseRounds(string text, List<int> previous)
    {
        if (string.IsNullOrEmpty(text)) return previous;
        var pieces = text.Split(',');
        var rounds = new List<int>(pieces.Length);
        foreach (var piece in pieces)
        {
            if (!int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
            {
                Log.Warning("AdConfiguration: \"popup_increments\" holds a piece that is not a whole number; keeping the previous list");
                return previous;
            }
            rounds.Add(n);
        }
        return rounds;
    }

    internal static void ResetForTests()
    {
        banners = interstitials = russianAdNetworkAllowed = true;
        minimumGames = maximumGames = maximumGamesFirstTime = minimumSeconds = maximumSeconds = maximumSecondsFirstTime = 0;
        adRewardPercentage = adInitialPercentage = 0;
        ratePopUpRounds = new();
        minimumMinutesOpenAd = 30;
        isAgeRestricted = forceAds = false;
        MuteGame = UnmuteGame = static () => { };
        ShouldProcessAd = static () => true;
        HasPaidToRemoveAds = static () => false;
        delayInterstitial = false;
        gamesSinceAd = 0;
        timeSinceAd = TimeSpan.Zero;
        lastAdTimeValue = null;
        firstAd = true;
        firstTimePlayerAds = bAdNext = false;
        if (subscribed) CloudSettings.onRefresh -= HandleRemoteUpdate;
        subscribed = false;
    }
}
