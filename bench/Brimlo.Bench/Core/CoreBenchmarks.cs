using System.Numerics;
using BenchmarkDotNet.Attributes;
using Brimlo.Engine;

namespace Brimlo.Bench.Core;

/// <summary>A component with the kinds of fields a track section carries: values, an in-tree reference, a list.</summary>
public sealed class SectionPart : Component
{
    public int Index;
    public float Weight = 1f;
    public Vector3 Offset;
    public Transform? Anchor;
    public SectionPart? Next;
    public List<Transform> Points = new();
    protected internal override void OnCreate() => Index++;
}

/// <summary>A component with a per-frame update of a few instructions.</summary>
public sealed class Spinner : Component
{
    public float Angle;
    protected internal override void OnUpdate() => Angle += Time.DeltaTime;
}

/// <summary>A component with run state of its own (a queue and a helper object), as pooled riders carry: each copy
/// gets a fresh helper, which costs one construction of the component per copy.</summary>
public sealed class PooledPart : Component
{
    private sealed class Helper { public readonly List<int> Seen = new(4); }

    private readonly Queue<int> pending = new();
    private readonly Helper helper = new();
    public int Count => pending.Count + helper.Seen.Count;
}

public sealed class Stepper : Component
{
    public int Steps;
    protected internal override void OnPhysicsStep() => Steps++;
}

/// <summary>Cost of copying a 200-object template 100 times (as pools and the track builder do in one frame).</summary>
[MemoryDiagnoser, MedianColumn]
public class InstantiateBenchmark
{
    private SceneObject template = null!;

    /// <summary>Whether every leaf also carries a component with private helpers.</summary>
    [Params(false, true)]
    public bool PrivateHelpers;

    [GlobalSetup]
    public void Setup()
    {
        World.Reset();
        template = World.Current.CreateTemplate("Section");
        SectionPart? previous = null;
        // 1 root + 19 groups of 1 + 9 leaves = 191, plus 9 more leaves on the root = 200 objects.
        for (int g = 0; g < 19; g++)
        {
            var group = new SceneObject($"group{g}", template.Transform);
            group.Transform.LocalPosition = new Vector3(0, 0, g * 2f);
            for (int l = 0; l < 9; l++)
            {
                var leaf = new SceneObject($"leaf{l}", group.Transform);
                var part = leaf.AddComponent<SectionPart>();
                part.Offset = new Vector3(l, 0, 0);
                part.Anchor = group.Transform;
                part.Points.Add(leaf.Transform);
                if (PrivateHelpers) leaf.AddComponent<PooledPart>();
                if (previous is not null) previous.Next = part;
                previous = part;
            }
        }
        for (int l = 0; l < 9; l++) new SceneObject($"extra{l}", template.Transform).AddComponent<SectionPart>();
    }

    [IterationCleanup]
    public void Cleanup() => World.Reset();

    [Benchmark(Description = "Instantiate a 200-object template x100")]
    public SceneObject Instantiate100()
    {
        SceneObject last = null!;
        for (int i = 0; i < 100; i++) last = EngineObject.Instantiate(template);
        return last;
    }
}

/// <summary>Cost of one headless frame with 10,000 active components (8,000 updating, 2,000 stepping physics).</summary>
[MemoryDiagnoser, MedianColumn]
public class FrameBenchmark
{
    [GlobalSetup]
    public void Setup()
    {
        World.Reset();
        for (int i = 0; i < 1000; i++)
        {
            var o = new SceneObject($"o{i}");
            for (int k = 0; k < 8; k++) o.AddComponent<Spinner>();
            for (int k = 0; k < 2; k++) o.AddComponent<Stepper>();
        }
        World.Current.Step(1f / 60f); // starts everything
    }

    [Benchmark(Description = "One frame, 10,000 active components")]
    public void Frame() => World.Current.Step(1f / 60f);
}
