using Brimlo.Foundation.Util;

namespace Brimlo.Foundation.Tests.Util;

public class KelmorVersionTests
{
    [Theory]
    [InlineData(" 1.2.3-Beta ", 1, 2, 3, "-beta")]
    [InlineData("1.x", 1, 0, 0, "")]
    [InlineData("1.2", 1, 2, 0, "")]
    [InlineData("2.0-rc1", 2, 0, 0, "-rc1")]
    [InlineData("1.2.x", 1, 2, 0, "")]
    [InlineData("'3'.4.5.6", 3, 4, 5, "")]
    public void Parses(string text, int major, int minor, int patch, string label)
    {
        var v = new KelmorVersion.SemVer(text);
        Assert.Equal((major, minor, patch, label), (v.major, v.minor, v.patch, v.label));
        Assert.True(v.ValidSemver());
    }

    [Fact]
    public void EmptyVersionAndWriting()
    {
        var empty = new KelmorVersion.SemVer();
        Assert.Equal((-1, -1, -1, ""), (empty.major, empty.minor, empty.patch, empty.label));
        Assert.False(empty.ValidSemver());
        Assert.Equal("1.2.0", KelmorVersion.ReadSemVer("1.2"));
        Assert.Equal("1.2.3-beta", KelmorVersion.ReadSemVer("1.2.3-BETA"));
    }

    [Theory]
    [InlineData("1")]
    [InlineData("1.2.x5")]
    [InlineData("a.b.c")]
    public void MalformedVersionsRaiseFormatErrors(string text) => Assert.Throws<FormatException>(() => new KelmorVersion.SemVer(text));

    [Fact]
    public void Comparisons()
    {
        Assert.True(KelmorVersion.Equals("1.2.3-beta", "1.2.3"));
        Assert.True(KelmorVersion.Greater("1.10.0", "1.9.9"));
        Assert.False(KelmorVersion.Greater("1.9.9", "1.10.0"));
        Assert.True(KelmorVersion.Less("0.9.9", "1.0.0"));
        Assert.True(KelmorVersion.LessOrEqual("1.0.0", "1.0.0"));
        Assert.True(KelmorVersion.GreaterOrEqual("1.0.1", "1.0.0"));
        Assert.True(KelmorVersion.NotEqual("1.0.1", "1.0.0"));
    }

    [Theory]
    [InlineData(">1.4", true)]
    [InlineData("<=1.4.9", false)]
    [InlineData(">=1.5.0", true)]
    [InlineData("<1.5.0", false)]
    [InlineData("==1.5.0", true)]
    [InlineData("!=1.5.0", false)]
    [InlineData("1.x", true)]
    [InlineData("2.x", false)]
    [InlineData("1.5.x", true)]
    [InlineData("1.2.0 - 1.4.x", false)]
    [InlineData("1.2.0 - 1.5.x", true)]
    [InlineData("1.5.0", true)]
    [InlineData("1.5.1", false)]
    [InlineData("<>1.0.0", true)] // ">" without "=": read as greater
    [InlineData("", true)]
    public void CommandsOf150(string command, bool expected) => Assert.Equal(expected, KelmorVersion.Satisfy("1.5.0", command));

    [Fact]
    public void RangeListsAndKinds()
    {
        Assert.Equal(["1.0.0", "1.2147483647.2147483647"], KelmorVersion.RangeOf("1.x"));
        Assert.Equal(["1.2.0 ", " 1.4.0", " 1.4.2147483647"], KelmorVersion.RangeOf("1.2.0 - 1.4.x"));
        Assert.Equal(KelmorVersion.SemverCommand.GREATER, KelmorVersion.KindOf("<>1.0.0"));
        Assert.False(KelmorVersion.InRange("1.0.0", []));
        Assert.Throws<FormatException>(() => KelmorVersion.Satisfy("1.0.0", ">="));
    }
}

public class KelmorLocaleTests
{
    [Theory]
    [InlineData("NA", "AF")]
    [InlineData("AQ", "AN")]
    [InlineData("A1", "--")]
    [InlineData("EU", "EU")]
    [InlineData("US", "NA")]
    [InlineData("BR", "SA")]
    [InlineData("NZ", "OC")]
    [InlineData("JP", "AS")]
    public void ContinentOfACountry(string country, string continent) => Assert.Equal(continent, KelmorLocale.GetContinentCode(country));

    [Fact]
    public void TheTableHoldsTheCountriesInOrderAndNoOthers()
    {
        var countries = KelmorLocale.Countries.ToList();
        Assert.Equal(252, countries.Count);
        Assert.Equal(countries.Order(StringComparer.Ordinal), countries);
        Assert.Throws<KeyNotFoundException>(() => KelmorLocale.GetContinentCode("us"));
        Assert.Throws<KeyNotFoundException>(() => KelmorLocale.GetContinentCode("ZZ"));
    }
}

public class KelmorCsvTests
{
    [Theory]
    [InlineData("a,b\n1,2", new[] { "a|b", "1|2" })]
    [InlineData("a,b\n1,2\n", new[] { "a|b", "1|2", "" })]             // a final line break leaves one empty row
    [InlineData("a,,b,", new[] { "a||b|" })]                            // empty fields stay in place
    [InlineData("a\r\nb\r\n", new[] { "a", "b", "" })]
    [InlineData("\"x, y\",z", new[] { "x, y|z" })]                      // a quoted comma
    [InlineData("\"say \"\"hi\"\"\",2", new[] { "say \"hi\"|2" })]      // doubled quotes
    [InlineData("\"two\nlines\",3\n4,5", new[] { "two\nlines|3", "4|5" })] // a line break inside quotes
    [InlineData("a\"b,c", new[] { "a\"b|c" })]                          // a quote inside an unquoted field
    public void RowsAndFields(string text, string[] rows) =>
        Assert.Equal(rows, KelmorCSV.ParseRows(text).Select(r => string.Join('|', r)));
}
