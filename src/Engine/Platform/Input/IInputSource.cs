using System.Numerics;

namespace Brimlo.Engine.Platform;

/// <summary>Where input comes from: the window (Raylib) or a script (headless tests).</summary>
public interface IInputSource
{
    /// <summary>Fills a cleared frame with the state held now.</summary>
    void Read(InputFrame frame);
}
