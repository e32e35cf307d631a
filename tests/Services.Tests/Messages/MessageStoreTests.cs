/*
 * Checks the static store of KelmorMessages and the actions that fill it: adding, replacing,
 * removing and ranking notifications, binding handlers to action types, the built-in handlers, and
 * the reading of message lists by MessageLimits. Store, handlers and events are shared statics, so
 * each test starts with a MessageHub that resets them. Handlers have to be registered before a
 * message is parsed, because an action looks up its handler when it is made. Warnings and opened
 * addresses are read back from the hub.
 */
using Brimlo.Engine.Content;
using Brimlo.Services.Messages;
using static Brimlo.Services.Messages.KelmorMessages;
using Action = Brimlo.Services.Messages.KelmorMessages.Action;

namespace Brimlo.Services.Tests.Messages;

[Collection(MessageHub.Collection)]
public sealed class MessageStoreTests : IDisposable
{
    private readonly MessageHub hub = new();

    public void Dispose() => hub.Dispose();

    private static Notification Note(string id, Notification.Priority priority = Notification.Priority.Normal) => new() { id = id, priority = priority };

    [Fact]
    public void The_notification_store_replaces_by_id_and_announces_only_new_ids()
    {
        // Before the first notification there is no list at all, so the result is null; after the
        // removal at the end it is an empty list.
        Assert.Null(GetNotifications(false));
        Assert.Equal(0, GetNotificationsCount());
        var added = new List<string?>();
        notificationAdded += n => added.Add(n.id);
        var first = Note("a");
        AddNotification(first);
        var replacement = Note("a");
        // Same id as the first, so it takes that one's place and notificationAdded is not raised
        // again: the list of added ids stays at one "a".
        AddNotification(replacement);
        Assert.Equal(["a"], added);
        Assert.Same(replacement, GetNotification("a"));
        Assert.Null(GetNotification("b"));
        // The id is the key of the store, so a notification without one is refused with an
        // exception.
        Assert.Throws<ArgumentException>(() => AddNotification(new Notification()));

        RemoveNotification("a");
        Assert.Empty(GetNotifications(false)!);
    }

    [Fact]
    public void Removal_tells_the_notification_first_while_it_is_still_stored_then_the_store()
    {
        var order = new List<string>();
        var n = Note("x");
        // Both handlers look into the store while they run, which pins the order: onRemove, then
        // the removal, then notificationRemoved.
        n.onRemove += () => order.Add($"own, stored {GetNotification("x") != null}");
        notificationRemoved += () => order.Add($"store, stored {GetNotification("x") != null}");
        AddNotification(n);
        // An unknown id, a null id and a second removal of the same notification raise no event,
        // so each handler leaves just one line.
        RemoveNotification("missing");
        RemoveNotification((string?)null);
        RemoveNotification(n);
        RemoveNotification(n);
        Assert.Equal(["own, stored True", "store, stored False"], order);
    }

    [Fact]
    public void Prioritised_copies_put_the_highest_first_and_keep_store_order_among_equals()
    {
        // Added as low, n1, top, n2. Ranked, "top" leads and "low" ends, and n1 stays before n2
        // because equal priorities keep their store order.
        AddNotification(Note("low", Notification.Priority.Low));
        AddNotification(Note("n1"));
        AddNotification(Note("top", Notification.Priority.VeryHigh));
        AddNotification(Note("n2"));
        Assert.Equal(["low", "n1", "top", "n2"], GetNotifications(false)!.Select(n => n.id));
        Assert.Equal(["top", "n1", "n2", "low"], GetNotifications(true)!.Select(n => n.id));
        var copy = GetNotifications(false)!;
        // Overwriting a slot of the returned list must not reach the store, so the next call still
        // starts with "low".
        copy[0] = Note("changed");
        Assert.Equal("low", GetNotifications(false)![0].id);
    }

    [Fact]
    public void Handlers_bind_when_an_action_is_made_and_a_type_registers_once()
    {
        // Made before "late" has a handler, so it stays without one: its Invoke adds nothing, and
        // the action made after the registration brings the count to 1.
        var early = new Action("late", null);
        int calls = 0;
        Action.AddActionDelegate("late", (_, _) => calls++);
        early.Invoke();
        new Action("late", null).Invoke();
        Assert.Equal(1, calls);
        // The refused second handler must not replace the first; if it did, the next Invoke would
        // add 100 and not 1.
        Assert.Throws<InvalidOperationException>(() => Action.AddActionDelegate("late", (_, _) => calls += 100));
        new Action("late", null).Invoke();
        Assert.Equal(2, calls);
    }

