using Brimlo.Engine;
using Brimlo.Foundation.L10n;

namespace Brimlo.Services.Store;

public static partial class PurchasePacks
{
    /// <summary>A store product that contains other products, optionally offered only inside a date window.</summary>
    public sealed class Pack
    {
        public string? productID;
        public int priceTier = 1;
        public string[]? productIDs;

        /// <summary>The window's start and end (UTC), both exclusive.</summary>
        public DateTime validFrom;
        public DateTime validTo;

        public bool forceInvalid;
        public bool usingDate;
        public string? title_;
        public string? description;

        /// <summary>The complete signed text the pack was read from, header included.</summary>
        public string? raw;

        /// <summary>The translated title; setting it stores a new translation key.</summary>
        public string? title
        {
            get => title_ is null ? null : Translation.Get(title_);
            set => title_ = value;
        }

        public bool isValid => !forceInvalid && isValidOn(Clock.UtcNow);

        public bool isValidOn(DateTime time) => !usingDate || (validFrom < time && time < validTo);

        public void SetValidPeriod(DateTime start, DateTime end)
        {
            validFrom = start;
            validTo = end;
            usingDate = true;
        }
    }
}
