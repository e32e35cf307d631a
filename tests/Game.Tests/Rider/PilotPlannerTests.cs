/*
 * Checks the planner that looks ahead along the road in rows and says whether a move, riding on,
 * an ollie or a dive, gets through the hazard boxes. Each test builds a TrackHazardMap and a
 * PilotState by hand and calls Plan, which returns whether the move works and gives the sideways
 * aim. The planner keeps the details of its last plan, such as LandingRow, LandingZ and
 * BlockedRow, so they must be read before Plan is called again.
 */
using Brimlo.Game.Rider;

namespace Brimlo.Game.Tests.Rider;

/// <summary>The autopilot's line through hazard boxes on a flat road (no scene needed).</summary>
public class PilotPlannerTests
{
    private const float Dt = 1f / 60f;

    private static TrackHazardMap Map(params TrackHazardMap.Box[] boxes)
    {
        var map = new TrackHazardMap();
        map.Set(boxes);
        return map;
    }

    /// <summary>
    /// Takes the near edge and a length, so Box(12, 5, ...) fills z 12 to 17. It stands on the
    /// ground, and the default height is 2.5.
    /// </summary>
    private static TrackHazardMap.Box Box(float z, float length, float xMin, float xMax, float height = 2.5f)
        => new() { ZMin = z, ZMax = z + length, XMin = xMin, XMax = xMax, YMin = 0, YMax = height, Kind = CrashType.Fire };

    /// <summary>
    /// A rider on the ground at its speed cap. Settles equals X, so no sideways drift is left over
    /// from earlier steering.
    /// </summary>
    private static PilotState Riding(float x = 0, float speed = 56) => new()
    {
        X = x, Y = 0, Z = 0, VelocityZ = speed, Speed = speed, Cap = 56, Grounded = true, Settles = x,
        Gravity = 12, MaxGravity = 12, GravityRate = 24, DiveScale = 1, SideSpeed = 4.9f, HalfWidth = 9.5f,
    };

    /// <summary>Follows the plan row by row as the rider would (aiming one row ahead) and answers where it rides.</summary>
    private static (float Z, float X)[] Line(PilotPlanner planner, TrackHazardMap map, PilotState s, int rows)
    {
        var line = new (float, float)[rows];
        for (var r = 0; r < rows; r++)
        {
            // The place is noted before planning, so the line begins at the start state. The rider
            // is then moved straight to the aim and to the z of row 1, and the next plan starts
            // from there.
            line[r] = (s.Z, s.X);
            planner.Plan(map, s, PilotMove.Ride, Dt, 1, out var aim);
            s.X = s.Settles = aim;
            s.Z = planner.RowZ(1);
        }
        return line;
    }

