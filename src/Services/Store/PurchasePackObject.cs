using Brimlo.Engine.Content;

namespace Brimlo.Services.Store;

/// <summary>A purchase pack packaged with the game, a data asset under the resource root's "Packs" folder.</summary>
public sealed class PurchasePackObject : DataAsset
{
    public enum Priority { VeryLow = 0, Low = 1, Normal = 2, High = 3, VeryHigh = 4 }

    private const string KeyMarker = "t9n:";

    public string? identifier;
    public string[]? productsToUnlock;
    public string title = "";
    public int priceTier = 1;
    public Priority priority = Priority.Normal;

    /// <summary>A hidden pack is known but never valid, so the store does not offer it.</summary>
    public bool hideFromStore;

    /// <summary>The pack: no date window, and its title key the title without "t9n:" (the identifier when the title is empty).</summary>
    public PurchasePacks.Pack BuildPack() => new()
    {
        productID = identifier,
        productIDs = productsToUnlock,
        forceInvalid = hideFromStore,
        priceTier = priceTier,
        title_ = string.IsNullOrEmpty(title) ? identifier
            : title.StartsWith(KeyMarker, StringComparison.Ordinal) ? title[KeyMarker.Length..] : title,
    };
}
