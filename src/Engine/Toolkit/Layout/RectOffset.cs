
namespace Brimlo.Engine.Toolkit;

/// <summary>Insets in whole units: left, right, top, bottom.</summary>
public sealed class RectOffset(int left = 0, int right = 0, int top = 0, int bottom = 0)
{
    public int Left = left, Right = right, Top = top, Bottom = bottom;
    public int Horizontal => Left + Right;
    public int Vertical => Top + Bottom;
    public override string ToString() => $"RectOffset(l {Left}, r {Right}, t {Top}, b {Bottom})";
}
