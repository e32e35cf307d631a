using System.Numerics;
using BenchmarkDotNet.Attributes;
using Brimlo.Engine;
using Brimlo.UI.Tween;

namespace Brimlo.Bench.UI;

/// <summary>
/// One phase's update of 10,000 playing looping scale tweens through the tween manager's linked list, beside a
/// plain <see cref="List{T}"/> loop doing the same interpolation (time, wrap, linear curve, lerp of a scale) on
/// plain records. Divide by 10,000 for the cost per tween; the memory column shows that a step allocates nothing.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class TweenBenchmarks
{
    public const int Count = 10_000;

    private TweenManager manager = null!;
    private readonly List<PlainTween> plain = new(Count);

    private sealed class PlainTween
    {
        public float Time, Duration = 1;
        public Vector3 From = Vector3.One, To = new(2, 2, 2), Scale;
    }

    [Params(BaseTween.UpdateType.PerFrame, BaseTween.UpdateType.LatePerFrame, BaseTween.UpdateType.PhysicsStep)]
    public BaseTween.UpdateType Phase { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        World.Reset();
        for (int i = 0; i < Count; i++)
        {
            var o = new SceneObject("Tween " + i);
            o.SetActive(false);
            var t = o.AddComponent<TweenScale>();
            t.mode = TweenMode.Loop;
            t.updateType = Phase;
            t.to = new Vector3(2);
            t.startTime = i / (float)Count;
            o.SetActive(true);
            plain.Add(new PlainTween { Time = t.startTime });
        }
        manager = TweenManager.instance!;
        if (manager.CountIn(Phase) != Count) throw new InvalidOperationException("tweens are not all playing");
    }

    [Benchmark(Description = "tween manager phase, 10,000 tweens")]
    public void ManagerPhase() => manager.Step(Phase, 1f / 60f, 1f / 60f);

    [Benchmark(Baseline = true, Description = "plain List<T> loop, same interpolation")]
    public void PlainLoop()
    {
        const float dt = 1f / 60f;
        var list = plain;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            t.Time += dt;
            if (t.Time >= t.Duration) t.Time %= t.Duration;
            float v = t.Time / t.Duration;
            t.Scale = t.From + (t.To - t.From) * v;
        }
    }
}
