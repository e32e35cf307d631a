using Brimlo.Engine.Audio;
using Brimlo.Engine.Rendering;
using Raylib_cs;
using Color = Brimlo.Engine.Rendering.Color;

namespace Brimlo.Engine.Platform;

/// <summary>
/// Runs the world in a Raylib window: 1280x720 by default, resizable, landscape, with vsync and the target
/// frame rate (<see cref="Time.TargetFrameRate"/>, followed whenever the game changes it; 0 or less means
/// unlimited). Each frame (see <see cref="HostLoop"/>): the screen size is updated, drawing begins and the frame is
/// cleared, the world steps one frame of the measured time (its rendering phase draws), a requested screenshot is
/// saved, drawing ends. A counted run (<c>frames</c>) steps exactly one target frame per frame instead, so the same
/// command shows the same frames on every machine.
/// Minimising the window pauses the application (<see cref="World.RaiseAppPause"/>) and restoring resumes it;
/// closing it quits. Escape does not close the window (the game uses it as "back"). The sound device opens with
/// the window (the game stays silent when there is none) and both close together. One window per process.
/// </summary>
public sealed class WindowHost : HostLoop
{
    public const string Title = "Brimlo";

    private static string? screenshotRequest;

    /// <summary>True while a window is open.</summary>
    public static bool IsOpen { get; private set; }

    /// <summary>Raised once the window and its graphics context are ready (load GPU resources here).</summary>
    public static event Action? Opened;

    /// <summary>Raised before the window closes (free GPU resources here).</summary>
    public static event Action? Closing;

    public int Width { get; init; } = Screen.DefaultWidth;
    public int Height { get; init; } = Screen.DefaultHeight;

    /// <summary>The colour each frame is cleared to before the world draws.</summary>
    public Color ClearColor { get; set; } = new(0.12f, 0.14f, 0.19f);

    /// <summary>Saves the next finished frame as a PNG file (the path's folder is created).</summary>
    public static void RequestScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        screenshotRequest = Path.GetFullPath(path);
    }

    /// <summary>
    /// Opens the window and runs the current world until the window is closed or, with <paramref name="frames"/>,
    /// for that many frames; <paramref name="screenshot"/> saves the last of them. False when the window
    /// cannot open or the screenshot cannot be written (reported through the log and standard error).
    /// </summary>
    public bool Run(int? frames = null, string? screenshot = null)
    {
        if (IsOpen) throw new InvalidOperationException("A window is already open.");
        if (DisplayCheck.WhyNoWindow() is { } reason)
        {
            Console.Error.WriteLine($"Brimlo: cannot open a window: {reason}");
            return false;
        }
        RaylibLog.Install();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(Width, Height, Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Brimlo: cannot open a window (is a display available?)");
            return false;
        }
        IsOpen = true;
        var ok = true;
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(320, 180);
            Input.Source = windowInput = new RaylibInputSource();
            AudioSystem.Start(headless: false);
            Renderer.InitializeGpu();
            Opened?.Invoke();
            ok = Loop(frames, screenshot);
        }
        finally
        {
            Closing?.Invoke();
            Input.Source = new ScriptedInput();
            windowInput?.Dispose();
            windowInput = null;
            Renderer.ShutdownGpu();
            AudioSystem.Shutdown();
            Raylib.CloseWindow();
            IsOpen = false;
        }
        return ok;
    }

    private RaylibInputSource? windowInput;
    private int appliedRate = int.MinValue;
    private bool minimised, screenshotsWritten = true;
    private string? lastFrameShot;

    private bool Loop(int? frames, string? screenshot)
    {
        appliedRate = int.MinValue;
        minimised = false;
        screenshotsWritten = true;
        lastFrameShot = screenshot;
        if (RunFrames(frames)) return screenshotsWritten;
        Console.Error.WriteLine($"Brimlo: the window was closed before frame {frames}");
        return false;
    }

    protected override bool BeginFrame(World world, int frame)
    {
        if (Raylib.WindowShouldClose()) return false;
        if (Time.TargetFrameRate != appliedRate)
        {
            appliedRate = Time.TargetFrameRate;
            Raylib.SetTargetFPS(Math.Max(0, appliedRate));
        }
        var dpi = Raylib.GetWindowScaleDPI();
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), 96f * MathF.Max(dpi.X, 1f));
        var nowMinimised = Raylib.IsWindowMinimized();
        if (nowMinimised != minimised)
        {
            minimised = nowMinimised;
            world.RaiseAppPause(minimised);
        }
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color((byte)(ClearColor.R * 255f), (byte)(ClearColor.G * 255f), (byte)(ClearColor.B * 255f), (byte)255));
        return true;
    }

    /// <summary>Measured time, except in a counted run (<c>--frames</c>): there every frame is one target frame.</summary>
    protected override float StepSeconds(int frame, bool fixedFrames)
        => fixedFrames || frame == 1 ? TargetFrameSeconds : Raylib.GetFrameTime();

    protected override void EndFrame(int frame, bool last)
    {
        if (last && lastFrameShot is not null) RequestScreenshot(lastFrameShot);
        if (screenshotRequest is { } path)
        {
            screenshotRequest = null;
            screenshotsWritten &= SaveScreenshot(path);
        }
        Raylib.EndDrawing();
    }

    /// <summary>Reads the frame drawn so far and writes it as PNG.</summary>
    private static bool SaveScreenshot(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Brimlo: cannot create the folder for {path}: {e.Message}");
            return false;
        }
        Rlgl.DrawRenderBatchActive(); // flush what is still batched, so the file shows the whole frame
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (Raylib.ExportImage(image, path)) return true;
            Console.Error.WriteLine($"Brimlo: cannot write the screenshot {path}");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
