using Brimlo.Game.App;

namespace Brimlo.Game.Tests.App;

public class AppOptionsTests
{
    [Theory]
    [InlineData("", false, null, null, null)]
    [InlineData("--headless --frames 30", true, 30, null, null)]
    [InlineData("--frames 5 --screenshot out/shot.PNG --data-dir tmp", false, 5, "out/shot.PNG", "tmp")]
    [InlineData("--data-dir /d --frames 1", false, 1, null, "/d")]
    public void ParsesGoodArguments(string args, bool headless, int? frames, string? screenshot, string? dataDir)
    {
        var options = AppOptions.Parse(Split(args), out var error);

        Assert.Null(error);
        Assert.Equal((headless, frames, screenshot, dataDir), (options!.Headless, options.Frames, options.Screenshot, options.DataDir));
    }

    [Theory]
    [InlineData("--frames", "--frames")]
    [InlineData("--frames 0", "--frames")]
    [InlineData("--frames -3", "--frames")]
    [InlineData("--frames ten", "--frames")]
    [InlineData("--frames 99999999999", "--frames")]
    [InlineData("--headless", "--headless needs --frames")]
    [InlineData("--headless --frames 3 --screenshot a.png", "needs a window")]
    [InlineData("--screenshot a.png", "--screenshot needs --frames")]
    [InlineData("--autoplay --demo", "--demo")]
    [InlineData("--frames 3 --screenshot a.jpg", ".png")]
    [InlineData("--frames 3 --screenshot --headless", ".png")]
    [InlineData("--data-dir", "--data-dir")]
    [InlineData("--fullscreen", "unknown option \"--fullscreen\"")]
    [InlineData("frames 3", "unknown option \"frames\"")]
    public void RejectsBadArgumentsWithAReason(string args, string reason)
    {
        Assert.Null(AppOptions.Parse(Split(args), out var error));
        Assert.Contains(reason, error);
    }

    [Theory]
    [InlineData("--autoplay --headless", true, null, null, false)]
    [InlineData("--autoplay --level 4 --frames 900", false, 4, 900, false)]
    [InlineData("--demo", false, null, null, true)]
    public void Autoplay_needs_no_frame_count_and_the_demo_stays_reachable(string args, bool headless, int? level, int? frames, bool demo)
    {
        var options = AppOptions.Parse(Split(args), out var error);
        Assert.Null(error);
        Assert.Equal((!demo, headless, level, frames, demo), (options!.Autoplay, options.Headless, options.Level, options.Frames, options.Demo));
    }

    private static string[] Split(string args) => args.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
