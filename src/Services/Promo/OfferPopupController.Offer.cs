using Popup = Brimlo.Services.Messages.KelmorMessages.Popup;

namespace Brimlo.Services.Promo;

public sealed partial class OfferPopupController
{
    /// <summary>One registered offer and its showing state.</summary>
    public sealed class Offer
    {
        public string? tag;
        public Popup? popup;

        /// <summary>The host's condition; an offer without one is never shown.</summary>
        public Func<bool>? isEligible;

        public int views;

        /// <summary>Seconds after a showing before the offer can show again; negative: it shows once.</summary>
        public float cooloffPeriod;

        public float warmupPeriod;

        /// <summary>The offer can show strictly after this moment (UTC).</summary>
        public DateTime available;

        public int groupIdx;
        public int template;
        public Action<Popup>? refreshPopup;
        public bool enabled = true;
        public int priority;
    }
}
