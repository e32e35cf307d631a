using Brimlo.Engine.Platform;
using static Brimlo.Engine.Platform.DataFolders;

namespace Brimlo.Engine.Tests.Platform;

public class DataFoldersTests
{
    private static Func<string, string?> Env(params (string Key, string Value)[] vars) =>
        key => vars.FirstOrDefault(v => v.Key == key).Value;

    public static TheoryData<string?, (string, string)[], OperatingSystemFamily, string?, string, string> Cases => new()
    {
        { null, [("HOME", "/home/p")], OperatingSystemFamily.Linux, null, "/home/p/.local/share/Brimlo", "/home/p/.cache/Brimlo" },
        { null, [("HOME", "/home/p"), ("XDG_DATA_HOME", "/x/data"), ("XDG_CACHE_HOME", "/x/cache")], OperatingSystemFamily.Linux, null, "/x/data/Brimlo", "/x/cache/Brimlo" },
        { null, [("HOME", "/home/p"), ("XDG_DATA_HOME", "relative"), ("XDG_CACHE_HOME", "")], OperatingSystemFamily.Linux, null, "/home/p/.local/share/Brimlo", "/home/p/.cache/Brimlo" },
        { null, [("HOME", "/home/p"), ("BRIMLO_DATA_DIR", "/ci/data")], OperatingSystemFamily.Linux, null, "/ci/data", "/ci/data/Cache" },
        { "/explicit", [("BRIMLO_DATA_DIR", "/ci/data")], OperatingSystemFamily.Linux, null, "/explicit", "/explicit/Cache" },
        { null, [("HOME", "/Users/p")], OperatingSystemFamily.MacOS, null, "/Users/p/Library/Application Support/Brimlo", "/Users/p/Library/Caches/Brimlo" },
        { null, [], OperatingSystemFamily.Windows, "/appdata", "/appdata/Brimlo", "/appdata/Brimlo/Cache" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ResolvesByPrecedence(string? explicitFolder, (string, string)[] env, OperatingSystemFamily os, string? localAppData, string data, string cache)
    {
        Assert.Equal((data, cache), Resolve(explicitFolder, Env(env), os, localAppData));
    }

    [Theory]
    [InlineData(OperatingSystemFamily.Linux, null)]
    [InlineData(OperatingSystemFamily.Linux, "relative/home")]
    [InlineData(OperatingSystemFamily.MacOS, "")]
    public void NoAbsoluteHomeIsAnErrorNeverARelativeFolder(OperatingSystemFamily os, string? home)
    {
        var e = Assert.Throws<InvalidOperationException>(() => Resolve(null, Env(("HOME", home!)), os, "relative"));
        Assert.Contains(EnvironmentVariable, e.Message);
    }

    [Fact]
    public void RelativeEnvironmentFolderIsMadeAbsolute()
    {
        var (data, _) = Resolve(null, Env(("BRIMLO_DATA_DIR", "tmp")), OperatingSystemFamily.Linux, null);
        Assert.True(Path.IsPathRooted(data));
        Assert.Equal(Path.GetFullPath("tmp"), data);
    }
}
