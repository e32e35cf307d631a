/*
 * Exercises the promotion panel from registration to click. The constructor builds a panel with a
 * look for every id; a test then registers banners in the earn, spend and promo groups, fills the
 * slots and checks what was placed, how it enters and how the gamepad moves through it. The
 * banners and the order of each group are static and outlive a panel, so they are reset around
 * each test. Sounds and remote values go to test doubles.
 */
using Brimlo.Engine;
using Brimlo.Engine.Rendering;
using Brimlo.Engine.Toolkit;
using Brimlo.Foundation.Host;
using Brimlo.Foundation.Remote;
using Brimlo.Services.Promo;
using Brimlo.Services.Tests.Support;
using Brimlo.UI.Graphics;
using Brimlo.UI.Testing;
using Look = Brimlo.Services.Promo.PromoPanelTemplate.BannerLook;
using Kind = Brimlo.Services.Promo.BannerSystem.BannerType;

namespace Brimlo.Services.Tests.Promo;

public sealed class BannerSystemTests : IDisposable
{
    private readonly ScreenScript s = new();
    private readonly RemoteValues remote = new();
    /// <summary>
    /// Read before the constructor replaces the hook, so Dispose can put the earlier one back.
    /// </summary>
    private readonly Action<byte, float, float, bool, bool, Transform?> previousSound = GameServices.playSoundEffect;
    private readonly List<byte> sounds = [];
    private readonly BannerSystem panel;

    /// <summary>
    /// The sizes matter: groups of two keep their order, while the five promotions are enough to be
    /// shuffled.
    /// </summary>
    private static readonly string[] Earn = ["watch", "spin"], Spend = ["boards", "shop"], Promo = ["p0", "p1", "p2", "p3", "p4"];

    public BannerSystemTests()
    {
        // Must come before the panel is built, so that it starts with no banners or group
        // positions from an earlier test.
        BannerSystem.ResetForTests();
        RemoteConfigService.DefaultInstance = remote;
        GameServices.playSoundEffect = (type, _, _, _, _, _) => sounds.Add(type);
        // Nine looks in all. The "Offer" and "Used" texts contain the id, so a test can tell whose
        // label it reads.
        var looks = Earn.Concat(Spend).Concat(Promo).Select(id => new Look(id, "Offer " + id, "Used " + id, SdfShape.Star, Color.White)).ToArray();
        panel = new PromoPanelTemplate("Promotions", looks).Build(s.Canvas).SceneObject.GetComponent<BannerSystem>()!;
    }

    public void Dispose()
    {
        GameServices.playSoundEffect = previousSound;
        RemoteConfigService.DefaultInstance = null!;
        BannerSystem.ResetForTests();
        s.Dispose();
    }

    /// <summary>
    /// Registration order sets the positions in each group, so "watch" is index 0 of the earn group
    /// and "spin" index 1. The predicate, when given, is asked for each banner.
    /// </summary>
    private void RegisterAll(Func<BannerSystem.Banner, bool>? eligible = null)
    {
        foreach (var id in Earn) panel.AddBanner(Kind.Earn, id, null, eligible);
        foreach (var id in Spend) panel.AddBanner(Kind.Spend, id, null, eligible);
        foreach (var id in Promo) panel.AddBanner(Kind.Promo, id, null, eligible);
    }

    /// <summary>
    /// Fills the panel and returns the ids reported through the callback. They must match the slots
    /// from first to last, so each test that fills this way also checks that report and placement
    /// agree.
    /// </summary>
    private string[] Fill()
    {
        var added = new List<string>();
        panel.FillComplete(added.Add);
        Assert.Equal(added, Placed());
        return [.. added];
    }

    /// <summary>
    /// A placed banner is the first child of its slot and its object is named after its id, which
    /// is how ids are read back from the scene.
    /// </summary>
    private string[] Placed() => panel.bannerSlots.Where(slot => slot.ChildCount > 0).Select(slot => slot.GetChild(0).SceneObject.Name).ToArray();

    /// <summary>
    /// Takes placed banners out of their slots but leaves them registered, so the next fill can
    /// choose from them again.
    /// </summary>
    private void Empty()
    {
        foreach (var banner in BannerSystem.banners.Values.Where(b => b.active)) panel.RemoveBanner(banner);
    }

