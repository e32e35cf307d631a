/*
 * Checks how message JSON becomes colours, images, notifications, popups, banners and actions.
 * Small JSON texts go through Parse and the fields are compared, mostly for missing values and
 * values of the wrong kind, some of which are passed over while others fail the whole record. For
 * such a failure, Parse on a text answers false, while popups and images parsed from an object
 * throw FormatException. Map makes those objects, and a MessageHub clears the shared message state
 * around each test.
 */
using Brimlo.Engine.Content;
using Brimlo.Engine.Rendering;
using Brimlo.Services.Messages;
using static Brimlo.Services.Messages.KelmorMessages;
using Action = Brimlo.Services.Messages.KelmorMessages.Action;

namespace Brimlo.Services.Tests.Messages;

[Collection(MessageHub.Collection)]
public sealed class MessageFormatTests : IDisposable
{
    private readonly MessageHub hub = new();

    public void Dispose() => hub.Dispose();

    /// <summary>
    /// For object texts only: a list or a number fails the cast.
    /// </summary>
    private static JsonObject Map(string json) => (JsonObject)Json.Parse(json)!;

    /// <summary>
    /// Expected values are red, green, blue and alpha from 0 to 1. Six digits are opaque; eight put
    /// alpha first, so 80FF0000 has alpha 0x80 = 128, or 128/255. Shorter texts are read as a
    /// number, so "FF" fills only the lowest byte, blue. The prefix must be a small "0x", and a
    /// text that cannot be read gives white.
    /// </summary>
    public static TheoryData<string?, float, float, float, float> Colours => new()
    {
        { "0xFF0000", 1, 0, 0, 1 },
        { "FF0000", 1, 0, 0, 1 },
        { "80FF0000", 1, 0, 0, 128 / 255f },
        { "0x80FF0000", 1, 0, 0, 128 / 255f },
        { "FF", 0, 0, 1, 1 },
        { " 00FF00 ", 0, 1, 0, 0 },       // eight characters: read as ARGB, alpha 0
        { "red", 1, 1, 1, 1 },
        { "", 1, 1, 1, 1 },
        { null, 1, 1, 1, 1 },
        { "0XFF0000", 1, 1, 1, 1 },
        { "1FF000000", 1, 1, 1, 1 },      // nine digits
    };

    [Theory]
    [MemberData(nameof(Colours))]
    public void Hex_colours(string? text, float r, float g, float b, float a) =>
        Assert.Equal(new Color(r, g, b, a), GetColorFromHex(text));

    /// <summary>
    /// A number as "url" or "color" is passed over, leaving null and white. The scale must be
    /// written as a decimal; 2.5e0 counts as one.
    /// </summary>
    [Theory]
    [InlineData("""{"url":"http://a/i.png","scale":2.0,"sdf":true,"color":"00FF00"}""", "http://a/i.png", 2f, true, 0f, 1f)]
    [InlineData("""{"url":5}""", null, 1f, false, 1f, 1f)]
    [InlineData("""{"scale":2.5e0,"color":7}""", null, 2.5f, false, 1f, 1f)]
    public void Image_objects(string json, string? url, float scale, bool sdf, float red, float green)
    {
        // Starts with scale 0 and a clear colour, so the 1 and the white expected for missing keys
        // must have been set by Parse.
        var image = default(ImageInfo);
        image.Parse(Map(json));
        Assert.Equal((url, scale, sdf, red, green), (image.url, image.scale, image.sdf, image.color.R, image.color.G));
    }

    [Theory]
    [InlineData("""{"scale":2}""")]          // a whole number is not a scale
    [InlineData("""{"scale":"2.0"}""")]
    [InlineData("""{"sdf":"true"}""")]
    [InlineData("""{"sdf":1}""")]
    public void Image_objects_of_the_wrong_kinds_fail_the_whole_record(string image)
    {
        Assert.Throws<FormatException>(() => default(ImageInfo).Parse(Map(image)));
        // In a $$ string only doubled braces insert a value, so the single braces of the JSON stay
        // as they are. The id is good here: the image alone makes the notification fail.
        Assert.False(new Notification().Parse($$"""{"id":"n","image":{{image}}}"""));
        Assert.Throws<FormatException>(() => new Popup().Parse(Map($$"""{"image":{{image}}}""")));
    }

