using System.Collections;
using Brimlo.Engine;
using Brimlo.Engine.Toolkit;
using Brimlo.Foundation.Host;

namespace Brimlo.Services.Promo;

/// <summary>
/// The game-over promotion panel: three banner slots (the panel's first three children) filled from the host's
/// banners of three kinds — at most one way to earn, at most one way to spend, promotions for the rest — each
/// kind visited in its own shuffled order, so successive fills show different banners. Each banner can be
/// switched off remotely ("gameover-banner-" + its id). The placed banners enter one after another with a
/// whoosh. Banner objects wait under the child "Banners" while they are not placed.
/// </summary>
public sealed partial class BannerSystem : Component
{
    public enum BannerType { Earn = 0, Spend = 1, Promo = 2 }

    public const int NUM_BANNER_SLOTS = 3;

    /// <summary>The sound the entry animation plays per banner (the game's "UI_WooshIn").</summary>
    public const byte WooshInSound = 6;

    public Transform[] bannerSlots = new Transform[NUM_BANNER_SLOTS];
    public float bannerSequenceDelay = 0.15f;

    public static Transform? bannerRoot;
    public static Dictionary<string, Banner> banners = new(StringComparer.Ordinal);
    public static BannerGroup earnBannerGroup = new(), spendBannerGroup = new(), promoBannerGroup = new();

    public System.Action? onRefresh;
    public bool setup;
    public readonly List<Banner> earn = [], spend = [], promo = [];
    public bool filled;
    public Action<string>? onBannerAdded;
    public bool entryAnimationComplete;

    protected override void OnCreate() => Setup();

    /// <summary>Forgets the process-wide banners and rotations (tests start from a fresh process's state).</summary>
    internal static void ResetForTests()
    {
        bannerRoot = null;
        banners = new Dictionary<string, Banner>(StringComparer.Ordinal);
        earnBannerGroup = new BannerGroup();
        spendBannerGroup = new BannerGroup();
        promoBannerGroup = new BannerGroup();
    }

    /// <summary>Takes the first three children as the slots and "Banners" as the banners' waiting place (once).</summary>
    public void Setup()
    {
        if (setup) return;
        if (Transform.ChildCount < NUM_BANNER_SLOTS)
            throw new InvalidOperationException($"the promotion panel '{SceneObject.Name}' needs {NUM_BANNER_SLOTS} slot children");
        for (int i = 0; i < NUM_BANNER_SLOTS; i++) bannerSlots[i] = Transform.GetChild(i);
        bannerRoot = Transform.Find("Banners") ?? throw new InvalidOperationException($"the promotion panel '{SceneObject.Name}' has no \"Banners\" child");
        banners = new Dictionary<string, Banner>(StringComparer.Ordinal);
        setup = true;
    }

    /// <summary>Registers a banner of a kind; its object is the child of "Banners" named by the id. A later one with the same id replaces it in the map.</summary>
    public Banner AddBanner(BannerType kind, string ID, System.Action? onClick, Func<Banner, bool>? eligibilityCheck)
    {
        Setup();
        var banner = new Banner(ID, onClick, eligibilityCheck);
        switch (kind)
        {
            case BannerType.Earn: earn.Add(banner); break;
            case BannerType.Spend: spend.Add(banner); break;
            case BannerType.Promo: promo.Add(banner); break;
        }
        banners[ID] = banner;
        return banner;
    }

    /// <summary>Fills the empty slots: one earn, one spend, then promotions, three at most; <paramref name="onAdded"/> hears each banner placed.</summary>
    public void FillComplete(Action<string>? onAdded)
    {
        onBannerAdded = onAdded;
        earnBannerGroup.Setup([.. earn]);
        spendBannerGroup.Setup([.. spend]);
        promoBannerGroup.Setup([.. promo]);
        int placed = 0;
        earnBannerGroup.Evaluate(ref placed, AddBanner, 1);
        spendBannerGroup.Evaluate(ref placed, AddBanner, 1);
        promoBannerGroup.Evaluate(ref placed, AddBanner, -1);
        filled = true;
        if (SceneObject.ActiveInHierarchy) StartRoutine(AnimateEntry());
        onRefresh?.Invoke();
        onBannerAdded = null;
    }

