using System.Numerics;
using Brimlo.Engine.Rendering;

namespace Brimlo.Engine.Toolkit;

/// <summary>An outline: four shadow copies at (±x, ±y) of <see cref="Shadow.EffectDistance"/>.</summary>
public sealed class Outline : Shadow
{
    public override int CopyOffsets(Span<Vector2> into)
    {
        var d = EffectDistance;
        into[0] = new Vector2(d.X, d.Y); into[1] = new Vector2(d.X, -d.Y); into[2] = new Vector2(-d.X, d.Y); into[3] = new Vector2(-d.X, -d.Y);
        return 4;
    }
}