    [Fact]
    public void An_image_value_that_is_not_an_object_leaves_the_record_as_it_was()
    {
        var image = new ImageInfo("http://a/", 3f, true);
        // Neither a list nor a bare string is an image object, so Parse returns without touching a
        // field; the string is not taken as an address.
        image.Parse(new List<object?>());
        image.Parse("http://b/");
        Assert.Equal(("http://a/", 3f, true), (image.url, image.scale, image.sdf));
        // Constructors: white and scale 1 unless given; sprite forms give the address "".
        Assert.Equal((Color.White, 1f), (new ImageInfo("u", false).color, new ImageInfo("u", false).scale));
        // The cast picks the sprite constructor; a plain null would fit the address one too.
        Assert.Equal("", new ImageInfo((Sprite?)null, true).url);
        // A notification that was not parsed holds a default image, with scale 0 and a clear
        // colour, and not the constructors' 1 and white.
        Assert.Equal((new Color(0, 0, 0, 0), 0f), (new Notification().icon.color, new Notification().icon.scale));
    }

    [Fact]
    public void Notifications_need_a_text_id_and_their_flags_follow_the_keys_presence()
    {
        // The id must be text and not empty, and the whole text must be a JSON object. The text is
        // also the assertion's message, so a failure names it.
        foreach (var bad in new[] { """{"id":""}""", """{"id":5}""", """{"title":"t"}""", "[1]", "not json", "" })
            Assert.False(new Notification().Parse(bad), bad);

        var n = new Notification();
        Assert.True(n.Parse("""{"id":"a","title":"Hi","subtitle":3,"persist":false,"onTap":{"nothing":{}}}"""));
        // persist is true although its value is false, because the key's presence is what counts;
        // autoCancel has no key. The numeric subtitle reads as null, which GetSubTitle turns into
        // "".
        Assert.Equal(("a", "Hi", null, true, false), (n.id, n.title, n.sub, n.persist, n.autoCancel));
        Assert.Equal(Notification.Priority.Normal, n.priority);
        Assert.Equal(0f, n.icon.scale);
        Assert.NotNull(n.onTap);
        n.onTap!();   // an unregistered type does nothing
        Assert.Equal("", n.GetSubTitle());
    }

    [Fact]
    public void Popups_parse_any_object_with_their_buttons_and_default()
    {
        var p = new Popup();
        Assert.True(p.Parse("""{"header":"H","body":"B","template":7,"buttons":[{"label":"Yes","color":"FF0000"},{"label":2},5]}"""));
        // A template of the wrong kind gives null, and a missing default button gives -1.
        Assert.Equal(("H", "B", null, -1), (p.head, p.body, p.template, p.defaultBtn));
        Assert.Equal(3, p.buttons!.Length);
        Assert.Equal(("Yes", Color.Red), (p.buttons[0].label, p.buttons[0].color));
        Assert.Equal((null, Color.White), (p.buttons[1].label, p.buttons[1].color));
        // The entry 5 is no object, so its button keeps plain defaults with a clear colour. The
        // entry before it is an object, so its missing colour became white.
        Assert.Equal((null, null, new Color(0, 0, 0, 0), false), (p.buttons[2].label, p.buttons[2].action, p.buttons[2].color, p.buttons[2].hasImage));

        var empty = new Popup();
        Assert.True(empty.Parse("""{"buttons":[]}"""));
        Assert.Empty(empty.buttons!);
        // A missing template reads as "", unlike the null for a wrong kind. The -1 is also a
        // product of parsing: an untouched popup has 0.
        Assert.Equal("", empty.template);
        Assert.Equal(0, new Popup().defaultBtn);
        Assert.Null(new Popup { buttons = null }.buttons);
    }

