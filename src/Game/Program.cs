using Brimlo.Engine.Platform;
using Brimlo.Game.App;
using Brimlo.Game.Run;
using Brimlo.Game.Run.Startup;

namespace Brimlo.Game;

/// <summary>
/// The executable. Exit codes: 0 done, 1 the run failed (no window, no data folder, screenshot not written),
/// 2 bad arguments (the usage text goes to standard error).
/// </summary>
public static partial class Program
{
    public static int Main(string[] args)
    {
        var options = AppOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine($"Brimlo: {error}");
            Console.Error.WriteLine(AppOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(AppOptions.Usage);
            return 0;
        }
        return Run(options);
    }

    public static int Run(AppOptions options)
    {
        flythroughLevel = options.Autoplay ? null : options.Level;
        demo = options.Demo;
        uiKit = options.UIKit;
        if (options.Autoplay) Autoplay.Arm(options.Level);
        if (options.Level is { } level && TrackFlythrough.CheckLevel(level) is { } problem)
        {
            Console.Error.WriteLine($"Brimlo: {problem}");
            Console.Error.WriteLine(AppOptions.Usage);
            return 2;
        }
        try
        {
            DataFolders.Override(options.DataDir);
            _ = DataFolders.Data;
            _ = DataFolders.Cache;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Brimlo: no usable data folder: {e.Message}");
            return 1;
        }

        if (options.Headless)
        {
            var host = new HeadlessHost();
            Boot();
            host.Run(options.Frames ?? AppOptions.AutoplayFrameLimit);
            return AutoplayExit(options);
        }

        var window = new WindowHost();
        WindowHost.Opened += Boot;
        try
        {
            var ran = window.Run(options.Frames ?? (options.Autoplay ? AppOptions.AutoplayFrameLimit : null), options.Screenshot);
            return options.Autoplay ? AutoplayExit(options) : ran ? 0 : 1;
        }
        finally
        {
            WindowHost.Opened -= Boot;
        }
    }

    /// <summary>
    /// Registers the game's scenes in the current world (boot scene 0, game scene 1) and sets
    /// <paramref name="registered"/>; implemented by the game's start-up code in another part of this class.
    /// </summary>
    static partial void RegisterScenes(ref bool registered);

    private static int? flythroughLevel;
    private static bool demo;
    private static bool uiKit;

    /// <summary>An autoplayed run exits 0 when it reached its end, 1 when it stopped short.</summary>
    private static int AutoplayExit(AppOptions options)
    {
        if (!options.Autoplay) return 0;
        if (Autoplay.Result is not null) return 0;
        Console.Error.WriteLine("Brimlo: the autoplayed run did not reach its end");
        return 1;
    }

    /// <summary>Builds what the game shows first: the game's boot scene, or the stand-in scene until that exists.</summary>
    private static void Boot()
    {
        var registered = false;
        if (!demo && !uiKit && flythroughLevel is null) RegisterScenes(ref registered);
        if (registered) Brimlo.Engine.Scenes.Load(0);
        else
        {
            // The boot scene creates the app host itself; without it the host is made here.
            BrimloGlobal.Create();
            if (flythroughLevel is { } level) TrackFlythrough.Start(level);
            else if (uiKit) Brimlo.UI.Testing.UIKitShowcase.Build();
            else DemoScene.Start();
        }
    }
}
