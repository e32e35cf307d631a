using BenchmarkDotNet.Attributes;
using Brimlo.Game.Rider;

namespace Brimlo.Bench.Game;

/// <summary>
/// One frame's decision of the autopilot in front of hazards: a plan to ride round the hazard section of fire, a
/// barrier gap and a laser gate; a plan for an ollie over a road blocked from edge to edge; and a frame with no
/// hazard within reach (most of a track). The old lane search cast 28 rays a frame wherever the rider was.
/// </summary>
[MemoryDiagnoser]
public class PilotPlannerBench
{
    private const float Dt = 1f / 60f;
    private readonly PilotPlanner planner = new();
    private readonly TrackHazardMap section = new(), blocked = new(), clear = new();
    private PilotState riding;

    [GlobalSetup]
    public void Setup()
    {
        static TrackHazardMap.Box Box(float z, float length, float xMin, float xMax)
            => new() { ZMin = z, ZMax = z + length, XMin = xMin, XMax = xMax, YMin = 0, YMax = 2.5f, Kind = CrashType.Fire };
        section.Set([Box(38, 5, -5, 5), Box(79, 1.5f, -17, -3), Box(79, 1.5f, 6, 14), Box(120, 1, -14, 4)]);
        blocked.Set([Box(12, 5, -12, 12)]);
        clear.Set([Box(2000, 5, -5, 5)]);
        riding = new PilotState
        {
            X = 6, Z = 0, VelocityZ = 56, Speed = 56, Cap = 56, Grounded = true, Settles = 6, Acceleration = 5,
            Gravity = 12, MaxGravity = 12, GravityRate = 24, DiveScale = 1, SideSpeed = 4.9f, HalfWidth = 9.5f,
        };
    }

    [Benchmark]
    public float RideRound() => planner.Plan(section, riding, PilotMove.Ride, Dt, 6, out var aim) ? aim : -aim;

    [Benchmark]
    public float OllieOver() => planner.Plan(blocked, riding, PilotMove.Ollie, Dt, 6, out var aim) ? aim : -aim;

    [Benchmark]
    public float NothingAhead() => planner.Plan(clear, riding, PilotMove.Ride, Dt, 6, out var aim) ? aim : -aim;
}