    /// <summary>
    /// Halves go to the even neighbour, so 2.5 gives 2 and 3.5 gives 4. A number in quotes is
    /// accepted too.
    /// </summary>
    [Theory]
    [InlineData("2", 2)]
    [InlineData("2.5", 2)]
    [InlineData("3.5", 4)]
    [InlineData("\"1\"", 1)]
    public void The_default_button_is_rounded_to_a_whole_index(string value, int index)
    {
        var p = new Popup();
        Assert.True(p.Parse($$"""{"defaultBtn":{{value}}}"""));
        Assert.Equal(index, p.defaultBtn);
    }

    [Theory]
    [InlineData("\"first\"")]
    [InlineData("[0]")]
    [InlineData("1e12")]
    public void A_default_button_that_is_no_index_fails(string value)
    {
        // 1e12 is a number but far beyond the int range of about 2.1 billion, so it fails like the
        // text and the list.
        Assert.False(new Popup().Parse($$"""{"defaultBtn":{{value}}}"""));
        Assert.Throws<FormatException>(() => new Popup().Parse(Map($$"""{"defaultBtn":{{value}}}""")));
    }

    [Fact]
    public void Banners_need_an_id_and_a_template_and_keep_their_whole_object()
    {
        Assert.False(new Banner().Parse(Map("""{"id":"b"}""")));
        Assert.False(new Banner().Parse(Map("""{"id":"","template":"t"}""")));
        var b = new Banner();
        // Entries of the wrong kind keep their key: "odd" holds a default image with scale 0, and
        // "d" is white. Keys the banner has no field for, such as "extra", stay readable in data.
        Assert.True(b.Parse(Map("""{"id":"b","template":"wide","images":{"bg":{"url":"http://a/bg.png"},"odd":3},"colors":{"c":"0000FF","d":1},"extra":true}""")));
        Assert.Equal("http://a/bg.png", b.images["bg"].url);
        Assert.Equal(0f, b.images["odd"].scale);
        Assert.Equal((Color.Blue, Color.White), (b.colors["c"], b.colors["d"]));
        Assert.Equal(true, b.data!["extra"]);
    }

    [Fact]
    public void Messages_hold_one_action_per_entry_and_an_action_object_uses_its_last_entry()
    {
        var seen = new List<string>();
        // data is null when an entry's value is not an object, hence the null checks in both
        // handlers.
        Action.AddActionDelegate("a", (action, on) => seen.Add($"a {on} {action.data?.Get("n")}"));
        Action.AddActionDelegate("b", (action, on) => seen.Add($"b {on} {action.data?.Get("n")}"));
        var message = Message.Parse("""{"a":{"n":1},"b":{"n":2},"c":{}}""");
        // "c" has no handler but still counts as an action; running it does nothing. Handlers get
        // True on invoking and False on revoking, in entry order both times.
        Assert.Equal(3, message.actions.Length);
        message.InvokeActions();
        message.RevokeActions();
        Assert.Equal(["a True 1", "b True 2", "a False 1", "b False 2"], seen);

        seen.Clear();
        new Action(Map("""{"a":{"n":1},"b":{"n":2}}""")).Invoke();
        // The last entry wins even when its value is unusable: the type is "b" and the data null,
        // so nothing follows the space in "b True ".
        new Action(Map("""{"a":{"n":1},"b":5}""")).Invoke();
        Assert.Equal(["b True 2", "b True "], seen);

        Assert.Throws<FormatException>(() => Message.Parse("[]"));
        // One entry that is not an object fails the list, although the first is good. A null list
        // is no error and gives null.
        Assert.Throws<FormatException>(() => Message.ParseArray([new JsonObject(), 3L]));
        Assert.Null(Message.ParseArray(null));
    }
}
