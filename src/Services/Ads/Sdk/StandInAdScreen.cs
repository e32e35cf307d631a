using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Platform;
using Brimlo.Engine.Rendering;

namespace Brimlo.Services.Ads.Sdk;

/// <summary>
/// The stand-in SDK's presence in the game window: it moves the SDK's clock each frame, draws the shown ad above
/// everything (and the banner strip), and while a full-screen ad is up takes every press before the game sees it.
/// The close control answers a left click or a touch on it; Escape, Enter and Space close too once it is unlocked.
/// A click or touch anywhere else on the ad counts as a click on the ad.
/// </summary>
public sealed class StandInAdScreen : Component, IInputCapture
{
    internal StandInAdSdk? Sdk;
    private readonly World world = World.Current;
    private Action? drawHandler;
    private bool open;
    private bool pressed, pressedBefore, closeKey, closeKeyBefore;
    private Vector2 pointer;

    internal void Open()
    {
        open = true;
        Input.Capture = this;
        // What is held as the ad comes up does not count as a press on it.
        pressedBefore = pressed = true;
        closeKeyBefore = closeKey = true;
    }

    internal void Shut()
    {
        open = false;
        if (ReferenceEquals(Input.Capture, this)) Input.Capture = null;
    }

    public void Capture(InputFrame frame)
    {
        bool touch = frame.Touches.Count > 0 && !frame.Touches[0].Cancelled;
        pressed = frame.MouseButtons[0] || touch;
        var at = touch ? frame.Touches[0].Position : frame.MousePosition;
        pointer = new Vector2(at.X, Screen.Height - at.Y); // input counts from the bottom, drawing from the top
        closeKey = frame.Keys.Contains(KeyCode.Escape) || frame.Keys.Contains(KeyCode.Return)
            || frame.Keys.Contains(KeyCode.KeypadEnter) || frame.Keys.Contains(KeyCode.Space);
    }

    protected override void OnEnable()
    {
        drawHandler ??= Draw;
        Renderer.TopOverlay -= drawHandler;
        Renderer.TopOverlay += drawHandler;
    }

    protected override void OnDisable()
    {
        if (drawHandler is not null) Renderer.TopOverlay -= drawHandler;
        Shut();
    }

    protected override void OnUpdate()
    {
        var sdk = Sdk;
        if (sdk is null) return;
        if (open)
        {
            Input.Capture ??= this; // a new input source forgets the capture
            HandlePresses(sdk);
        }
        sdk.Tick(Time.UnscaledDeltaTime);
    }

    private void HandlePresses(StandInAdSdk sdk)
    {
        bool tap = pressed && !pressedBefore, key = closeKey && !closeKeyBefore;
        pressedBefore = pressed;
        closeKeyBefore = closeKey;
        if (sdk.Showing is null) return;
        var layout = StandInAdArt.Layout(Screen.Width, Screen.Height);
        if (key || (tap && layout.Close.Contains(pointer))) sdk.Close();
        else if (tap && layout.Card.Contains(pointer)) sdk.Click();
    }

    private void Draw()
    {
        if (!EngineObject.IsAlive(this) || !ReferenceEquals(world, World.Current))
        {
            // Gone without its disable step (a world dropped whole): stop drawing for it.
            Renderer.TopOverlay -= drawHandler;
            return;
        }
        var sdk = Sdk;
        if (sdk is null) return;
        if (sdk.Showing is { } ad && open) StandInAdArt.DrawFullScreen(ad, Screen.Width, Screen.Height);
        else if (sdk.BannerUnit is not null) StandInAdArt.DrawBanner(Screen.Width, Screen.Height);
    }
}
