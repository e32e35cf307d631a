using Brimlo.Engine.Platform;

namespace Brimlo.Engine.Tests.Platform;

[Collection(StaticStateCollection.Name)]
public sealed class PrefsTests : IDisposable
{
    private readonly TempDataFolder data = new();

    public void Dispose() => data.Dispose();

    [Fact]
    public void ValuesSurviveSaveAndReloadWithTheirKinds()
    {
        Prefs.SetInt("sessions", 3);
        Prefs.SetFloat("volume", 1f);
        Prefs.SetString("QUALITY", "1.0$High");
        Prefs.SetInt("gone", 1);
        Prefs.DeleteKey("gone");
        Assert.True(Prefs.Save());

        Prefs.Reload();

        Assert.Equal(3, Prefs.GetInt("sessions"));
        Assert.Equal(1f, Prefs.GetFloat("volume"));
        Assert.Equal("1.0$High", Prefs.GetString("QUALITY"));
        Assert.False(Prefs.HasKey("gone"));
        Assert.False(File.Exists(data.File("prefs.json.tmp")));
    }

    [Fact]
    public void WrongKindOrMissingKeyAnswersTheDefault()
    {
        Prefs.SetString("Mode", "1");
        Prefs.SetInt("rounds", 2);

        Assert.Equal(7, Prefs.GetInt("Mode", 7));
        Assert.Equal(0.5f, Prefs.GetFloat("rounds", 0.5f));
        Assert.Equal("x", Prefs.GetString("rounds", "x"));
        Assert.Equal(0, Prefs.GetInt("player-age-for-ads"));
        Assert.True(Prefs.HasKey("rounds"));
    }

    [Fact]
    public void UnsavedChangesAreDroppedByReload()
    {
        Prefs.SetInt("rateus", 1);
        Prefs.Reload();
        Assert.False(Prefs.HasKey("rateus"));
    }

    [Theory]
    [InlineData("{\"sessions\": 3,")]
    [InlineData("[1, 2]")]
    [InlineData("\0\0\0\0")]
    public void CorruptFileIsReportedKeptAsideAndReplaced(string corrupt)
    {
        File.WriteAllText(data.File("prefs.json"), corrupt);

        Assert.Equal(5, Prefs.GetInt("sessions", 5));
        Prefs.SetInt("sessions", 1);
        Assert.True(Prefs.Save());

        Assert.Contains(data.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("corrupt"));
        Assert.Equal(corrupt, File.ReadAllText(data.File("prefs.json.corrupt")));
        Prefs.Reload();
        Assert.Equal(1, Prefs.GetInt("sessions"));
    }

    [Fact]
    public void ValuesOfUnknownKindsInTheFileAreIgnored()
    {
        File.WriteAllText(data.File("prefs.json"), """{"sound_off": 1, "list": [1], "flag": true, "f": 2.5}""");

        Assert.Equal(1, Prefs.GetInt("sound_off"));
        Assert.False(Prefs.HasKey("list"));
        Assert.False(Prefs.HasKey("flag"));
        Assert.Equal(2.5f, Prefs.GetFloat("f"));
    }

    [Fact]
    public void FollowsTheDataFolder()
    {
        Prefs.SetInt("sessions", 9);
        Prefs.Save();
        using var other = new TempDataFolder();

        Assert.False(Prefs.HasKey("sessions"));
        DataFolders.Override(data.Path);
        Assert.Equal(9, Prefs.GetInt("sessions"));
    }

    [Fact]
    public void Reads_removals_of_missing_keys_and_saves_without_changes_allocate_nothing()
    {
        Prefs.SetInt("music-off", 1);
        Prefs.DeleteKey("music-off");
        Prefs.Save();
        SteadyAllocations.AssertNone(50, _ =>
        {
            Prefs.DeleteKey("music-off");
            _ = Prefs.GetInt("sessions");
            Prefs.Save();
        });
    }
}
