/*
 * Runs a NotificationArea with three banner slots on a scripted canvas and checks which
 * notifications get a banner, in what order, and what displacing, dismissing, tapping and late
 * icons do. Tests post to the KelmorMessages store, which the area follows, and run frames so that
 * banners can enter, move up, leave and be refilled. Shown reads the banners from top to bottom
 * and checks their positions as it goes. A notification can lose its banner and stay stored, so
 * tests look at screen and store separately, while the log records taps and dismissals in order.
 */
using Brimlo.Engine;
using Brimlo.Foundation.Host;
using Brimlo.Foundation.Tests.Support;
using Brimlo.Services.Messages;
using Brimlo.Services.Tests.Support;
using Brimlo.UI.Testing;
using Notification = Brimlo.Services.Messages.KelmorMessages.Notification;
using Priority = Brimlo.Services.Messages.KelmorMessages.Notification.Priority;

namespace Brimlo.Services.Tests.Messages;

[Collection(MessageHub.Collection)]
public sealed class NotificationAreaTests : IDisposable
{
    private readonly MessageHub hub = new();
    private readonly ScreenScript s = new();
    private readonly NotificationArea area;
    private readonly List<string> log = [];

    public NotificationAreaTests()
    {
        area = new NotificationAreaTemplate("Notifications", stubCount: 3).Build(s.Canvas).SceneObject.GetComponent<NotificationArea>()!;
        // Lets a frame pass, so that no test posts in the frame in which the area was built.
        s.Frames(1);
    }

    public void Dispose()
    {
        Global.instance = null;
        s.Dispose();
        hub.Dispose();
    }

    /// <summary>
    /// The id is also the title, so an id can be looked for as text on screen. The notification
    /// goes only to the store; the area has to pick it up from there.
    /// </summary>
    private Notification Post(string id, Priority priority = Priority.Normal, bool autoCancel = false, bool persist = false)
    {
        var n = new Notification
        {
            id = id, title = id, sub = "Tap to open", priority = priority, autoCancel = autoCancel, persist = persist,
            onTap = () => log.Add("tap " + id),
            onDismiss = () => log.Add("dismiss " + id),
        };
        KelmorMessages.AddNotification(n);
        return n;
    }

    // The ids shown, top to bottom, and whether each banner sits in its own slot.
    private string[] Shown()
    {
        for (int i = 0; i < area.stubsShown.Count; i++)
        {
            var rt = (RectTransform)area.stubsShown[i].Transform;
            // Positions are banner centres measured downwards: with a height of 100, slots 0, 1
            // and 2 lie at -50, -150 and -250. A banner still on the move fails here, so run
            // enough frames before calling Shown.
            Assert.Equal(-(rt.Rect.Height / 2 + rt.Rect.Height * i), rt.AnchoredPosition.Y, 3);
        }
        // A banner on its way out has already lost its notification but still holds its place in
        // the list.
        return area.stubsShown.Select(b => b.notification?.id ?? "(leaving)").ToArray();
    }

    /// <summary>
    /// Single throws when no banner or more than one shows the id, so a wrong assumption fails
    /// right here.
    /// </summary>
    private NotificationStub BannerOf(string id) => area.stubsShown.Single(b => b.notification?.id == id);

    [Fact]
    public void A_higher_notification_displaces_the_lowest_banner_which_stays_stored_and_takes_its_slot_after_the_refill_delay()
    {
        Post("high", Priority.High);
        Post("low 1", Priority.Low);
        Post("low 2", Priority.Low);
        s.Seconds(0.5f);
        Assert.Equal(["high", "low 1", "low 2"], Shown());
        s.ExpectShown("low 2").ExpectShown("Tap to open");

        // The slots are full, and "normal" outranks both low ones; the bottom one gives way. No
        // frame runs before the next check, so its dismiss callback is called within the post.
        Post("normal");
        Assert.Equal(["dismiss low 2"], log);
        Assert.NotNull(KelmorMessages.GetNotification("low 2"));
        // Kept by reference, because the banner no longer has a notification by which BannerOf
        // could find it.
        var leaving = area.stubsShown[2];
        s.WaitUntil("the bottom banner to leave", () => !leaving.SceneObject.ActiveSelf, 60);
        Assert.Equal(["high", "low 1"], Shown());
        // At sixty frames a second, 0.15 seconds is about nine frames. This stops just short of
        // the delay, and the two frames further down carry the area past it.
        s.Frames((int)(0.15f / ScreenScript.FrameTime) - 1);
        Assert.Equal(2, area.stubsShown.Count); // the refill waits its delay of game time
        s.Frames(2);
        Assert.Equal(["high", "low 1", "normal"], Shown());
    }