    /// <summary>
    /// In the first layout a rider must be right of 0.5 until z 108 and left of -0.5 by z 147, so
    /// it has 39 m to change sides. In the second the opening at z 139 lies between x -3 and 6.
    /// </summary>
    public static TheoryData<string, TrackHazardMap.Box[]> Layouts => new()
    {
        // Fire on the left half, then on the right half 45 m on.
        { "halves", [Box(102, 6, -18, 0), Box(147, 6, 0, 18)] },
        // Barriers with a gap off the middle, then a laser gate open on the right.
        { "gap", [Box(98, 5, -5, 5), Box(139, 1.5f, -17, -3), Box(139, 1.5f, 6, 14), Box(180, 1, -14, 4)] },
        // A box across the middle straight ahead.
        { "middle", [Box(100, 5, -5, 5)] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void The_line_rides_round_every_box_with_room_to_spare(string layout, TrackHazardMap.Box[] boxes)
    {
        var map = Map(boxes);
        var planner = new PilotPlanner();
        Assert.True(planner.Plan(map, Riding(), PilotMove.Ride, Dt, 6, out _), layout);
        var s = Riding();
        var line = Line(planner, map, s, 120);
        // The line has to reach beyond the last box, or the checks below could pass without having
        // met it.
        Assert.True(line[^1].Z > boxes.Max(static b => b.ZMax));
        // Every stretch of the line that passes a box stays beside it, on one side, with half a metre to spare.
        for (var r = 1; r < line.Length; r++)
        {
            // A stretch counts as passing a box when its z range touches the box grown by 0.5 at
            // both ends. Taking the smaller and the larger x of its two ends makes a stretch that
            // swaps sides beside the box fail.
            var ((z0, x0), (z1, x1)) = (line[r - 1], line[r]);
            foreach (var b in boxes)
                if (z1 >= b.ZMin - 0.5f && z0 <= b.ZMax + 0.5f)
                    Assert.True(MathF.Min(x0, x1) > b.XMax + 0.5f || MathF.Max(x0, x1) < b.XMin - 0.5f,
                        $"{layout}: from z {z0:F1} to {z1:F1} the line runs {x0:F2} to {x1:F2}, by {b.XMin}..{b.XMax}");
        }
    }

    [Fact]
    public void A_road_blocked_edge_to_edge_is_not_ridden_but_an_ollie_clears_it_and_comes_down_beyond()
    {
        // The box reaches 12 to each side and the rider may use 9.5, so there is no way round it.
        var map = Map(Box(12, 5, -12, 12));
        var planner = new PilotPlanner();
        Assert.False(planner.Plan(map, Riding(), PilotMove.Ride, Dt, 6, out _));
        Assert.InRange(planner.BlockedRow, 1, 8);
        Assert.True(planner.Plan(map, Riding(), PilotMove.Ollie, Dt, 6, out _));
        Assert.True(planner.LandingRow > 0);
        // The box ends at 12 + 5 = 17, so coming down any earlier would be on top of it.
        Assert.True(planner.RowZ(planner.LandingRow) > 17, $"comes down at {planner.RowZ(planner.LandingRow):F1}");
    }

    [Fact]
    public void A_flight_high_over_a_box_clears_it_where_a_dive_would_come_down_on_it()
    {
        // 20 m up and slowly forward over a box across the road: riding on comes down past it, a dive on it.
        var flying = Riding() with { Y = 20, VelocityY = 0, VelocityZ = 12, Speed = 12, Grounded = false };
        // The box fills z 2 to 18: the glide must land past 18, and the refused dive must be seen
        // to land within it.
        var map = Map(Box(2, 16, -12, 12));
        var planner = new PilotPlanner();
        Assert.True(planner.Plan(map, flying, PilotMove.Ride, Dt, 6, out _));
        var rideLanding = planner.RowZ(planner.LandingRow);
        Assert.True(rideLanding > 18, $"rides on to {rideLanding:F1}");
        Assert.False(planner.Plan(map, flying, PilotMove.Dive, Dt, 6, out _));
        Assert.InRange(planner.RowZ(planner.LandingRow), 2, 18);
    }

    [Fact]
    public void A_flight_that_would_pass_over_the_finish_line_dives_under_its_top()
    {
        var flying = Riding() with { Y = 30, VelocityY = 0, VelocityZ = 12, Speed = 12, Grounded = false };
        var map = new TrackHazardMap();
        // There are no hazards here, just the finish box at z 20 to 22 with its top at 13. Riding
        // on is therefore refused for passing over the finish alone, and the dive must be down
        // before z 20.
        map.Set([], 0, new TrackHazardMap.Box { ZMin = 20, ZMax = 22, XMin = -30, XMax = 30, YMin = 0, YMax = 13 });
        var planner = new PilotPlanner();
        Assert.False(planner.Plan(map, flying, PilotMove.Ride, Dt, 6, out _));
        Assert.True(planner.Plan(map, flying, PilotMove.Dive, Dt, 6, out _));
        Assert.True(planner.LandingZ < 20);
    }

    [Fact]
    public void Planning_allocates_nothing()
    {
        var map = Map(Box(38, 5, -5, 5), Box(79, 1.5f, -17, -3), Box(12, 5, -12, 12));
        var planner = new PilotPlanner();
        var s = Riding();
        // One plan runs before the count is taken, so what a first call allocates is not held
        // against the steady state.
        planner.Plan(map, s, PilotMove.Ride, Dt, 6, out _);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++)
        {
            // Moves the start from 0 to 98 in steps of 2, so the plans are made before, among and
            // beyond the three boxes.
            s.Z = i * 2;
            planner.Plan(map, s, PilotMove.Ride, Dt, 6, out _);
            planner.Plan(map, s, PilotMove.Ollie, Dt, 6, out _);
            planner.Plan(map, s with { Grounded = false, Y = 5 }, PilotMove.Dive, Dt, 6, out _);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Boxes_are_looked_up_from_as_far_back_as_the_longest_reaches()
    {
        // The boxes are given out of order, and Set has to sort them by ZMin. The one at 100 is 60
        // long and still covers 150, so a lookup there must go back to it although it starts 50
        // earlier. At 199 it has ended, at 160, and the box at 200 is next.
        var map = Map(Box(100, 60, -1, 1), Box(10, 2, -1, 1), Box(200, 1, -1, 1));
        Assert.Equal(10, map.Boxes[0].ZMin);
        Assert.Equal(100, map.Boxes[map.FirstReaching(150)].ZMin);
        Assert.Equal(200, map.Boxes[map.FirstReaching(199)].ZMin);
        // Beyond the last box the answer is the number of boxes, which is not a valid index, so a
        // caller must compare it with the count before reading.
        Assert.Equal(3, map.FirstReaching(1000));
    }
}
