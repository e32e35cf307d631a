/*
 * Checks how PurchasePacks reads, verifies, caches and indexes packs of store items. Packs arrive
 * in two ways: as packaged JSON files written through the scope, or as signed texts that ParsePack
 * turns into a pack or rejects with null. The pack list and the index from item to packs are
 * static, so they are reset around each test, and a reset in mid-test plays the next launch, with
 * only the files on disk left. LoadAllFromCache has to run before AddPack or a look-up by item,
 * while ParsePack works without it.
 */
using Brimlo.Foundation.Tests.Util;
using Brimlo.Services.Store;
using Brimlo.Services.Tests.Support;

namespace Brimlo.Services.Tests.Store;

public sealed class PurchasePacksTests : IDisposable
{
    private readonly ContentScope scope = new();

    /// <summary>
    /// Field initialisers run first, so the scope has already switched to a scratch data folder
    /// when the reset runs. Dispose resets before it lets the scope go, for the same reason.
    /// </summary>
    public PurchasePacksTests() => PurchasePacks.ResetForTests();

    public void Dispose()
    {
        PurchasePacks.ResetForTests();
        scope.Dispose();
    }

    private static long FileTime(DateTime utc) => utc.ToFileTimeUtc();

    private static string Signed(string body) => SigningTestKey.Signed(body);

    /// <summary>
    /// Items is raw JSON, so a test can pass something that is not a list. Extra follows it
    /// directly and therefore has to begin with a comma.
    /// </summary>
    private static string Body(string id, string extra = "", string items = "[\"coins_500\", \"board_neon\"]") =>
        $"{{ \"productID\": \"{id}\", \"title\": \"pack.{id}\", \"description\": \"A bundle\", \"items\": {items}{extra} }}\n";

    /// <summary>
    /// Both ends are written as Windows file times, whole numbers of 100 ns steps, and are counted
    /// from the scope's scripted clock rather than the real one.
    /// </summary>
    private string Window(double fromHours, double toHours) =>
        $", \"availableFrom\": {FileTime(scope.Now.AddHours(fromHours))}, \"availableTo\": {FileTime(scope.Now.AddHours(toHours))}";

    [Fact]
    public void Packaged_packs_load_by_priority_and_take_their_title_key_from_the_title_or_identifier()
    {
        // Packaged files use other keys than the signed texts: "identifier" and "productsToUnlock"
        // here, "productID" and "items" in Body.
        scope.Package("Packs/a_starter.json", """{ "identifier": "starter", "productsToUnlock": ["coins_500"], "title": "t9n:pack.starter", "priority": "Low" }""");
        scope.Package("Packs/b_mega.json", """{ "identifier": "mega", "productsToUnlock": ["coins_5000", "coins_500"], "priority": "VeryHigh", "priceTier": 5 }""");
        scope.Package("Packs/c_hidden.json", """{ "identifier": "hidden", "title": "Hidden deal", "hideFromStore": true }""");
        PurchasePacks.LoadAllFromCache();
        PurchasePacks.LoadAllFromResources();

        // Hidden names no priority and lands between VeryHigh and Low, so the order does not
        // follow the file names.
        Assert.Equal(["mega", "hidden", "starter"], PurchasePacks.GetPackIDs());
        // Three cases: the "t9n:" prefix is cut off, a missing title falls back to the identifier,
        // and a title without the prefix stays as it is.
        Assert.Equal(["pack.starter", "mega", "Hidden deal"], new[] { "starter", "mega", "hidden" }.Select(id => PurchasePacks.GetPackFromPackProductID(id)!.title_));
        Assert.Equal(5, PurchasePacks.GetPackFromPackProductID("mega")!.priceTier);
        // A pack hidden from the store drops out of this list only; the look-ups by identifier
        // above still find it.
        Assert.Equal(["mega", "starter"], PurchasePacks.GetAllValidPacks().Select(p => p.productID));
        Assert.Equal(["mega", "starter"], PurchasePacks.GetPacksFromBundledItemProductID("coins_500")!.Select(p => p.productID).Order());
    }

