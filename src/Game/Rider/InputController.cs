using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Platform;
using Brimlo.Engine.Toolkit;
using Brimlo.Game.Track;

namespace Brimlo.Game.Rider;

/// <summary>
/// Turns touches, the mouse and the keys A, D and space into one steering value in [-1, 1] and the
/// process-wide touch flags every rider reads. Sampled once per frame, by the player's rider.
/// </summary>
public partial class InputController : Component
{
    private static InputController? _instance;
    public static InputController? instance => _instance == null ? null : _instance;

    public static bool touchLeft, touchRight, touchBoth, touchNone = true, touching;

    /// <summary>Shapes the joystick's horizontal deflection into a steering aim.</summary>
    public Curve steerValueOutput = new(new Keyframe(0, 0, 1, 1), new Keyframe(1, 1, 1, 1));
    /// <summary>The on-screen joystick, when the scene has one; without it a mouse drag is the joystick.</summary>
    public OnScreenJoystick? joystick;
    public InputMode mode = InputMode.OneFingerSteer;
    public float steerRateMin = 5, steerRateMax = 3;
    public float steerRate = 5;
    public int screenMid;
    public float steerValue;
    public float yValue;
    public bool usingMouse;
    /// <summary>Pixels of mouse drag that give a full deflection when no on-screen joystick is set.</summary>
    public float mouseRange = 120;
    /// <summary>The player's rider's speed factor, for the joystick's steering rate.</summary>
    public Func<float> playerSpeedFactor = static () => 0;

    private Vector2 dragStart;

    protected override void OnCreate()
    {
        _instance = this;
        touching = false;
        touchBoth = false;
        screenMid = Screen.Width / 2;
        mode = RunSeams.currentInputMode();
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>The joystick's deflection: the on-screen joystick's, else the mouse's drag from where it went down.</summary>
    private Vector2 Deflection()
    {
        if (joystick != null) return new Vector2(joystick.Horizontal, joystick.Vertical);
        if (!Input.GetMouseButton(0)) return Vector2.Zero;
        var d = (Input.MousePosition - dragStart) / MathF.Max(1, mouseRange);
        return new Vector2(Math.Clamp(d.X, -1, 1), Math.Clamp(-d.Y, -1, 1));
    }

    /// <summary>Samples this frame's input (once per frame, by the player's rider).</summary>
    public void UpdateInput()
    {
        var dt = Time.DeltaTime;
        touchLeft = touchRight = touchBoth = false;
        usingMouse = false;
        screenMid = Screen.Width / 2;
        if (Input.GetMouseButtonDown(0)) dragStart = Input.MousePosition;
        var deflection = Deflection();

        if (mode == InputMode.OneFingerSteer)
        {
            var h = deflection.X;
            if (Input.GetMouseButtonDown(0)) { usingMouse = true; touching = true; }
            else if (Input.GetMouseButton(0)) { usingMouse = true; yValue = deflection.Y; }
            else if (Input.GetMouseButtonUp(0)) { usingMouse = true; touching = false; }
            if (!usingMouse)
            {
                touching = Input.TouchCount > 0;
                if (touching) yValue = deflection.Y;
            }
            var aim = steerValueOutput.Evaluate(MathF.Abs(h));
            if (h < 0) aim = -aim;
            steerValue += (aim - steerValue) * Clamp01(dt * (steerRateMin + (steerRateMax - steerRateMin) * Clamp01(playerSpeedFactor())));
            if (steerValue < 0) touchLeft = true;
            if (steerValue > 0) touchRight = true;
        }
        else
        {
            for (var i = 0; i < Input.TouchCount; i++)
            {
                if (Input.GetTouch(i).Position.X < screenMid) touchLeft = true;
                else touchRight = true;
            }
            yValue = deflection.Y;
        }

        if (Input.GetKey(KeyCode.A)) touchLeft = true;
        if (Input.GetKey(KeyCode.D)) touchRight = true;
        touchBoth = touchLeft && touchRight;
        touchNone = !touchLeft && !touchRight;

        if (mode == InputMode.TwoFingers && !touchBoth)
        {
            if (touchLeft) steerValue -= dt * steerRate;
            if (touchRight) steerValue += dt * steerRate;
        }
        steerValue = Math.Clamp(steerValue, -1, 1);
        if (touchNone || touchBoth || (mode == InputMode.OneFingerSteer && !touching))
            steerValue += (0 - steerValue) * Clamp01(dt * steerRate);
    }

    /// <summary>A screen x position as a steering value: left of the middle steers toward -x.</summary>
    public float ConvertXInputFromScreenWidth(float x)
    {
        var w = Screen.Width / 2;
        return x < w ? -steerValueOutput.Evaluate(1 - x / w) : steerValueOutput.Evaluate((x - w) / w);
    }

    /// <summary>The value mapped linearly from the range [inMin, inMax] onto [outMin, outMax] (not clamped).</summary>
    public static float ConvertRange(float value, float inMin, float inMax, float outMin, float outMax)
        => (value - inMin) * (outMax - outMin) / (inMax - inMin) + outMin;

    /// <summary>Puts the process-wide flags back to their start values (tests).</summary>
    public static void ResetFlags()
    {
        touchLeft = touchRight = touchBoth = touching = false;
        touchNone = true;
    }

    private static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;
}
