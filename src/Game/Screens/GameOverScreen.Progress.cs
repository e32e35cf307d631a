using System.Collections;
using System.Globalization;
using Brimlo.Engine;
using Brimlo.Game.Items;
using Brimlo.Game.Run;
using Brimlo.Services.Ads;

namespace Brimlo.Game.Screens;

/// <summary>The unlock bar: the level's share, the extra-progress video, and taking or refusing the full bar's item.</summary>
public sealed partial class GameOverScreen
{
    /// <summary>
    /// Starts the progress step. Its starters (the four-second wait, the refused coin offer, the tripler's result,
    /// and a new wait each time the screen is shown again) may all fire: a start while the step runs is ignored,
    /// and the level's share is added at most once per results screen.
    /// </summary>
    public void DisplayProgress()
    {
        if (progressRunning) return;
        progressRunning = true;
        StartRoutine(ProgressStep());
    }

    private IEnumerator ProgressStep()
    {
        AudioManager.PlaySoundEffect(AudioManager.SoundType.UI_WooshOut);
        standingsSectionTween?.ResetAndPlay(true);
        yield return Wait.Seconds(0.5f);
        ScreenKit.Show(progressSectionParent, true);
        ScreenKit.Show(declineCoinOfferButton, false);
        ScreenKit.Show(coinsButton, false);
        // The unlock card takes the middle of the screen; the coin card has had its moment.
        ScreenKit.Show(coinsCollectedObject, false);
        var target = GameData.GetUnlockData();
        if (target.currentUnlockType == CurrentUnlockType.Nothing)
        {
            progressRunning = false;
            GoHome();
            yield break;
        }
        ScreenKit.Show(boardPreview, target.currentUnlockType == CurrentUnlockType.Board);
        ScreenKit.Show(costumePreview, target.currentUnlockType == CurrentUnlockType.Costume);
        currentProgress = targetProgress = target.progress;
        ShowProgress(currentProgress, nearest: true);
        ShowPreview(target);
        ScreenKit.Show(newBoardPopup, true);
        ScreenKit.Show(addProgressButton, false);
        ScreenKit.Show(declineProgressButton, false);
        ScreenKit.Show(declineRewardButton, false);
        AudioManager.PlaySoundEffect(AudioManager.SoundType.UI_WooshIn);
        yield return Wait.Seconds(0.5f);

        if (!levelShareAdded)
        {
            levelShareAdded = true;
            GameData.AddProgressToUnlock(MathF.Min(LEVEL_PROGRESS_PERCENTAGE / 100f, 1 - currentProgress));
            GameData.Save(false);
        }
        targetProgress = GameData.GetUnlockData().progress;
        yield return FillBar(nearest: true);
        progressSound?.Stop();

        if (targetProgress >= 1)
        {
            ScreenKit.Show(addProgressButton, false);
            ScreenKit.Show(declineProgressButton, false);
            ScreenKit.Show(unlockRewardButton, true);
            Focus(unlockRewardButton);
            yield return Wait.Seconds(declineDelay);
            ScreenKit.Show(declineRewardButton, true);
            yield break;
        }
        var offer = AD_PROGRESS_PERCENTAGE;
        if ((double)targetProgress >= 0.9) offer /= 2;
        if (progressAdRewardAmountText is not null) progressAdRewardAmountText.Value = "+" + offer.ToString(CultureInfo.InvariantCulture) + "%";
        ScreenKit.Show(addProgressButton, true);
        Focus(addProgressButton);
        yield return Wait.Seconds(declineDelay);
        if (!adWatched && !skip)
        {
            ScreenKit.Show(declineProgressButton, true);
            if (!RewardedVideo.IsAvailable()) Focus(declineProgressButton);
        }
    }

    private static void Focus(Engine.Toolkit.Button? b)
    {
        if (b is not null && Engine.Toolkit.EventSystem.Current is { } events) events.SetSelected(b.SceneObject);
    }