    [Fact]
    public void A_packaged_identifier_registered_twice_stops_the_load_and_keeps_the_packs_before_it()
    {
        // Priority puts "late" behind the duplicate. Its absence shows that the load ends at the
        // duplicate instead of skipping it.
        scope.Package("Packs/a.json", """{ "identifier": "starter", "priority": "High" }""");
        scope.Package("Packs/b.json", """{ "identifier": "starter", "priority": "Normal" }""");
        scope.Package("Packs/c.json", """{ "identifier": "late", "priority": "VeryLow" }""");
        PurchasePacks.LoadAllFromCache();
        PurchasePacks.LoadAllFromResources();
        Assert.Equal(["starter"], PurchasePacks.GetPackIDs());
        Assert.Contains(scope.Errors, e => e.Contains("already registered"));
    }

    [Fact]
    public void A_signed_pack_is_cached_and_found_again_at_the_next_launch_and_a_tampered_copy_is_skipped()
    {
        PurchasePacks.LoadAllFromCache();
        var summer = PurchasePacks.ParsePack(Signed(Body("summer")))!;
        var winter = PurchasePacks.ParsePack(Signed(Body("winter")))!;
        // Adding and caching are separate steps: winter is cached without ever being added, and
        // both packs have to come back from disk after the reset.
        PurchasePacks.AddPack(summer);
        PurchasePacks.CachePack(summer);
        PurchasePacks.CachePack(winter);
        Assert.Equal(["coins_500", "board_neon"], summer.productIDs!);

        // Someone edits the cached winter pack on disk: the body changes, the signature line stays.
        var winterFile = PurchasePacks.fileCache.GetPath("winter");
        File.WriteAllText(winterFile, File.ReadAllText(winterFile).Replace("coins_500", "coins_99999"));

        PurchasePacks.ResetForTests(); // the next launch
        PurchasePacks.LoadAllFromCache();
        Assert.Equal(["summer"], PurchasePacks.GetPackIDs());
        Assert.Equal(summer.raw, PurchasePacks.GetPackFromPackProductID("summer")!.raw);
        // The altered pack is dropped before its items are indexed, so the edited item leads to no
        // pack.
        Assert.Null(PurchasePacks.GetPacksFromBundledItemProductID("coins_99999"));

        // This pack object dates from before the reset, and it still serves to remove the cached
        // file.
        PurchasePacks.UnCachePack(summer);
        PurchasePacks.ResetForTests();
        PurchasePacks.LoadAllFromCache();
        Assert.Empty(PurchasePacks.GetAllPacks());
    }

