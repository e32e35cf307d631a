using System.Numerics;

namespace Brimlo.Engine.Platform;

/// <summary>Takes a frame's input before the game sees it (see <see cref="Input.Capture"/>).</summary>
public interface IInputCapture
{
    /// <summary>The raw state of this frame; the caller swallows it afterwards, so keep what you need.</summary>
    void Capture(InputFrame frame);
}
