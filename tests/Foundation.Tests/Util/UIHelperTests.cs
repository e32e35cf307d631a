using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Rendering;
using Brimlo.Engine.Toolkit;
using Brimlo.Foundation.Tests.Host;
using Brimlo.Foundation.Util;

namespace Brimlo.Foundation.Tests.Util;

[Collection(HostCollection.Name)]
public class UIHelperTests : IDisposable
{
    private readonly HostScope scope = new();

    public void Dispose() => scope.Dispose();

    private static T On<T>() where T : Component, new()
        => new SceneObject(typeof(T).Name, () => new RectTransform()).AddComponent<T>();

    private sealed class FancyText : Text { }

    [Fact]
    public void The_fill_table_fills_by_exact_type_only()
    {
        var label = On<Text>();
        label.Set("Coins");
        Assert.Equal("Coins", label.Value);
        label.Set(42); // wrong kind of content for a label: no text
        Assert.Equal("", label.Value);

        var fancy = On<FancyText>();
        fancy.Value = "kept";
        fancy.Set("changed"); // a subclass is not in the table
        Assert.Equal("kept", fancy.Value);

        int clicks = 0;
        var button = On<Button>();
        button.Set(() => clicks++);
        button.OnClick.Invoke();
        Assert.Equal(1, clicks);
        Assert.Throws<InvalidCastException>(() => ((Component)button).Set("not an action"));
        Assert.Throws<ArgumentNullException>(() => ((Component)null!).Set("x"));

        var image = On<Image>();
        image.SetActiveContent(null);
        Assert.False(image.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Colours_from_hex_and_shifts()
    {
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), Color.White.FromHex(0xFF000080));
        var red = new Color32(255, 0, 0, 255);
        Assert.Equal(new Color(1, 0, 0, 1), red.HSVShift(0, 0, 1, 1, 1));
        Assert.Equal(127 / 255f, red.HSVShift(0, 0, 1, 1, 0.5f).A, 5);
        Assert.Equal(new Color(0, 1, 1, 1), red.HSVShift(0.5f, 0, 1, 1, 1));
        var circle = KelmorExtensions.GetSampledColorCircle(4, 0.9f, 1, 1);
        float[] hues = circle.Select(c => { Color.RGBToHSV(c, out float h, out _, out _); return h; }).ToArray();
        Assert.Equal([0.9f, 0.15f, 0.4f, 0.65f], hues, new Tolerance(1e-4f));
    }

    private sealed class Tolerance(float eps) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < eps;
        public int GetHashCode(float f) => 0;
    }

    [Theory]
    [InlineData(1, 0, 0, 0, "1d 0h", "01:00:00:00")]
    [InlineData(8, 3, 0, 0, "1w 1d", "08:03:00:00")]
    [InlineData(0, 0, 0, 59, "59s", "00:59")]
    [InlineData(0, 1, 0, 0, "1h 0m", "01:00:00")]
    [InlineData(2, 0, 5, 0, "2d 0h", "02:00:05:00")]
    [InlineData(1, 2, 3, 4, "1d 2h", "01:02:03:04")]
    [InlineData(0, 0, 4, 5, "4m", "04:05")]
    public void Time_spans_as_short_and_clock_texts(int d, int h, int m, int s, string simple, string digital)
    {
        var t = new TimeSpan(d, h, m, s);
        Assert.Equal(simple, t.ToSimpleString());
        Assert.Equal(digital, t.ToDigitalString());
    }

    [Theory]
    [InlineData(1, "1st")]
    [InlineData(12, "12th")]
    [InlineData(22, "22nd")]
    [InlineData(111, "111th")]
    [InlineData(101, "101st")]
    [InlineData(13, "13th")]
    [InlineData(0, "0th")]
    [InlineData(-3, "-3")]
    public void Ordinals(int n, string text) => Assert.Equal(text, n.ToOrdinalString("{0}{1}"));

    [Theory]
    [InlineData("HelloWorld", "Hello World")]
    [InlineData("ABC", "A B C")]
    [InlineData("Already Spaced", "Already Spaced")]
    [InlineData("A", "A")]
    [InlineData(null, "")]
    public void Pascal_case_to_title_case(string? text, string expected) => Assert.Equal(expected, text.PascalToTitleCase());

    [Fact]
    public void A_timed_wait_reports_progress_and_ends_on_reaching_one()
    {
        var seen = new List<float>();
        var wait = new KelmorExtensions.WaitForLerp(seen.Add, 0.5f);
        Assert.Equal([0f], seen);
        scope.Step();
        int frames = 0;
        while (wait.KeepWaiting && frames < 100) frames++;
        Assert.Equal(1f, seen[^1]);
    }
}
