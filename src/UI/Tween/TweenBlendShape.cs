using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Rendering;
using Brimlo.Engine.Toolkit;

namespace Brimlo.UI.Tween;

/// <summary>Drives one blend shape's weight (the tween's values are tenths of the weight).</summary>
public sealed class TweenBlendShape : BaseTween
{
    public SkinnedMeshRenderer? blendShape;
    public int blendShapeIndex;
    public float to, from;

    protected override void Apply(float v) => blendShape!.SetBlendShapeWeight(blendShapeIndex, (from + (to - from) * v) * 10);
}