    [Fact]
    public void A_fill_places_one_earn_one_spend_and_one_promotion_and_the_next_fill_the_next_of_each()
    {
        RegisterAll();
        var first = Fill();
        Assert.Equal(["watch", "boards"], first[..2]);
        Empty();
        var second = Fill();
        Assert.Equal(["spin", "shop"], second[..2]);
        // The promotions are shuffled, so the expected id comes from the group's own order: with
        // indices 3, 0, 4, 1, 2 the second fill takes position 1, which is "p0".
        Assert.Equal(Promo[BannerSystem.promoBannerGroup.indices[1]], second[2]);
        Empty();
        // Both small groups have been used up after two fills, so the third starts again at their
        // first banners.
        Assert.Equal(["watch", "boards"], Fill()[..2]); // a group of two keeps its order
        Assert.Equal([0, 1], BannerSystem.earnBannerGroup.indices);
    }

    [Fact]
    public void A_banner_switched_off_remotely_or_by_the_host_is_skipped_and_promotions_take_the_free_places()
    {
        // The remote key is the id behind a fixed prefix. This switches off "watch" and the
        // predicate below rejects "spin", which leaves no earn banner at all.
        remote.Active["gameover_banner_watch"] = false;
        RegisterAll(b => b.ID != "spin");
        var placed = Fill();
        // The spend banner moves up to the first place, and two promotions fill the rest, so all
        // three places are used.
        Assert.Equal("boards", placed[0]);
        Assert.All(placed[1..], id => Assert.Contains(id, Promo));
        Assert.Equal(3, placed.Length);
        Assert.False(BannerSystem.banners["watch"].eligible);
    }

    [Fact]
    public void With_nothing_eligible_nothing_is_placed_and_the_refresh_still_runs()
    {
        RegisterAll(_ => false);
        int refreshed = 0;
        panel.onRefresh = () => refreshed++;
        Assert.Empty(Fill());
        // The refresh runs once per fill even if it placed nothing, and the panel still counts as
        // filled.
        Assert.Equal(1, refreshed);
        Assert.True(panel.filled);
    }

    [Fact]
    public void Groups_of_three_or_more_reshuffle_at_each_wrap_and_smaller_ones_never()
    {
        RegisterAll();
        var orders = new HashSet<string>();
        // Each fill uses one promotion, so forty fills go through the group of five eight times,
        // with a chance of a new order at each wrap.
        for (int i = 0; i < 40; i++)
        {
            Fill();
            Empty();
            orders.Add(string.Join(",", BannerSystem.promoBannerGroup.indices));
            // A shuffle may only reorder: sorted, the indices must still be 0 to 4, or a promotion
            // would be lost or shown twice.
            Assert.Equal([0, 1, 2, 3, 4], BannerSystem.promoBannerGroup.indices.Order());
        }
        // The order is random, so the test asks only for more than one; eight equal orders in a
        // row are very unlikely.
        Assert.True(orders.Count > 1);
        Assert.Equal([0, 1], BannerSystem.spendBannerGroup.indices);
    }

    [Fact]
    public void The_entry_brings_the_banners_in_one_after_another_with_a_whoosh_each()
    {
        RegisterAll();
        // Hidden before the fill, so the entry cannot begin until the panel is shown again.
        panel.SetActive(false);
        Fill();
        Assert.Empty(sounds); // a hidden panel waits until it is shown
        panel.SetActive(true);
        var slots = panel.bannerSlots.Select(slot => slot.GetChild(0).SceneObject).ToArray();
        // The first banner appears as soon as the panel is shown; the others are placed but
        // inactive until their turn.
        Assert.Equal([true, false, false], slots.Select(o => o.ActiveSelf));
        Assert.Equal([6], sounds);
        // Just long enough for the next banner. The second wait of the same length brings the
        // third.
        s.Seconds(0.16f);
        Assert.Equal([true, true, false], slots.Select(o => o.ActiveSelf));
        s.Seconds(0.16f);
        Assert.Equal([6, 6, 6], sounds);
        Assert.All(slots, o => Assert.True(o.ActiveSelf));
        // The last banner is visible before its own animation ends, so completion needs this extra
        // time.
        s.Seconds(0.2f);
        Assert.True(panel.entryAnimationComplete);
        panel.SetActive(false);
        panel.SetActive(true);
        Assert.Equal(3, sounds.Count); // it runs once per panel
    }

