using Brimlo.Engine;
using Brimlo.Foundation.Util;
using Brimlo.Services.Messages;
using Popup = Brimlo.Services.Messages.KelmorMessages.Popup;

namespace Brimlo.Services.Promo;

/// <summary>
/// Chooses which promotional offer to show when the host asks for one of a group: among the enabled offers
/// past their warm-up or cool-off whose condition holds, the highest priority with the fewest views, at
/// random among those level on views. A showing counts a view and starts the offer's cool-off. The offers live
/// in memory for the process; times are read from the device clock in UTC.
/// </summary>
public sealed partial class OfferPopupController
{
    private static OfferPopupController? _instance;

    public static OfferPopupController instance => _instance ??= new OfferPopupController();

    public readonly List<Offer> offers = [];

    private OfferPopupController() { }

    internal static void ResetForTests() => _instance = null;

    /// <summary>Registers an offer with no views, first available once its warm-up has passed.</summary>
    public static Offer AddOffer(string tag, int group, int template, int priority, Popup popup, Func<bool>? isEligible,
        Action<Popup>? refreshPopup, float cooloffPeriod, float warmupPeriod)
    {
        var offer = new Offer
        {
            tag = tag,
            popup = popup,
            isEligible = isEligible,
            cooloffPeriod = cooloffPeriod,
            warmupPeriod = warmupPeriod,
            available = Clock.UtcNow.AddSeconds(warmupPeriod),
            groupIdx = group,
            template = template,
            refreshPopup = refreshPopup,
            priority = priority,
        };
        instance.offers.Add(offer);
        return offer;
    }

    public static Offer AddOffer(string tag, Popup popup, Func<bool>? isEligible, float cooloffPeriod, float warmupPeriod) =>
        AddOffer(tag, 0, 0, 0, popup, isEligible, null, cooloffPeriod, warmupPeriod);

    public static Offer AddOffer(string tag, Popup popup, Func<bool>? isEligible, Action<Popup>? refreshPopup, float cooloffPeriod, float warmupPeriod) =>
        AddOffer(tag, 0, 0, 0, popup, isEligible, refreshPopup, cooloffPeriod, warmupPeriod);

    public static Offer AddOffer(string tag, int group, Popup popup, Func<bool>? isEligible, float cooloffPeriod, float warmupPeriod) =>
        AddOffer(tag, group, 0, 0, popup, isEligible, null, cooloffPeriod, warmupPeriod);

    public static Offer AddOffer(string tag, int group, Popup popup, Func<bool>? isEligible, Action<Popup>? refreshPopup, float cooloffPeriod, float warmupPeriod) =>
        AddOffer(tag, group, 0, 0, popup, isEligible, refreshPopup, cooloffPeriod, warmupPeriod);

    public static Offer AddOffer(string tag, int group, int template, Popup popup, Func<bool>? isEligible, float cooloffPeriod, float warmupPeriod) =>
        AddOffer(tag, group, template, 0, popup, isEligible, null, cooloffPeriod, warmupPeriod);

    public static Offer AddOffer(string tag, int group, int template, int priority, Popup popup, Func<bool>? isEligible, float cooloffPeriod, float warmupPeriod) =>
        AddOffer(tag, group, template, priority, popup, isEligible, null, cooloffPeriod, warmupPeriod);

    public static Offer AddOffer(string tag, int group, int template, Popup popup, Func<bool>? isEligible, Action<Popup>? refreshPopup, float cooloffPeriod, float warmupPeriod) =>
        AddOffer(tag, group, template, 0, popup, isEligible, refreshPopup, cooloffPeriod, warmupPeriod);

    public static void SetEnabled(string tag) => Set(tag, true);

    public static void SetDisabled(string tag) => Set(tag, false);

    /// <summary>Switches the first registered offer of the tag on or off; other offers of that tag keep their state.</summary>
    public static void Set(string tag, bool enabled)
    {
        foreach (var offer in instance.offers)
        {
            if (offer.tag is null || !KelmorString.Compare(offer.tag, tag)) continue;
            offer.enabled = enabled;
            return;
        }
    }

    public static void ForEachOffer(Action<Offer> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        foreach (var offer in instance.offers.ToArray()) callback(offer);
    }

    public static bool ShowAnOffer(int group, int minimumPriority) => ShowAnOffer(null, group, minimumPriority);

    /// <summary>
    /// Chooses one offer of the group at or above the priority and shows it: through the callback (after its
    /// refresh, then starting its cool-off), or without one by raising its popup. False when none qualified.
    /// </summary>
    public static bool ShowAnOffer(Action<Offer>? show, int group, int minimumPriority)
    {
        var now = Clock.UtcNow;
        var candidates = new List<Offer>();
        foreach (var offer in instance.offers)
            if (offer.groupIdx == group && offer.priority >= minimumPriority && offer.available < now && offer.enabled &&
                offer.isEligible is { } eligible && eligible())
                candidates.Add(offer);
        if (candidates.Count == 0) return false;

        // Stable: level offers keep registration order.
        candidates = candidates.OrderByDescending(o => o.priority).ThenBy(o => o.views).ToList();
        int run = 1;
        while (run < candidates.Count && candidates[run].views == candidates[run - 1].views) run++;
        var chosen = run == 1 ? candidates[0] : candidates[GameRandom.Range(0, run)];

        if (show is not null)
        {
            if (chosen.refreshPopup is { } refresh && chosen.popup is not null) refresh(chosen.popup);
            show(chosen);
            if (chosen.cooloffPeriod >= 0) chosen.available = Clock.UtcNow.AddSeconds(chosen.cooloffPeriod);
            else chosen.enabled = false;
        }
        else if (chosen.popup is not null)
        {
            KelmorMessages.ShowPopup(chosen.popup);
        }
        chosen.views++;
        return true;
    }
}
