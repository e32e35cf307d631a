/*
 * Holds one gamepad's button and axis values, which the indexers reach by casting the enum to an
 * array index.
 */
using System.Numerics;

namespace Brimlo.Engine.Platform;

/// <summary>One connected gamepad.</summary>
public sealed class GamepadState(string name)
{
    public string Name { get; } = name;
    /// <summary>
    /// Input.Update reports slots 0 to 9 as JoystickButton0 onwards, so their order matters.
    /// </summary>
    public readonly bool[] Buttons = new bool[15];
    public readonly float[] Axes = new float[6];

    public bool this[GamepadButton button] { get => Buttons[(int)button]; set => Buttons[(int)button] = value; }
    public float this[GamepadAxis axis] { get => Axes[(int)axis]; set => Axes[(int)axis] = value; }

    /// <summary>
    /// Copies the array contents, so later writes to either pad leave the other unchanged.
    /// </summary>
    internal GamepadState Copy()
    {
        var copy = new GamepadState(Name);
        Buttons.CopyTo(copy.Buttons, 0);
        Axes.CopyTo(copy.Axes, 0);
        return copy;
    }
}