    private void ShowPreview(CurrentUnlockSaveData target)
    {
        if (target.currentUnlockType == CurrentUnlockType.Board && boardPreview is not null)
        {
            var board = BoardDatabase.instance.GetData(target.index);
            boardPreview.Setup(board);
            if (newBoardImage is not null) newBoardImage.Texture = boardPreview.previewRenderTexture;
            if (itemNameText is not null) itemNameText.Value = board.name.ToUpperInvariant();
        }
        else if (target.currentUnlockType == CurrentUnlockType.Costume && costumePreview is not null)
        {
            costumePreview.SetCostume(target.index);
            if (newBoardImage is not null) newBoardImage.Texture = costumePreview.previewRenderTexture;
            if (itemNameText is not null && CostumeDataSet.instance is { } set && target.index < set.Length)
                itemNameText.Value = set.GetData(target.index).label.ToUpperInvariant();
        }
    }

    /// <summary>The bar's label: to the nearest whole percent, or cut toward zero.</summary>
    public static string PercentText(float progress, bool nearest)
    {
        var p = progress * 100;
        return (nearest ? p : MathF.Truncate(p)).ToString("F0", CultureInfo.InvariantCulture) + "%";
    }

    private void ShowProgress(float progress, bool nearest)
    {
        if (progressBarText is not null) progressBarText.Value = PercentText(progress, nearest);
        if (progressBarForeground is not null) progressBarForeground.FillAmount = progress;
    }

    /// <summary>Fills the bar from the shown progress to the target over the fill duration, the sound's pitch rising with it.</summary>
    private IEnumerator FillBar(bool nearest)
    {
        var start = currentProgress;
        var span = targetProgress - start;
        float t = 0, x = 0;
        progressSound?.Play();
        while (x < 1)
        {
            t += Time.DeltaTime;
            x = progressBarFillDuration > 0 ? t / progressBarFillDuration : 1;
            var v = progressBarCurve(MathF.Min(x, 1));
            currentProgress = start + v * span;
            ShowProgress(currentProgress, nearest);
            if (progressSound is not null) progressSound.Pitch = 1 + 0.5f * Math.Clamp(v, 0, 1);
            yield return Wait.NextFrame;
        }
    }

    /// <summary>The extra-progress offer: a video that adds the ad share; only an amount of exactly 1 pays.</summary>
    public void AddProgress()
    {
        skip = true;
        if (!RewardedVideo.IsAvailable()) return;
        adWatched = true;
        ScreenKit.Show(addProgressButton, false);
        ScreenKit.Show(declineProgressButton, false);
        EnableInteraction(false);
        GameManager.MuteGame();
        RewardedVideo.Show(OnProgressAdResult, OnVideoClosed, "progress_reward");
    }

    public void OnProgressAdResult(string reward, int amount)
    {
        if (amount == 1)
        {
            StartRoutine(ExtraProgress());
            AdConfiguration.DelayInterstitialAd();
        }
        else GoHome();
    }

    private IEnumerator ExtraProgress()
    {
        GameData.AddProgressToUnlock(MathF.Min(AD_PROGRESS_PERCENTAGE / 100f, 1 - currentProgress));
        GameData.Save(false);
        targetProgress = GameData.GetUnlockData().progress;
        yield return FillBar(nearest: false);
        progressSound?.Stop();
        if (targetProgress < 1)
        {
            GoHome();
            yield break;
        }
        ScreenKit.Show(declineProgressButton, false);
        ScreenKit.Show(unlockRewardButton, true);
        Focus(unlockRewardButton);
        yield return Wait.Seconds(declineDelay);
        ScreenKit.Show(declineRewardButton, true);
    }

    /// <summary>Unlocks and equips the full bar's item, draws a new target and goes home.</summary>
    public void UnlockReward()
    {
        GameData.UnlockCurrentProgress();
        GameData.SetToNewUnlock();
        GameData.Save(false);
        GoHome();
    }

    /// <summary>Draws a new target without unlocking the full one (its progress is lost) and goes home.</summary>
    public void DeclineReward()
    {
        GameData.SetToNewUnlock();
        GameData.Save(false);
        GoHome();
    }
}
