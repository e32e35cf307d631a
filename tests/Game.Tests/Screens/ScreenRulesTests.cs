/*
 * Checks the caption, label, mail and selection rules of the screens by calling them directly,
 * without loading the game scene. Nearly all are static functions tried on single values; the
 * carousel alone needs scene objects, so its test builds a few and resets the world around them.
 */
using Brimlo.Engine;
using Brimlo.Game.Rider;
using Brimlo.Game.Run;
using Brimlo.Game.Screens;

namespace Brimlo.Game.Tests.Screens;

/// <summary>The screens' small rules that need no scene.</summary>
public sealed class ScreenRulesTests
{
    /// <summary>
    /// Kinds 1 and 2 share a caption. The ends of the range, 0 and 7, give null, so no caption is
    /// looked up for them.
    /// </summary>
    [Theory]
    [InlineData(0, null)]
    [InlineData(1, "level.ouch")]
    [InlineData(2, "level.ouch")]
    [InlineData(3, "level.roasted")]
    [InlineData(4, "level.shattered")]
    [InlineData(5, "level.uhoh")]
    [InlineData(6, "level.zapped")]
    [InlineData(7, null)]
    public void Crash_captions_by_kind_and_none_for_no_kind_and_the_bump(int crash, string? key) => Assert.Equal(key, GameScreen.CrashCaptionKey(crash));

    [Theory]
    [InlineData(0, null)]
    [InlineData(1, "common.first")]
    [InlineData(5, "common.fifth")]
    [InlineData(6, null)]
    public void Place_labels_only_for_places_one_to_five(int place, string? key) => Assert.Equal(key, GameScreen.PlaceKey(place));

    /// <summary>
    /// 0.456 is 45.6%: rounded to the nearest it reads 46%, cut it reads 45%.
    /// </summary>
    [Theory]
    [InlineData(0.456f, true, "46%")]
    [InlineData(0.456f, false, "45%")]
    [InlineData(1f, true, "100%")]
    public void The_bar_label_rounds_in_the_progress_step_and_cuts_in_the_extra_progress(float progress, bool nearest, string text)
        => Assert.Equal(text, GameOverScreen.PercentText(progress, nearest));

    [Fact]
    public void The_feedback_mail_writes_spaces_as_percent_20_never_as_plus()
    {
        Assert.Equal("Feedback%20for%20Zorbit%202", GameOverScreen.MyEscapeURL("Feedback for Zorbit 2"));
        var mail = GameOverScreen.MailAddress(GameOverScreen.ProductTitle, 2);
        Assert.StartsWith("mailto:", mail);
        // Case is ignored because escapes such as %3a and %3A mean the same. Each %0a is a line
        // break in the mail's body.
        Assert.Contains("?subject=Feedback%20for%20Zorbit%202&body=Rating%3a%202%0a%0aFeedback%20%3a", mail, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("+", mail);
    }

    /// <summary>
    /// Steps follow the owned indexes 2, 5 and 9, not the numbers between them: next after 9 wraps
    /// to 2, and previous before 2 wraps to 9.
    /// </summary>
    [Theory]
    [InlineData(9, true, 2)]
    [InlineData(2, true, 5)]
    [InlineData(2, false, 9)]
    [InlineData(9, false, 5)]
    public void Costume_arrows_step_through_the_owned_costumes_by_index_and_wrap(int current, bool next, int expected)
    {
        var owned = new[] { 2, 5, 9 }.Select(i => new CostumeSaveData { costumeIndex = i, unlocked = true }).ToList();
        Assert.Equal(expected, next ? CostumeSelectScreen.NextIndex(owned, current) : CostumeSelectScreen.PreviousIndex(owned, current));
    }

    [Fact]
    public void The_carousel_stops_at_the_last_board_but_stepping_back_from_the_first_wraps()
    {
        // Scene objects live in a world shared between tests, so it is emptied before building the
        // carousel and again at the end.
        World.Reset();
        var carousel = new SceneObject("Carousel").AddComponent<DeckSelectCameraController>();
        for (var i = 0; i < 3; i++) carousel.unlockedSlots.Add(new SceneObject("Slot" + i).Transform);
        carousel.SnapToIndex(2);
        carousel.NextBoard();
        Assert.Equal(2, carousel.currentIndex);
        carousel.SnapToIndex(0);
        carousel.PreviousBoard();
        Assert.Equal(2, carousel.currentIndex);
        World.Reset();
    }
}