    /// <summary>Moves the banner into the first empty slot and shows it; nothing when every slot is taken.</summary>
    public void AddBanner(Banner banner)
    {
        ArgumentNullException.ThrowIfNull(banner);
        var slot = bannerSlots.FirstOrDefault(static s => s is not null && s.ChildCount == 0);
        if (slot is null) return;
        banner.root.SetParent(slot, keepWorld: false);
        banner.SetActive(true);
        onBannerAdded?.Invoke(banner.ID);
    }

    /// <summary>Hides the banner and puts it back under "Banners".</summary>
    public void RemoveBanner(Banner banner)
    {
        ArgumentNullException.ThrowIfNull(banner);
        banner.SetActive(false);
        if (bannerRoot is not null) banner.root.SetParent(bannerRoot, keepWorld: false);
    }

    /// <summary>Shows or hides the panel; shown after a fill whose entry has not run to its end, the entry starts.</summary>
    public void SetActive(bool active)
    {
        SceneObject.SetActive(active);
        if (active && filled && !entryAnimationComplete && IsActiveAndEnabled) StartRoutine(AnimateEntry());
    }

    /// <summary>Brings the placed banners in one after another, each with a whoosh, <see cref="bannerSequenceDelay"/> apart in game time.</summary>
    public IEnumerator AnimateEntry()
    {
        foreach (var slot in bannerSlots)
        {
            if (slot.ChildCount == 1) slot.GetChild(0).SceneObject.SetActive(false);
            else slot.SceneObject.SetActive(false);
        }
        foreach (var slot in bannerSlots)
        {
            if (!slot.SceneObject.ActiveSelf) continue;
            GameServices.playSoundEffect(WooshInSound, 1f, 1f, false, false, null);
            if (slot.ChildCount > 0) slot.GetChild(0).SceneObject.SetActive(true);
            yield return Wait.Seconds(bannerSequenceDelay);
        }
        entryAnimationComplete = true;
    }

    /// <summary>The buttons whose own object is switched on, in order.</summary>
    public static Button[] GetValidButtons(Button[]? buttons) =>
        buttons is null ? [] : buttons.Where(static b => EngineObject.IsAlive(b) && b.SceneObject.ActiveSelf).ToArray();

    /// <summary>
    /// Links the placed banners' buttons into the screen's gamepad navigation: top to bottom among themselves,
    /// the first up to the middle top button, the last down to the middle bottom button; the top and bottom
    /// buttons link back to the first and last banner.
    /// </summary>
    public void RefreshControllerNavigation(Button[]? topButtons, Button[]? bottomButtons)
    {
        var top = GetValidButtons(topButtons);
        var bottom = GetValidButtons(bottomButtons);
        int occupied = 0;
        while (occupied < NUM_BANNER_SLOTS && bannerSlots[occupied].ChildCount > 0) occupied++;
        if (occupied == 0) return;

        var present = new List<Button>(occupied);
        for (int i = 0; i < occupied; i++)
        {
            var button = bannerSlots[i].SceneObject.GetComponentInChildren<Button>(includeInactive: true);
            if (button is not null && button.Interactable) present.Add(button);
        }
        var links = present.Select(static b => b.Navigation with { Mode = NavigationMode.Explicit }).ToArray();
        for (int i = 0; i < present.Count; i++)
        {
            if (i == 0 && top.Length > 0) links[i].SelectOnUp = top[top.Length / 2];
            if (i + 1 < present.Count)
            {
                links[i].SelectOnDown = present[i + 1];
                links[i + 1].SelectOnUp = present[i];
            }
            else if (bottom.Length > 0) links[i].SelectOnDown = bottom[bottom.Length / 2];
        }
        for (int i = 0; i < present.Count; i++) present[i].Navigation = links[i];

        Selectable? first = present.Count > 0 ? present[0] : null, last = present.Count > 0 ? present[^1] : null;
        foreach (var button in top)
            if (button.Interactable) button.Navigation = button.Navigation with { SelectOnDown = first };
        foreach (var button in bottom)
            if (button.Interactable) button.Navigation = button.Navigation with { SelectOnUp = last };
    }
}