    [Fact]
    public void The_built_in_handlers_add_and_remove_notifications_popups_and_banners()
    {
        // The type names are chosen here and not built in. They are registered before the message
        // is parsed, since its actions bind at that point.
        Action.AddActionDelegate("notify", Action.AddNotification);
        Action.AddActionDelegate("forget", Action.RemoveNotification);
        Action.AddActionDelegate("popup", Action.ShowPopup);
        Action.AddActionDelegate("banner", Action.AddBanner);
        Action.AddActionDelegate("link", Action.OpenLink);

        var message = Message.Parse("""{"notify":{"id":"n","title":"New board"},"banner":{"id":"b","template":"wide"},"popup":{"header":"Hello"}}""");
        message.InvokeActions();   // nothing shows popups yet: the popup is not even read
        Assert.Equal("New board", GetNotification("n")!.title);
        Assert.Equal(["b"], GetBanners()!.Select(b => b.id));

        var shown = new List<Popup>();
        showPopup += shown.Add;
        // The same message runs again with a listener in place, so the popup is read and
        // delivered; notification and banner are added again under the ids they had.
        message.InvokeActions();
        Assert.Equal(["Hello"], shown.Select(p => p.head));

        message.RevokeActions();   // revoking the notification action removes it
        Assert.Null(GetNotification("n"));
        AddNotification(new Notification { id = "m" });
        // The removing handler finds its target by the id in its data.
        Message.Parse("""{"forget":{"id":"m"}}""").InvokeActions();
        Assert.Equal(0, GetNotificationsCount());

        // Links: "url-android" first; only web addresses open.
        Message.Parse("""{"link":{"url":"https://a.example/","url-android":"https://b.example/"}}""").InvokeActions();
        // This is no web address and the next link has no address at all: neither opens anything,
        // and together they log one warning.
        Message.Parse("""{"link":{"url":"file:///etc/passwd"}}""").InvokeActions();
        Message.Parse("""{"link":{}}""").InvokeActions();
        Assert.Equal([new Uri("https://b.example/")], hub.Opened);
        Assert.Single(hub.Warnings);
    }

    [Fact]
    public void A_handler_that_fails_on_bad_data_is_logged_and_goes_no_further()
    {
        Action.AddActionDelegate("notify", Action.AddNotification);
        // A scale of 2 is a whole number, which image parsing refuses with an exception.
        // InvokeActions does not let it out; the failure is logged with the field's name and
        // nothing is stored.
        Message.Parse("""{"notify":{"id":"n","image":{"scale":2}}}""").InvokeActions();
        Assert.Null(GetNotification("n"));
        Assert.Contains(hub.Warnings, w => w.Contains("scale"));
    }

    /// <summary>
    /// Each row pairs a message with a piece of the reason to be logged. The link inside onTap
    /// shows that nested actions are checked before anyone taps. A list of 65 entries breaks the
    /// general length limit; 17 entries pass that but are too many for buttons.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "5", "not a JSON object" },
        { "{}", "names no action" },
        { """{"unknown":{"id":"x"}}""", "unknown" },
        { """{"notify":[1]}""", "not an object" },
        { """{"notify":{"id":"x","image":{"scale":1}}}""", "decimal" },
        { """{"notify":{"id":"x","image":{"sdf":"yes"}}}""", "boolean" },
        { """{"link":{"url":"javascript:alert(1)"}}""", "http or https" },
        { """{"link":{"url-android":"intent://x"}}""", "http or https" },
        { """{"notify":{"id":"x","onTap":{"link":{"url":"file:///x"}}}}""", "http or https" },
        { """{"popup":{"buttons":[""" + string.Join(",", Enumerable.Repeat("{}", 65)) + "]}}", "longer" },
        { """{"popup":{"buttons":[""" + string.Join(",", Enumerable.Repeat("{}", 17)) + "]}}", "buttons" },
        { """{"popup":{"defaultBtn":"one"}}""", "defaultBtn" },
        { """{"popup":{"x":""" + new string('[', 20) + new string(']', 20) + "}}", "deeper" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Untrusted_message_texts_skip_bad_messages_with_a_logged_reason_and_keep_the_rest(string bad, string reason)
    {
        // Registered first, because a type without a handler is itself a reason for skipping a
        // message.
        Action.AddActionDelegate("notify", Action.AddNotification);
        Action.AddActionDelegate("link", Action.OpenLink);
        Action.AddActionDelegate("popup", Action.ShowPopup);
        const string good = """{"notify":{"id":"ok","image":{"url":"res:Icons/coin","scale":1.0}}}""";
        // The bad message comes second and positions count from zero, so the warning names message
        // 1, and the good one before it must survive.
        var messages = MessageLimits.ReadMessages("[" + good + ", " + bad + "]");
        Assert.Single(messages);
        Assert.Equal("ok", messages[0].actions[0].data!.Get("id"));
        Assert.Contains(hub.Warnings, w => w.StartsWith("message 1 skipped", StringComparison.Ordinal) && w.Contains(reason, StringComparison.Ordinal));
    }

    [Fact]
    public void A_text_that_is_no_message_list_gives_none()
    {
        // Null, nothing, an object, a list cut short and a plain string each give an empty array,
        // with no exception and no null.
        foreach (var text in new[] { null, "", "{}", "[1, 2", "\"x\"" })
            Assert.Empty(MessageLimits.ReadMessages(text));
        var many = "[" + string.Join(",", Enumerable.Repeat("""{"n":{}}""", 70)) + "]";
        // Without this handler the messages would be skipped for their type, and the test would
        // not reach the limit on their number.
        Action.AddActionDelegate("n", (_, _) => { });
        Assert.Equal(MessageLimits.MaxMessages, MessageLimits.ReadMessages(many).Length);
    }

    [Fact]
    public void The_image_cache_is_persistent_and_holds_a_hundred_files()
    {
        Assert.Equal(("images", 100, false), (imageCache.name, imageCache.capacity, imageCache.encrypted));
        Assert.EndsWith("/images/", imageCache.cachePath, StringComparison.Ordinal);
        // The declared type settles which Parse is called; a null object answers false.
        JsonObject? none = null;
        Assert.False(new Banner().Parse(none));
    }
}