    [Fact]
    public void A_notification_that_outranks_no_banner_waits_until_one_is_closed()
    {
        Post("a");
        Post("b");
        Post("c", persist: true);
        s.Seconds(0.5f);
        Post("d", Priority.High); // displaces a or b, never the persistent c
        s.Seconds(0.6f);
        Assert.Contains("d", Shown());
        Assert.Contains("c", Shown());
        Post("e");
        s.Seconds(0.6f);
        Assert.DoesNotContain("e", Shown());

        // A persistent notification offers no dismiss button.
        Assert.False(BannerOf("c").dismissButton!.SceneObject.ActiveSelf);
        // The test leaves open which of the two equal banners gave way, and works out both names
        // from what is shown.
        string displaced = Shown().Contains("a") ? "b" : "a", other = displaced == "a" ? "b" : "a";
        Assert.NotNull(KelmorMessages.GetNotification(displaced));

        // The freed banner goes to the displaced notification (it ranks before "e" in the store), the next to "e".
        s.Click(BannerOf(other).dismissButton!);
        s.Seconds(0.6f);
        // Dismissing by the button takes the notification out of the store, whereas the displaced
        // one above only lost its banner.
        Assert.Null(KelmorMessages.GetNotification(other));
        Assert.Equal(new[] { "c", "d", displaced }.Order(), Shown().Order());
        s.Click(BannerOf(displaced).dismissButton!);
        s.Seconds(0.6f);
        Assert.Equal(["c", "d", "e"], Shown().Order());
    }

    [Fact]
    public void Closing_the_middle_banner_moves_the_bottom_one_up()
    {
        Post("top");
        Post("middle");
        Post("bottom");
        s.Seconds(0.5f);
        BannerOf("middle").Dismiss(true);
        s.Seconds(0.5f);
        // Shown also proves the move: it fails unless "bottom" sits at the position of the second
        // slot.
        Assert.Equal(["top", "bottom"], Shown());
        Assert.Equal(["dismiss middle"], log);
    }

    [Fact]
    public void A_tap_runs_the_notification_and_removes_it_only_when_it_cancels_itself()
    {
        Post("keep");
        Post("cancel", autoCancel: true);
        s.Seconds(0.5f);
        // Both taps run onTap, but "keep" has no autoCancel and stays on screen; "cancel" leaves
        // the screen and the store.
        s.Click(BannerOf("keep").stubButton!);
        s.Click(BannerOf("cancel").stubButton!);
        s.Seconds(0.5f);
        Assert.Equal(["tap keep", "tap cancel"], log);
        Assert.Equal(["keep"], Shown());
        Assert.Null(KelmorMessages.GetNotification("cancel"));
    }

    [Fact]
    public void The_hint_plays_every_seven_seconds_of_real_time_until_the_first_touch()
    {
        Post("gift");
        var hints = new List<int>();
        string? state = null;
        // Sixteen seconds are 960 frames: room for hints near frames 420 and 840, but not for a
        // third near 1260.
        for (int frame = 1; frame <= 60 * 16; frame++)
        {
            s.Frames(1);
            var now = area.tapHint!.CurrentStateName;
            // Counts only the change into "Hint", so a hint that lasts many frames is counted
            // once.
            if (now == "Hint" && state != "Hint") hints.Add(frame);
            state = now;
        }
        Assert.Equal(2, hints.Count);
        Assert.InRange(hints[0], 7 * 60, 7 * 60 + 3);
        Assert.InRange(hints[1] - hints[0], 7 * 60 - 1, 7 * 60 + 2);

        s.Click(BannerOf("gift").stubButton!);
        // Fifteen seconds cover two full periods of seven, so hints that went on after the click
        // would be caught.
        for (int frame = 0; frame < 60 * 15; frame++)
        {
            s.Frames(1);
            Assert.NotEqual("Hint", area.tapHint!.CurrentStateName);
        }
    }

