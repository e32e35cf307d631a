using System.Numerics;

namespace Brimlo.Engine.Toolkit;

/// <summary>A move (navigation) event: the raw vector and the direction it was judged to point.</summary>
public class AxisEventData(EventSystem? eventSystem) : BaseEventData(eventSystem)
{
    public Vector2 MoveVector { get; set; }
    public MoveDirection MoveDir { get; set; } = MoveDirection.None;
}
