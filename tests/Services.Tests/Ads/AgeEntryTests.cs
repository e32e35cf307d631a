/*
 * Covers the age gate from opening to the stored age, by slider, keyboard and escape, and the
 * conditions that keep it closed. The constructor builds the gate on the screen canvas and runs
 * one frame; tests then open it through the static AgeEntry.TryToShow and read the result from
 * Prefs. The waits of 0.4 s after opening and closing let the change finish before
 * CurrentlyShowing or the focus is checked.
 */
using Brimlo.Engine;
using Brimlo.Engine.Platform;
using Brimlo.Engine.Toolkit;
using Brimlo.Services.Ads;
using Brimlo.Services.Tests.Support;

namespace Brimlo.Services.Tests.Ads;

public sealed class AgeEntryTests : ScreenAdTest
{
    private readonly AgeEntry gate;

    public AgeEntryTests()
    {
        gate = AgeGateNode.BuildOn(screen.Canvas);
        ads.Frame();
    }

    private Button Done => gate.doneBtn!;

    [Fact]
    public void A_new_player_moves_the_slider_to_twelve_presses_done_and_ads_start_restricted()
    {
        // Nullable, so a callback that never came (null) can be told from one that reported age 0.
        int? heard = null;
        AgeEntry.GetPlayerAge(age => heard = age);
        Assert.False(gate.SceneObject.ActiveSelf);
        Assert.True(AgeEntry.TryToShow());
        screen.Seconds(0.4f);
        Assert.True(AgeEntry.CurrentlyShowing);
        screen.ExpectShown("How old are you?").ExpectShown("0");
        // At age 0 the done button is hidden, so no click can reach it until the slider moves.
        Assert.False(Done.SceneObject.ActiveSelf);

        gate.ageSlider!.Value = 12;
        screen.Frames();
        Assert.Equal(12, gate.age);
        screen.ExpectShown("12");
        screen.Click(Done);
        screen.Seconds(0.4f);
        Assert.False(AgeEntry.CurrentlyShowing);
        // The same press stores the age and answers the listener registered before the gate was
        // opened.
        Assert.Equal((12, 12), (Prefs.GetInt(AgeEntry.KEY), heard));

        // Mediation starts after the age is stored and reads it: 12 is in the restricted range, so
        // the SDK stays uninitialized.
        ads.Started();
        Assert.True(AdConfiguration.isAgeRestricted);
        Assert.False(ads.Sdk.IsInitialized);
    }

    [Fact]
    public void The_keyboard_sets_the_age_with_the_arrows_and_enter_on_done_stores_it()
    {
        Brimlo.Foundation.Host.Global.autoDeselectWhenNotTouching = false; // as on the desktop, where keys keep the focus
        AgeEntry.TryToShow();
        screen.Seconds(0.4f);
        // Seven presses from 0 give 7, one year a press.
        for (int i = 0; i < 7; i++) screen.Tap(KeyCode.RightArrow);
        Assert.Equal(7, gate.age);
        screen.Tap(KeyCode.DownArrow).ExpectSelected(Done).Tap(KeyCode.Return);
        screen.Seconds(0.4f);
        Assert.Equal(7, Prefs.GetInt(AgeEntry.KEY));
        Assert.False(AgeEntry.CurrentlyShowing);
    }

    [Fact]
    public void Done_is_ignored_while_no_age_is_chosen_and_escape_closes_without_storing()
    {
        AgeEntry.TryToShow();
        screen.Seconds(0.4f);
        // Invokes the event directly because the button is hidden at age 0; the handler itself
        // must refuse, or age 0 would be stored.
        Done.OnClick.Invoke();
        Assert.True(AgeEntry.CurrentlyShowing);
        screen.Tap(KeyCode.Escape).Seconds(0.4f);
        Assert.False(AgeEntry.CurrentlyShowing);
        Assert.False(Prefs.HasKey(AgeEntry.KEY));
        Assert.True(AgeEntry.TryToShow()); // asked again next time
    }

    [Fact]
    public void A_slider_between_whole_years_gives_the_year_below()
    {
        AgeEntry.TryToShow();
        // With whole numbers on, the slider itself could round the value; off, 7.9 reaches the
        // gate, which must cut it down to 7 and not round it up to 8.
        gate.ageSlider!.WholeNumbers = false;
        gate.ageSlider.Value = 7.9f;
        Assert.Equal(7, gate.age);
    }

    /// <summary>
    /// The first row is closed by the stored age although the remote switch allows asking; the
    /// second has no stored age and is closed by the switch alone.
    /// </summary>
    [Theory]
    [InlineData(30, true, false)]
    [InlineData(0, false, false)]
    public void A_stored_age_or_the_remote_switch_keeps_the_gate_closed(int stored, bool ask, bool shows)
    {
        // Zero stands for a player with no stored age, so the key is left unset.
        if (stored != 0) Prefs.SetInt(AgeEntry.KEY, stored);
        ads.Remote.Active["ask_for_age__android"] = ask;
        Assert.Equal(shows, AgeEntry.TryToShow());
        Assert.False(gate.SceneObject.ActiveSelf);
    }
}