    [Fact]
    public void Switching_the_area_off_keeps_the_notifications_for_the_next_showing()
    {
        var first = Post("first");
        Post("second");
        s.Seconds(0.5f);
        // Switching off takes the banners away without dismissing anything: the log stays empty
        // and the store keeps both notifications, from which the next showing is filled.
        area.SceneObject.SetActive(false);
        s.Frames(1);
        Assert.Empty(area.stubsShown);
        Assert.Empty(log);

        area.SceneObject.SetActive(true);
        s.Seconds(0.5f);
        Assert.Equal(["first", "second"], Shown());

        // The banner that showed "first" before may now show another: removing "first" takes only its own banner.
        KelmorMessages.RemoveNotification(first);
        s.Seconds(0.5f);
        Assert.Equal(["second"], Shown());
    }

    /// <summary>
    /// Each round sleeps briefly so that loading on other threads can get on, then runs one frame
    /// in which an answer can be delivered. The ten-second limit turns a lost answer into a named
    /// failure.
    /// </summary>
    private void Arrive(string what, Func<bool> done)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(10)) throw new TimeoutException($"{what} did not arrive");
            Thread.Sleep(2);
            s.Frames(1);
        }
    }

    [Fact]
    public void An_icon_by_address_shows_when_it_arrives_and_one_that_arrives_too_late_is_dropped()
    {
        // Ends with the method, so the content folder is given up before Dispose takes the scene
        // down.
        using var content = new ContentScope();
        new SceneObject("Global").AddComponent<Global>(); // packaged pictures load through the app host
        Directory.CreateDirectory(Path.Combine(content.ContentFolder, "Icons"));
        File.WriteAllBytes(Path.Combine(content.ContentFolder, "Icons", "gift.bytes"), TinyPng.Make(16, 16, 255, 200, 0));
        var gift = Post("gift");
        gift.icon = new KelmorMessages.ImageInfo("res:Icons/gift", true, Brimlo.Engine.Rendering.Color.White);
        // The icon was set after the notification was posted, so the banner learns of it only
        // through this call.
        gift.OnUpdate();
        var banner = BannerOf("gift");
        // The icon asks for sdf, so the SDF image is chosen at once, before the picture is there.
        Assert.Same(banner.sdfImage, banner.currentImage);
        Arrive("the icon", () => banner.sdfImage!.Enabled);
        Assert.Equal(16, banner.sdfImage!.Sprite!.Texture.Width);
        Assert.False(banner.image!.Enabled);

        // The banner leaves before its icon comes: the late icon does not land on it.
        File.WriteAllBytes(Path.Combine(content.ContentFolder, "Icons", "late.bytes"), TinyPng.Make(8, 8, 0, 0, 255));
        var late = Post("late");
        late.icon = new KelmorMessages.ImageInfo("res:Icons/late", false, Brimlo.Engine.Rendering.Color.White);
        late.OnUpdate();
        var lateBanner = BannerOf("late");
        // No frame runs between the request and the removal, so the banner has to leave with its
        // icon still on the way.
        KelmorMessages.RemoveNotification(late);
        Brimlo.Engine.Rendering.Sprite? onArrival = null;
        bool answered = false;
        // Answers come in request order: when this one comes, the banner's has been handled.
        KelmorMessages.imageCache.FetchSprite("res:Icons/late", _ => { answered = true; onArrival = lateBanner.image!.Sprite; });
        Arrive("the late icon", () => answered);
        Assert.Same(lateBanner.defaultImageSprite, onArrival);
    }
}