    /// <summary>
    /// Hours are offsets from the scope's clock, because this static data is made without a scope.
    /// The clock stands still during the test, so 0 is exactly now, and an end that equals now lies
    /// outside the window.
    /// </summary>
    public static TheoryData<string, double, double, bool> Windows() => new()
    {
        { "running", -1, 1, true },
        { "expired", -2, -1, false },
        { "not yet valid", 1, 2, false },
        { "starts now", 0, 1, false },
        { "ends now", -1, 0, false },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void A_window_holds_strictly_between_its_ends(string what, double fromHours, double toHours, bool valid)
    {
        var pack = PurchasePacks.ParsePack(Signed(Body("deal", Window(fromHours, toHours))));
        // The flag says that both ends were given, not that the window is open; it is true for the
        // expired row as well.
        Assert.True(pack is { usingDate: true }, what);
        Assert.Equal(valid, pack!.isValid);
    }

    [Fact]
    public void One_end_alone_is_no_window()
    {
        // A start 30 days ahead would make the pack invalid today if it counted alone. Without an
        // end it is ignored, even for the earliest date there is.
        var pack = PurchasePacks.ParsePack(Signed(Body("deal", $", \"availableFrom\": {FileTime(scope.Now.AddDays(30))}")))!;
        Assert.False(pack.usingDate);
        Assert.True(pack.isValid);
        Assert.True(pack.isValidOn(DateTime.MinValue));
    }

    /// <summary>
    /// Apart from the first three rows the signature matches its text, so those are turned down for
    /// their content. 1.5e17 is a number but not written as an integer, and -5 is no file time,
    /// since these cannot be negative.
    /// </summary>
    public static TheoryData<string, string?> Rejected() => new()
    {
        { "no text", null },
        { "unsigned", Body("deal") },
        { "tampered", Signed(Body("deal")).Replace("A bundle", "A free bundle") },
        { "not an object", Signed("[1, 2]\n") },
        { "items not an array", Signed(Body("deal", items: "\"coins_500\"")) },
        { "window not an integer", Signed(Body("deal", ", \"availableFrom\": 1.5e17, \"availableTo\": 1")) },
        { "window outside the dates", Signed(Body("deal", ", \"availableFrom\": -5, \"availableTo\": 1")) },
        { "body not JSON", Signed("{ productID: \n") },
    };

    [Theory]
    [MemberData(nameof(Rejected))]
    public void Texts_that_are_not_signed_valid_packs_give_none(string what, string? text) => Assert.True(PurchasePacks.ParsePack(text) is null, what);

    [Fact]
    public void Items_that_are_not_texts_become_empty_entries_and_a_missing_list_gives_none()
    {
        // Entries keep their places: three go in and three come out, with the number and the null
        // turned into empty texts.
        Assert.Equal(["coins_500", "", ""], PurchasePacks.ParsePack(Signed(Body("deal", items: "[\"coins_500\", 7, null]")))!.productIDs!);
        Assert.Null(PurchasePacks.ParsePack(Signed("{ \"productID\": \"bare\" }\n"))!.productIDs);
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("nested/pack")]
    [InlineData("..")]
    [InlineData("back\\slash")]
    public void A_pack_whose_identifier_is_not_a_plain_file_name_is_refused_by_the_cache(string id)
    {
        PurchasePacks.LoadAllFromCache();
        // A backslash has to be doubled inside JSON; parsing turns it back into one, which the
        // next check confirms. ParsePack accepts such identifiers, and only the cache turns them
        // down.
        var pack = PurchasePacks.ParsePack(Signed(Body(id.Replace("\\", "\\\\"))))!;
        Assert.Equal(id, pack.productID);
        PurchasePacks.CachePack(pack);
        PurchasePacks.UnCachePack(pack);
        // One error comes from caching and one from uncaching; both log the refusal and return
        // without throwing.
        Assert.Equal(2, scope.Errors.Count(e => e.Contains("not a plain file name")));
        Assert.Empty(Directory.GetFiles(scope.DataFolder, "*.data", SearchOption.AllDirectories));
        Assert.Equal(0, PurchasePacks.fileCache.FileCount());
    }

    [Fact]
    public void Removing_a_pack_drops_it_from_the_list_and_from_its_items()
    {
        PurchasePacks.LoadAllFromCache();
        // Both packs hold coins_500 but only this one holds board_neon, so removing it shortens
        // one item's list and empties the other.
        var a = PurchasePacks.ParsePack(Signed(Body("a", items: "[\"coins_500\", \"board_neon\"]")))!;
        var b = PurchasePacks.ParsePack(Signed(Body("b", items: "[\"coins_500\"]")))!;
        PurchasePacks.AddPack(a);
        PurchasePacks.AddPack(b);
        // A second pack with a known identifier throws and leaves the list at two.
        Assert.Throws<ArgumentException>(() => PurchasePacks.AddPack(PurchasePacks.ParsePack(Signed(Body("a")))!));
        Assert.Equal(2, PurchasePacks.GetAllPacks().Length);

        PurchasePacks.RemovePack(a);
        Assert.Equal(["b"], PurchasePacks.GetAllPacks().Select(p => p.productID));
        Assert.Equal(["b"], PurchasePacks.GetPacksFromBundledItemProductID("coins_500")!.Select(p => p.productID));
        // An item whose last pack is gone gives null, not an empty list, so callers have to check
        // for it.
        Assert.Null(PurchasePacks.GetPacksFromBundledItemProductID("board_neon"));
    }

    [Fact]
    public void Before_the_first_cache_load_the_item_index_cannot_be_used()
    {
        var pack = PurchasePacks.ParsePack(Signed(Body("a")))!;
        Assert.Throws<InvalidOperationException>(() => PurchasePacks.AddPack(pack));
        Assert.Throws<InvalidOperationException>(() => PurchasePacks.GetPacksFromBundledItemProductID("coins_500"));
    }

    [Theory]
    [InlineData(990_000, "0.99")]
    [InlineData(1_990_000, "1.99")]
    [InlineData(0, "0")]
    public void A_product_price_reads_exactly_from_micros(long micros, string price)
    {
        var product = new StoreProduct { priceAmountMicros = micros };
        // A decimal cannot be an attribute argument, so the price comes as text. 1,990,000 micros
        // divided by a million must give exactly 1.99.
        Assert.Equal(decimal.Parse(price, System.Globalization.CultureInfo.InvariantCulture), product.localizedPrice);
        // Writing the price back through its setter must restore the same micros, with nothing
        // lost on the way.
        product.localizedPrice = product.localizedPrice;
        Assert.Equal(micros, product.priceAmountMicros);
        Assert.False(RatingDialog.available);
    }
}
