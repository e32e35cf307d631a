/*
 * Draws a whole game-over screen in a real window and checks the saved picture's size and the
 * state of the panel. The test builds a backdrop, fills the promotion panel, adds a notification
 * area with one message, and then lets the window host run them all for a fixed number of frames.
 * Banner state and remote values are static and are reset around the test; the shared collection
 * keeps xUnit from running it alongside other message tests.
 */
using Brimlo.Engine;
using Brimlo.Engine.Platform;
using Brimlo.Engine.Rendering;
using Brimlo.Foundation.Remote;
using Brimlo.Services.Messages;
using Brimlo.Services.Promo;
using Brimlo.Services.Tests.Messages;
using Brimlo.Services.Tests.Support;
using Brimlo.UI.Building;
using Brimlo.UI.Graphics;
using Brimlo.UI.Testing;
using Look = Brimlo.Services.Promo.PromoPanelTemplate.BannerLook;

namespace Brimlo.Services.Tests.Promo;

[Collection(MessageHub.Collection)]
public sealed class GameOverScreenWindowTests : IDisposable
{
    private readonly MessageHub hub = new();
    private readonly ScreenScript s = new();
    /// <summary>
    /// Holds the picture unless BRIMLO_SHOTS names another folder. Dispose deletes this folder with
    /// its content, so only a picture saved elsewhere survives.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("brimlo-promo-shot-").FullName;

    public GameOverScreenWindowTests()
    {
        BannerSystem.ResetForTests();
        RemoteConfigService.DefaultInstance = new RemoteValues();
    }

    public void Dispose()
    {
        RemoteConfigService.DefaultInstance = null!;
        BannerSystem.ResetForTests();
        s.Dispose();
        hub.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    // Set BRIMLO_SHOTS to a folder to keep the picture for a look.
    [WindowFact]
    public void A_notification_banner_over_the_promotion_panel_on_screen()
    {
        // Built first, followed by the panel and then the notification area, so each later part
        // can lie over the earlier ones.
        new PanelNode("Backdrop")
        {
            Color = "Menu.Backdrop",
            Radius = 0,
            Children =
            {
                new LabelNode("Title", "Run complete") { Place = Placement.Top(80, 40), Size = 48, Bold = true, Color = "Dialog.Header", Shadow = true },
                new LabelNode("Score", "2,480 m  ·  312 coins") { Place = Placement.Top(40, 120), Size = 26, Color = "Menu.TextDim" },
            },
        }.Build(s.Canvas);

        var panel = new PromoPanelTemplate("Promotions",
            new Look("watch", "Watch a video: +100 coins", "Reward collected", SdfShape.Coin, new Color(0.96f, 0.74f, 0.16f)),
            new Look("boards", "New neon board in the shop", "Already yours", SdfShape.Star, new Color(0.36f, 0.62f, 1f)),
            new Look("follow", "Follow us for weekly gifts", "Thanks for following", SdfShape.Heart, new Color(0.93f, 0.33f, 0.45f)))
            .Build(s.Canvas).SceneObject.GetComponent<BannerSystem>()!;
        // The ids must match the looks above. With one banner of each kind, a single fill takes
        // all three.
        panel.AddBanner(BannerSystem.BannerType.Earn, "watch", null, null);
        panel.AddBanner(BannerSystem.BannerType.Spend, "boards", null, null);
        panel.AddBanner(BannerSystem.BannerType.Promo, "follow", null, null);
        panel.FillComplete(null);

        new NotificationAreaTemplate("Notifications", stubCount: 3).Build(s.Canvas);
        KelmorMessages.AddNotification(new KelmorMessages.Notification
        {
            id = "gift",
            title = "Daily gift ready!",
            sub = "Tap to collect 250 coins",
            priority = KelmorMessages.Notification.Priority.High,
            icon = new KelmorMessages.ImageInfo(SdfSprites.Get(SdfShape.Coin, 128), 1f, true, new Color(0.96f, 0.74f, 0.16f)),
        });

        string shot = Path.Combine(Environment.GetEnvironmentVariable("BRIMLO_SHOTS") ?? folder, "game-over-promotions.png");
        // Sixty frames leave time for the three staggered entries to finish, which the last
        // assertion relies on.
        Assert.True(new WindowHost { Width = 1280, Height = 720 }.Run(frames: 60, screenshot: shot));
        // The starting size does not matter, because LoadImage takes the size from the file; 1280
        // by 720 therefore proves what was written to disk.
        var texture = new Texture2D(2, 2);
        Assert.True(texture.LoadImage(File.ReadAllBytes(shot)));
        Assert.Equal((1280, 720), (texture.Width, texture.Height));
        // Counts slots with exactly one visible banner, so a doubled, missing or still hidden one
        // fails the test.
        Assert.Equal(3, panel.bannerSlots.Count(slot => slot.ChildCount == 1 && slot.GetChild(0).SceneObject.ActiveSelf));
        Assert.True(panel.entryAnimationComplete);
    }
}
