using System.Diagnostics;
using Raylib_cs;

namespace Brimlo.Game.Tests.App;

/// <summary>Runs the built executable as a child process, as a player or CI would.</summary>
[Collection(WindowCollection.Name)]
public sealed class ExecutableTests : IDisposable
{
    private readonly string work = Directory.CreateTempSubdirectory("brimlo-exe-").FullName;

    public void Dispose() => Directory.Delete(work, recursive: true);

    private (int ExitCode, string Out, string Err) Run(params string[] args) => RunWith(null, args);

    /// <summary>Runs with the environment variables in <paramref name="environment"/> set (a null value removes one).</summary>
    private (int ExitCode, string Out, string Err) RunWith(Dictionary<string, string?>? environment, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = work,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in args) start.ArgumentList.Add(a);
        // Nothing may reach a real home folder.
        start.Environment["BRIMLO_DATA_DIR"] = Path.Combine(work, "env-data");
        foreach (var (name, value) in environment ?? [])
            if (value is null) start.Environment.Remove(name); else start.Environment[name] = value;
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("Brimlo did not exit within two minutes.");
        }
        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void HeadlessRunExitsCleanlyAndUsesTheGivenDataFolder()
    {
        var (code, _, err) = Run("--headless", "--frames", "30", "--data-dir", "tmp");

        Assert.True(code == 0, err);
        Assert.True(Directory.Exists(Path.Combine(work, "tmp")));
        Assert.False(Directory.Exists(Path.Combine(work, "env-data")));
        Assert.DoesNotContain("[error]", err);
    }

    [Fact]
    public void An_autoplayed_run_reaches_its_end_prints_its_result_and_the_next_launch_plays_on_from_the_save()
    {
        var (code, output, err) = Run("--autoplay", "--headless", "--level", "1", "--data-dir", "tmp");
        Assert.True(code == 0, err);
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        var m = System.Text.RegularExpressions.Regex.Match(line, @"^level=1 place=([1-5]) stars=([03]) coins=\d+ frames=(\d+) ms=\d+$");
        Assert.True(m.Success, line);
        Assert.Equal(m.Groups[1].Value == "1" ? "3" : "0", m.Groups[2].Value);
        Assert.True(File.Exists(Path.Combine(work, "tmp", "savegame.dat")));

        if (m.Groups[1].Value != "1") return;
        (code, output, err) = Run("--autoplay", "--headless", "--data-dir", "tmp");
        Assert.True(code == 0, err);
        Assert.StartsWith("level=2 ", output.Trim());
    }

    [Fact]
    public void An_autoplayed_run_cut_short_by_its_frame_cap_fails()
    {
        var (code, output, err) = Run("--autoplay", "--headless", "--frames", "200", "--data-dir", "tmp");
        Assert.Equal(1, code);
        Assert.Equal("", output.Trim());
        Assert.Contains("did not reach its end", err);
    }

    [Theory]
    [InlineData("--frames", "nope")]
    [InlineData("--level", "0")]
    [InlineData("--level", "999")]
    public void BadArgumentsPrintUsageAndFail(params string[] args)
    {
        var (code, _, err) = Run(args);

        Assert.Equal(2, code);
        Assert.Contains("Usage: Brimlo", err);
    }

    /// <summary>A display number no X server listens on here.</summary>
    private static string UnusedDisplay()
    {
        var n = 90;
        while (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) n++;
        return ":" + n;
    }

    [Fact]
    public void WithoutADisplayTheWindowedRunSaysWhyAndExitsWithOne()
    {
        if (!OperatingSystem.IsLinux()) return;
        foreach (var display in new[] { null, UnusedDisplay() })
        {
            var (code, _, err) = RunWith(new() { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null }, "--frames", "3", "--data-dir", "tmp");
            Assert.True(code == 1, $"DISPLAY={display}: exit {code}\n{err}");
            Assert.Contains("cannot open a window: no display", err);
        }
    }

    [WindowFact]
    public void CountedWindowedRunsShowTheSameFrameEveryTime()
    {
        var first = Path.Combine(work, "first.png");
        var second = Path.Combine(work, "second.png");
        foreach (var shot in new[] { first, second })
        {
            var (code, _, err) = Run("--frames", "40", "--screenshot", shot, "--data-dir", "tmp");
            Assert.True(code == 0, err);
        }
        Assert.Equal(Pixels(first), Pixels(second));
    }

    private static unsafe byte[] Pixels(string file)
    {
        var image = Raylib.LoadImage(file);
        try
        {
            var colors = Raylib.LoadImageColors(image);
            var bytes = new ReadOnlySpan<byte>(colors, image.Width * image.Height * 4).ToArray();
            Raylib.UnloadImageColors(colors);
            return bytes;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [WindowFact]
    public void WindowedRunSavesAScreenshotThatIsNotBlank()
    {
        var shot = Path.Combine(work, "shots", "last.png");
        var (code, _, err) = Run("--frames", "30", "--screenshot", shot, "--data-dir", "tmp");

        Assert.True(code == 0, err);
        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((1280, 720), (image.Width, image.Height));
            var counts = new Dictionary<(byte, byte, byte), int>();
            var samples = 0;
            unsafe
            {
                var pixels = Raylib.LoadImageColors(image);
                for (var i = 0; i < image.Width * image.Height; i += 7, samples++)
                    counts[(pixels[i].R, pixels[i].G, pixels[i].B)] = counts.GetValueOrDefault((pixels[i].R, pixels[i].G, pixels[i].B)) + 1;
                Raylib.UnloadImageColors(pixels);
            }
            // A blank (or cleared-only) frame is one colour; the scene shows several, none covering nearly all of it.
            Assert.True(counts.Count >= 4, $"only {counts.Count} colours: the frame looks blank");
            Assert.True(counts.Values.Max() < samples * 0.9, "one colour covers over 90% of the frame");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