    [Fact]
    public void Gamepad_links_run_from_the_top_buttons_through_the_banners_to_the_bottom_ones()
    {
        RegisterAll();
        Fill();
        Button Make(string name) => UI.Building.UINode.NewRect(name, s.Canvas.Transform).SceneObject.AddComponent<Button>();
        Button[] top = [Make("Back"), Make("Title"), Make("Settings")];
        var hidden = Make("Hidden");
        hidden.SceneObject.SetActive(false);
        Button[] bottom = [Make("Replay"), Make("Home")];
        var banners = panel.bannerSlots.Select(slot => slot.GetChild(0).SceneObject.GetComponent<Button>()!).ToArray();

        // The hidden button is passed first to show that inactive buttons are skipped: "Title",
        // the middle of the three visible ones, becomes the upper neighbour, and the hidden one
        // gets no link.
        panel.RefreshControllerNavigation([hidden, .. top], bottom);
        Assert.Same(top[1], banners[0].Navigation.SelectOnUp);
        Assert.Same(banners[1], banners[0].Navigation.SelectOnDown);
        Assert.Same(banners[0], banners[1].Navigation.SelectOnUp);
        Assert.Same(bottom[1], banners[2].Navigation.SelectOnDown);
        Assert.Equal(NavigationMode.Explicit, banners[2].Navigation.Mode);
        // The edges are not symmetrical: each top button leads down to the first banner, but only
        // "Title" is reached going up. The bottom buttons work the same way with the last banner
        // and "Home".
        Assert.All(top, b => Assert.Same(banners[0], b.Navigation.SelectOnDown));
        Assert.All(bottom, b => Assert.Same(banners[2], b.Navigation.SelectOnUp));
        Assert.Null(hidden.Navigation.SelectOnDown);

        // Without a valid bottom button the last banner keeps its own down link.
        var own = Make("Own");
        banners[2].Navigation = banners[2].Navigation with { SelectOnDown = own };
        panel.RefreshControllerNavigation(top, [hidden]);
        Assert.Same(own, banners[2].Navigation.SelectOnDown);
    }

    [Fact]
    public void Fill_states_switch_between_the_offer_and_the_used_up_state()
    {
        RegisterAll();
        var banner = BannerSystem.banners["spin"];
        Assert.False(banner.active);
        // An offer text without a used text shows the offer and keeps the button usable. The call
        // further down, with no offer text, shows the used-up state and disables the button.
        banner.SetFillState("Spin the wheel!", null);
        Assert.Equal((true, false, true), (banner.onAppear!.ActiveSelf, banner.onConsume!.ActiveSelf, banner.button!.Interactable));
        Assert.Equal("Spin the wheel!", banner.onAppearTxt!.Value);
        banner.SetFillState(null, "");
        Assert.Equal((false, true, false), (banner.onAppear.ActiveSelf, banner.onConsume.ActiveSelf, banner.button.Interactable));
        Assert.Equal("Used spin", banner.onConsumeTxt!.Value); // an empty text keeps the label's own
        // An id without a look in the template has no object to attach to, so registering it
        // throws.
        Assert.Throws<InvalidOperationException>(() => panel.AddBanner(Kind.Promo, "missing", null, null));
    }

    [Fact]
    public void A_placed_banner_flashes_its_appearance_again_and_takes_its_icon_and_colours()
    {
        int clicks = 0;
        var banner = panel.AddBanner(Kind.Earn, "watch", () => clicks++, null);
        banner.Flash(); // not placed: nothing
        Assert.False(banner.root.SceneObject.ActiveSelf);
        panel.FillComplete(null);
        // Waits out the entry so the animator is back at "Rest"; otherwise the "Pop" below could
        // be left over from the entry.
        s.Seconds(0.6f);
        var animator = banner.root.SceneObject.GetComponent<Brimlo.Engine.Animation.Animator>()!;
        Assert.Equal("Rest", animator.CurrentStateName);
        banner.Flash();
        Assert.Equal("Pop", animator.CurrentStateName);

        // The icon gets a colour cycle and is hidden first, so the test can see SetButtonIcon
        // switch it on and hand the colour to both the cycle and the button image.
        var iconObject = banner.onAppear!.Transform.Find("Button/Image")!.SceneObject;
        var cycle = iconObject.AddComponent<ImageColourCycle>();
        iconObject.SetActive(false);
        var heart = SdfSprites.Get(SdfShape.Heart);
        var red = new Color(1, 0.2f, 0.3f);
        banner.SetButtonIcon(heart, red);
        Assert.True(iconObject.ActiveSelf);
        Assert.Same(heart, iconObject.GetComponent<SdfImage>()!.Sprite);
        Assert.Equal(red, cycle.colorEnd);
        Assert.Equal(red, banner.onAppear.Transform.Find("Button")!.SceneObject.GetComponent<Image>()!.Color);

        s.Click(banner.button!);
        Assert.Equal(1, clicks);
    }
}
