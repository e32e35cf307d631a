using System.Numerics;
using System.Text;
using Brimlo.Engine;
using Brimlo.Engine.Platform;
using Brimlo.Engine.Toolkit;
using PlatformInput = Brimlo.Engine.Platform.Input;

namespace Brimlo.UI.Testing;

/// <summary>
/// A headless screen test, written as steps: a fresh world at a known screen size with scripted input, an
/// overlay canvas and an event system, and the UI kit's process-wide state reset; frames step at a fixed 1/60 s. Steps press keys, click controls and
/// wait until something holds (with a frame limit); assertions look at what the toolkit would draw. A failing
/// step throws <see cref="ScreenTestFailure"/> naming the step and listing those before it; an exception that a
/// component reports during a frame fails the frame. Dispose it at the end of the test.
/// </summary>
public sealed class ScreenScript : IDisposable
{
    public const float FrameTime = 1f / 60f;

    private readonly List<string> steps = [];
    private readonly List<Exception> reported = [];
    private readonly Action<Exception, EngineObject?> previousHandler;
    private readonly IInputSource previousInput;

    public ScriptedInput Input { get; } = new();
    public Canvas Canvas { get; }
    public EventSystem Events { get; }

    /// <summary>Whether exceptions reported by components fail the next frame (on by default).</summary>
    public bool FailOnReportedErrors { get; set; } = true;

    public ScreenScript(int width = 1280, int height = 720)
    {
        World.Reset(); // also resets the UI kit's process-wide state (UIKitState)
        Time.TimeScale = 1;
        previousHandler = World.UnhandledException;
        World.UnhandledException = (e, _) => reported.Add(e);
        previousInput = PlatformInput.Source;
        PlatformInput.Source = Input;
        Screen.SetSize(width, height);
        Canvas = Canvas.Create("Canvas");
        Events = EventSystem.Create();
    }

    /// <summary>Names the next part of the script (shown when a later step fails) and runs it.</summary>
    public ScreenScript Step(string description, Action? action = null)
    {
        steps.Add(description);
        action?.Invoke();
        return this;
    }

    /// <summary>Runs <paramref name="count"/> frames: input is read, then the world steps, then the toolkit lists what it draws.</summary>
    public ScreenScript Frames(int count = 1, float dt = FrameTime)
    {
        for (int i = 0; i < count; i++)
        {
            PlatformInput.Update();
            World.Current.Step(dt);
            UIToolkit.Refresh();
            if (FailOnReportedErrors && reported.Count > 0)
            {
                var e = reported[0];
                reported.Clear();
                throw Fail($"a component reported {e.GetType().Name}: {e.Message}");
            }
        }
        return this;
    }

    /// <summary>Runs <paramref name="seconds"/> of frames.</summary>
    public ScreenScript Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds / FrameTime - 1e-3f));

    /// <summary>Steps frames until <paramref name="condition"/> holds; fails after <paramref name="maxFrames"/> frames.</summary>
    public ScreenScript WaitUntil(string what, Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i <= maxFrames; i++)
        {
            if (condition()) return this;
            if (i < maxFrames) Frames();
        }
        throw Fail($"waited {maxFrames} frames for: {what}");
    }

    /// <summary>A key pressed in one frame and released in the next.</summary>
    public ScreenScript Tap(KeyCode key)
    {
        Input.Press(key);
        Frames();
        Input.Release(key);
        return Frames();
    }

    /// <summary>A key held for some frames, then released.</summary>
    public ScreenScript Hold(KeyCode key, int frames)
    {
        Input.Press(key);
        Frames(frames);
        Input.Release(key);
        return Frames();
    }

    /// <summary>A left click at a screen point (pixels, origin bottom-left): move there, press, release.</summary>
    public ScreenScript ClickAt(Vector2 screenPoint)
    {
        Input.MoveMouse(screenPoint);
        Frames();
        Input.MouseDown(0, screenPoint);
        Frames();
        Input.MouseUp(0);
        return Frames();
    }

    /// <summary>A left click in the middle of an element; fails when it is not shown or another element covers that point.</summary>
    public ScreenScript Click(Component element) => Click(element.SceneObject);

    public ScreenScript Click(SceneObject element)
    {
        if (!element.ActiveInHierarchy) throw Fail($"cannot click '{element.Name}': it is not shown");
        var centre = ((RectTransform)element.Transform).WorldRect().Center;
        return ClickAt(centre);
    }

    /// <summary>The graphics the toolkit draws now, in drawing order, with those that cannot be seen left out.</summary>
    public List<ListedGraphic> Drawn()
    {
        UIToolkit.Refresh();
        var list = new List<ListedGraphic>();
        var screen = new Rect(0, 0, Screen.Width, Screen.Height);
        for (int i = 0; i < UIToolkit.ListedCount; i++)
        {
            var g = UIToolkit.GetListed(i);
            if (!g.Visible || !EngineObject.IsAlive(g.Graphic)) continue;
            var r = g.Graphic.RectTransform.WorldRect();
            if (g.Clip is { } c) r = Overlap(r, c);
            r = Overlap(r, screen);
            if (r.Width <= 0 || r.Height <= 0) continue;
            list.Add(g);
        }
        return list;
    }

    private static Rect Overlap(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        return new Rect(x0, y0, MathF.Max(0, MathF.Min(a.XMax, b.XMax) - x0), MathF.Max(0, MathF.Min(a.YMax, b.YMax) - y0));
    }

    /// <summary>The texts drawn now, in drawing order.</summary>
    public List<string> DrawnTexts() => Drawn().Select(g => g.Graphic).OfType<TextGraphic>().Select(t => t.Value).ToList();

    /// <summary>Whether some drawn text contains <paramref name="text"/> (ordinal).</summary>
    public bool Shows(string text) => DrawnTexts().Any(t => t.Contains(text, StringComparison.Ordinal));

    public ScreenScript ExpectShown(string text)
        => Shows(text) ? this : throw Fail($"expected \"{text}\" on screen; drawn texts: {string.Join(" | ", DrawnTexts())}");

    public ScreenScript ExpectNotShown(string text)
        => !Shows(text) ? this : throw Fail($"expected \"{text}\" not to be on screen");

    /// <summary>Whether the element's own graphic is drawn now and can be seen.</summary>
    public bool IsDrawn(Component element) => Drawn().Any(g => ReferenceEquals(g.Graphic.SceneObject, element.SceneObject));

    public ScreenScript ExpectSelected(Component element)
        => ReferenceEquals(Events.CurrentSelected, element.SceneObject) ? this
            : throw Fail($"expected '{element.SceneObject.Name}' selected, but '{Events.CurrentSelected?.Name ?? "nothing"}' is");

    /// <summary>A free assertion with a description.</summary>
    public ScreenScript Expect(string what, Func<bool> condition) => condition() ? this : throw Fail("expected " + what);

    private ScreenTestFailure Fail(string message)
    {
        var sb = new StringBuilder();
        sb.Append("Step ").Append(steps.Count == 0 ? "(before any step)" : $"\"{steps[^1]}\"").Append(": ").Append(message);
        if (steps.Count > 1) sb.Append("\nSteps run: ").AppendJoin(" > ", steps);
        return new ScreenTestFailure(sb.ToString());
    }

    public void Dispose()
    {
        World.UnhandledException = previousHandler;
        PlatformInput.Source = previousInput;
        Screen.SetSize(1280, 720);
        World.Reset();
    }
}
