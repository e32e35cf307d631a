using System.Numerics;
using Brimlo.Engine.Toolkit;

namespace Brimlo.UI.Input;

/// <summary>
/// A scroll view that also scrolls on move events (keys and axes, with momentum: repeated moves accelerate) and on
/// the gamepad's left stick and direction pad, and takes the selection when it is clicked or dragged.
/// </summary>
public class KelmorScrollRect : ScrollRect, IMoveHandler, IPointerClickHandler
{
    public const float speedMultiplier = 0.1f;
    public const float JoystickSensitivity = 0.0175f;

    public float xSpeed, ySpeed;
    private float hPos, vPos;

    public void OnMove(AxisEventData eventData)
    {
        if (Horizontal) xSpeed += (MathF.Abs(xSpeed) + 0.1f) * eventData.MoveVector.X;
        if (Vertical) ySpeed += (MathF.Abs(ySpeed) + 0.1f) * eventData.MoveVector.Y;
    }

    public void OnPointerClick(PointerEventData eventData) => EventSystem.Current?.SetSelected(SceneObject);

    public override void OnBeginDrag(PointerEventData eventData)
    {
        EventSystem.Current?.SetSelected(SceneObject);
        base.OnBeginDrag(eventData);
    }

    protected override void OnUpdate()
    {
        bool clamped = Movement == MovementType.Clamped;
        if (Horizontal)
        {
            hPos = HorizontalNormalizedPosition + xSpeed * speedMultiplier;
            xSpeed += (0 - xSpeed) * 0.1f;
            if (clamped) hPos = Math.Clamp(hPos, 0, 1);
            float a = (Gamepad.GetAxis(Gamepad.Axis.D_PAD_X) * 0.75f + Gamepad.GetAxis(Gamepad.Axis.L_JOYSTICK_X)) * JoystickSensitivity;
            if (MathF.Abs(a) > 0.01f) hPos += a;
        }
        if (Vertical)
        {
            vPos = VerticalNormalizedPosition + ySpeed * speedMultiplier;
            ySpeed += (0 - ySpeed) * 0.1f;
            if (clamped) vPos = Math.Clamp(vPos, 0, 1);
            float a = (Gamepad.GetAxis(Gamepad.Axis.D_PAD_Y) * 0.75f + Gamepad.GetAxis(Gamepad.Axis.L_JOYSTICK_Y)) * JoystickSensitivity;
            if (MathF.Abs(a) > 0.01f) vPos += a;
        }
        NormalizedPosition = new Vector2(hPos, vPos);
    }
}
