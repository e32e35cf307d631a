namespace Brimlo.Services.Store;

/// <summary>A product as a store describes it.</summary>
public sealed class StoreProduct
{
    public string? productIdentifier;
    public string? localizedTitle;
    public string? localizedDescription;

    /// <summary>The price as the store formats it.</summary>
    public string? price;

    public string? priceCurrencyCode;

    /// <summary>The price in millionths of the currency unit.</summary>
    public long priceAmountMicros;

    public DateTime validTil;

    /// <summary>The price in currency units: exact on reading; on writing times a million in double precision, truncated toward zero.</summary>
    public decimal localizedPrice
    {
        get => priceAmountMicros / 1_000_000m;
        set => priceAmountMicros = (long)Math.Truncate((double)value * 1_000_000.0);
    }
}

/// <summary>The in-app review prompt. This platform has none.</summary>
public static class RatingDialog
{
    public static bool available => false;

    public static void OfferQuickReview() { }

    public static void WriteReview() { }
}
