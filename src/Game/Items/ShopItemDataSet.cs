using System.Text.Json.Serialization;
using Brimlo.Engine.Content;
using Brimlo.Engine.Rendering;
using Brimlo.Foundation.Host;
using Brimlo.Foundation.L10n;

namespace Brimlo.Game.Items;

/// <summary>The shop catalogue (resource root + "/ShopItemDataSet").</summary>
public sealed class ShopItemDataSet : DataAsset
{
    public enum ProductType { NONE = 0, COINS = 1, PACK = 2, TEMPLATEPOWERUP = 3 }

    public sealed class PackItem
    {
        public ProductType type;
        public int value;

        public PackItem() { }
        public PackItem(ProductType type, int value) { this.type = type; this.value = value; }
    }

    public sealed class ShopItemData
    {
        public string ID = "";
        public bool consumable;
        public ProductType type;
        public string icon = "";
        public string iconPrefab = "";
        public int value;
        public PackItem[] packItems = [];
        public Color mainColor = Color.White;
        public Color secondaryColor = Color.White;

        public ShopItemData() { }

        public ShopItemData(string id, ProductType type, bool consumable, int value, Color mainColor, Color secondaryColor, string icon, string iconPrefab)
        {
            ID = id;
            this.type = type;
            this.consumable = consumable;
            this.value = value;
            this.mainColor = mainColor;
            this.secondaryColor = secondaryColor;
            this.icon = icon;
            this.iconPrefab = iconPrefab;
        }

        public string GetTitle() => Translation.Get(ID) ?? ID;
        public string GetDescription() => Translation.Get(ID + ".desc") ?? ID + ".desc";
    }

    public ShopItemData[]? data;
    [JsonIgnore] public Dictionary<string, int>? indexLookup;

    private static ShopItemDataSet? loaded;

    public static string Path => (Global.ResourceRoot ?? "") + "/ShopItemDataSet";

    /// <summary>The shop table, loaded on first use and again once it was unloaded; none while it is missing.</summary>
    public static ShopItemDataSet? instance
    {
        get
        {
            if (!Resources.IsLoaded(loaded))
            {
                loaded = Resources.Load<ShopItemDataSet>(Path);
                loaded?.BuildLookup();
            }
            return loaded;
        }
    }

    internal static void Unload() => loaded = null;

    /// <summary>Builds the identifier look-up once (a later duplicate wins).</summary>
    public void BuildLookup()
    {
        if (data is null || indexLookup is not null) return;
        indexLookup = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < data.Length; i++) indexLookup[data[i].ID] = i;
    }

    /// <summary>The item with an identifier, none when unknown.</summary>
    public ShopItemData? GetItem(string id)
    {
        BuildLookup();
        return data is not null && indexLookup is not null && indexLookup.TryGetValue(id, out var i) ? data[i] : null;
    }
}
