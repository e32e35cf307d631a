using System.Globalization;

namespace Brimlo.Game.App;

/// <summary>The executable's command-line options.</summary>
public sealed record AppOptions
{
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public string? DataDir { get; init; }
    /// <summary>A level (1-based) whose track the stand-in scene builds and flies down.</summary>
    public int? Level { get; init; }
    public bool Help { get; init; }
    /// <summary>Play a level to its end with no one at the controls and print the result.</summary>
    public bool Autoplay { get; init; }
    /// <summary>Open the engine's stand-in demo scene instead of the game.</summary>
    public bool Demo { get; init; }
    /// <summary>Open the UI kit's test scene instead of the game.</summary>
    public bool UIKit { get; init; }

    /// <summary>The frame limit of an autoplayed run without <c>--frames</c>.</summary>
    public const int AutoplayFrameLimit = 100_000;

    public const string Usage = """
        Usage: Brimlo [options]

          (no options)              open the game window and play until it is closed
          --headless --frames N     run N frames without a window or audio, then exit
          --frames N                run N frames in the window, then exit
          --screenshot FILE.png     with --frames N (window only): save the last frame as PNG
          --autoplay                play a level to its end with no one at the controls, print
                                    "level= place= stars= coins= frames= ms=" and exit (0 when the
                                    run reached its end); with --level N that level, with
                                    --headless no window (--frames N caps the run)
          --level N                 without --autoplay: build level N's track and fly a camera down it
          --demo                    open the engine's stand-in demo scene
          --ui-kit                  open the UI kit's test scene (popup, distance-field icons,
                                    vector shapes, a coin burst)
          --data-dir PATH           keep preferences, saves and caches in PATH
                                    (default: $BRIMLO_DATA_DIR, else the user's data folder)
          -h, --help                show this text
        """;

    /// <summary>Parses the arguments; on a mistake answers null and the reason.</summary>
    public static AppOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var options = new AppOptions();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? Value()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            switch (arg)
            {
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--frames":
                    var text = Value();
                    if (text is null || !int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                        return Fail(out error, "--frames needs a whole number of frames of at least 1");
                    options = options with { Frames = frames };
                    break;
                case "--screenshot":
                    var file = Value();
                    if (string.IsNullOrWhiteSpace(file) || !file.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                        return Fail(out error, "--screenshot needs a file name ending in .png");
                    options = options with { Screenshot = file };
                    break;
                case "--level":
                    var number = Value();
                    if (number is null || !int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out var level) || level < 1)
                        return Fail(out error, "--level needs a level number of at least 1");
                    options = options with { Level = level };
                    break;
                case "--data-dir":
                    var dir = Value();
                    if (string.IsNullOrWhiteSpace(dir)) return Fail(out error, "--data-dir needs a folder");
                    options = options with { DataDir = dir };
                    break;
                case "--autoplay":
                    options = options with { Autoplay = true };
                    break;
                case "--demo":
                    options = options with { Demo = true };
                    break;
                case "--ui-kit":
                    options = options with { UIKit = true };
                    break;
                case "-h" or "--help":
                    options = options with { Help = true };
                    break;
                default:
                    return Fail(out error, $"unknown option \"{arg}\"");
            }
        }

        if (options.Headless && options.Frames is null && !options.Autoplay) return Fail(out error, "--headless needs --frames N (or --autoplay)");
        if (options.Autoplay && options.Demo) return Fail(out error, "--autoplay plays the game; it cannot be used with --demo");
        if (options.Autoplay && options.UIKit) return Fail(out error, "--autoplay plays the game; it cannot be used with --ui-kit");
        if (options.Headless && options.Screenshot is not null) return Fail(out error, "--screenshot needs a window; it cannot be used with --headless");
        if (options.Screenshot is not null && options.Frames is null) return Fail(out error, "--screenshot needs --frames N");
        return options;
    }

    private static AppOptions? Fail(out string? error, string message)
    {
        error = message;
        return null;
    }
}
