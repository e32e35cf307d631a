/*
 * Checks how OfferPopupController chooses the next offer, using a clock moved by hand and a seeded
 * random source. Add registers an offer that is eligible unless a test says otherwise; Show moves
 * the clock a millisecond, asks for one offer and returns its tag, or null when none came. The
 * controller's offers are static, so it is reset both before and after each test. The tests then
 * read the returned tags, or the view counts and enabled flags kept on the offers themselves.
 */
using Brimlo.Engine;
using Brimlo.Services.Messages;
using Brimlo.Services.Promo;
using Brimlo.Services.Tests.Messages;
using Brimlo.Services.Tests.Support;
using Offer = Brimlo.Services.Promo.OfferPopupController.Offer;
using Popup = Brimlo.Services.Messages.KelmorMessages.Popup;

namespace Brimlo.Services.Tests.Promo;

[Collection(MessageHub.Collection)]
public sealed class OfferSchedulerTests : IDisposable
{
    private readonly MessageHub hub = new();
    private readonly ContentScope clock = new();
    private readonly List<string> shown = [];

    public OfferSchedulerTests()
    {
        OfferPopupController.ResetForTests();
        // Offers level on views are drawn at random; a fixed seed makes the 400 draws below come
        // out the same on each run.
        GameRandom.Seed(23);
    }

    public void Dispose()
    {
        OfferPopupController.ResetForTests();
        clock.Dispose();
        hub.Dispose();
    }

    /// <summary>
    /// Cool-off and warm-up are in seconds, and their defaults of 0 leave an offer available from
    /// the first Show. The popup's head repeats the tag, so a raised popup can be traced to its
    /// offer.
    /// </summary>
    private static Offer Add(string tag, int priority = 0, float cooloff = 0, float warmup = 0, int group = 0, Func<bool>? eligible = null) =>
        OfferPopupController.AddOffer(tag, group, 0, priority, new Popup { head = tag }, eligible ?? (() => true), cooloff, warmup);

    private string? Show(int group = 0, int minimumPriority = 0)
    {
        int before = shown.Count;
        clock.Advance(0.001); // availability is strictly before now
        bool any = OfferPopupController.ShowAnOffer(o => shown.Add(o.tag!), group, minimumPriority);
        // The result must agree with the callback, which also makes the last entry of the list the
        // one added by this call.
        Assert.Equal(any, shown.Count > before);
        return any ? shown[^1] : null;
    }

    [Fact]
    public void An_offer_needs_a_condition_that_holds_its_group_and_the_minimum_priority()
    {
        // At priority 5 this would win group 0 if a missing condition counted as one that holds.
        OfferPopupController.AddOffer("no condition", 0, 0, 5, new Popup(), null, 0, 0);
        bool wanted = false;
        Add("conditional", priority: 1, eligible: () => wanted);
        Add("other group", priority: 9, group: 1);
        Assert.Null(Show());
        wanted = true;
        Assert.Equal("conditional", Show());
        Assert.Null(Show(minimumPriority: 2));
        Assert.Equal("other group", Show(group: 1));
    }

    [Fact]
    public void Warm_up_and_cool_off_hold_an_offer_back_and_a_negative_cool_off_shows_it_once()
    {
        var warm = Add("warm", warmup: 10, cooloff: 60);
        var once = Add("once", cooloff: -1);
        Assert.Equal("once", Show());
        Assert.Null(Show());
        clock.Advance(10);
        Assert.Equal("warm", Show());
        // Warm was shown at 10.003 s, so its 60 s end at 70.003. The next two calls ask at 69.904,
        // too early, and at 70.005.
        clock.Advance(59.9);
        Assert.Null(Show());
        clock.Advance(0.1);
        Assert.Equal("warm", Show());
        Assert.Equal((2, 1, false), (warm.views, once.views, once.enabled));
    }

    [Fact]
    public void The_leading_run_compares_views_only_so_a_lower_priority_with_as_few_views_joins_it()
    {
        var a = Add("A", priority: 2);
        var b = Add("B", priority: 1);
        var counts = new Dictionary<string, int> { ["A"] = 0, ["B"] = 0 };
        for (int i = 0; i < 400; i++)
        {
            // Showing an offer adds a view, so both counts go back to 0 each round to keep the two
            // level.
            a.views = b.views = 0;
            counts[Show()!]++;
        }
        // Two equal chances give about 200 of 400; if priority decided, A would have all 400.
        Assert.InRange(counts["A"], 140, 260);

        a.views = 1;
        b.views = 0;
        Assert.Equal("A", Show()); // A leads on priority and B's views differ from A's
    }

    [Fact]
    public void Without_a_show_callback_the_popup_is_raised_with_no_refresh_or_cool_off_and_views_still_count()
    {
        var raised = new List<string?>();
        KelmorMessages.showPopup += p => raised.Add(p.head);
        int refreshed = 0;
        // Both offers have an hour's cool-off. Had the first two shows started it, the later
        // calls, milliseconds apart, would find neither.
        var a = OfferPopupController.AddOffer("A", new Popup { head = "A" }, () => true, _ => refreshed++, 3600, 0);
        var b = Add("B", cooloff: 3600);
        clock.Advance(1);
        Assert.True(OfferPopupController.ShowAnOffer(0, 0));
        Assert.True(OfferPopupController.ShowAnOffer(0, 0));
        Assert.Equal(["A", "B"], raised.Order()); // the one shown first has a view more, so the other comes next
        Assert.Equal((1, 1, 0), (a.views, b.views, refreshed));

        // With the callback the refresh runs first and the cool-off starts.
        a.views = 0;
        b.views = 1;
        Assert.Equal("A", Show());
        Assert.Equal(1, refreshed);
        // A is now cooling off for 3600 s, which leaves B in spite of its extra view, and after B
        // nothing.
        Assert.Equal("B", Show());
        Assert.Null(Show());
    }

    [Fact]
    public void Switching_a_tag_changes_only_the_first_offer_registered_under_it()
    {
        var first = Add("sale");
        var second = Add("sale");
        OfferPopupController.SetDisabled("sale");
        Assert.Equal((false, true), (first.enabled, second.enabled));
        // Tags are matched with their case, so this must not reach the second offer either.
        OfferPopupController.SetDisabled("SALE");
        Assert.True(second.enabled);
        OfferPopupController.SetEnabled("sale");
        Assert.True(first.enabled);
    }
}
