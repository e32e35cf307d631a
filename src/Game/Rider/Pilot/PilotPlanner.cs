using System.Numerics;

namespace Brimlo.Game.Rider;

/// <summary>Where the rider is and how it moves, as the planner sees it.</summary>
public struct PilotState
{
    public float X, Y, Z, VelocityY, VelocityZ, Speed, Cap;
    /// <summary>How fast the rider gains speed on the ground (metres a second, a second).</summary>
    public float Acceleration;
    /// <summary>Where the rider's sideways place settles with the keys let go: the side it leans toward.</summary>
    public float Settles;
    public bool Grounded;
    /// <summary>The rider's air gravity now, its ceiling and how fast it grows, and the dive's gravity scale now.</summary>
    public float Gravity, MaxGravity, GravityRate, DiveScale;
    /// <summary>Sideways metres a second the rider can be counted on for.</summary>
    public float SideSpeed;
    /// <summary>Half the width the rider may move in.</summary>
    public float HalfWidth;
}

/// <summary>What a plan asks of the rider.</summary>
public enum PilotMove { Ride, Ollie, Dive }

/// <summary>
/// Plans the rider's line through the hazards ahead: the rider's next seconds are cut into rows (where it will be
/// along the track and how high, on the ground or in the air) and the road into lanes as far apart as it can move
/// sideways in a row; a search from the last row back finds the cheapest line that meets no hazard box, keeping
/// to the middle and away from the boxes' edges. Plans for riding on, for an ollie now and for a dive in the air
/// are compared by <see cref="AutoPilot"/>. Nothing is allocated once made.
/// </summary>
public sealed class PilotPlanner
{
    public const int Rows = 60;
    public const int MaxLanes = 256;
    /// <summary>Physics steps in a row.</summary>
    public const int StepsPerRow = 3;
    /// <summary>Rows from the press of an ollie to the jump (the keys reach the rider a frame or two later).</summary>
    public const int OllieLatencyRows = 1;
    /// <summary>The cost of meeting a hazard at the last row; one row sooner costs this much more.</summary>
    private const float Blocked = 1e6f;

    /// <summary>Room kept around the rider's body, across and along the track, and under its board.</summary>
    public float sideMargin = 0.75f, lengthMargin = 0.9f, clearance = 0.2f;
    public float ollieMag = 5;
    public float diveGravityScale = 4.25f, diveScaleRate = 5;
    /// <summary>Speed kept at a landing over the alignment of the fall with the track.</summary>
    public Func<float, float> landingKeep = static _ => 0.5f;

    private readonly float[] rowZ = new float[Rows + 1], rowY = new float[Rows + 1];
    private readonly bool[] rowAir = new bool[Rows + 1];
    private readonly float[] cost = new float[Rows * MaxLanes];
    private readonly sbyte[] next = new sbyte[Rows * MaxLanes];
    private readonly bool[] blocked = new bool[Rows * MaxLanes];
    /// <summary>Whether any lane of the row is blocked (most rows have none).</summary>
    private readonly bool[] rowBlocked = new bool[Rows];
    private readonly int[] gapLeft = new int[MaxLanes];
    private readonly float[] near = new float[MaxLanes];
    private readonly float[] middle = new float[MaxLanes];
    private int lanes;
    private float laneStep, laneStart;

    /// <summary>The first row at which every lane the rider could reach is blocked (<see cref="Rows"/> when none is).</summary>
    public int BlockedRow { get; private set; }
    /// <summary>The row at which the planned flight comes down (0 when the rider stays on the ground).</summary>
    public int LandingRow { get; private set; }

    /// <summary>The cost of the last plan's line: below <see cref="Clear"/> when it meets no hazard, else the sooner it meets one the higher.</summary>
    public float Cost { get; private set; }

    /// <summary>Costs from here on belong to lines that meet a hazard.</summary>
    public const float Clear = Blocked;

    /// <summary>
    /// Plans from <paramref name="s"/>; answers whether a clear line was found and puts the lane
    /// <paramref name="aimRows"/> rows ahead on it in <paramref name="aimX"/> (without a clear line, on the line that
    /// meets a hazard last).
    /// </summary>
    public bool Plan(TrackHazardMap map, in PilotState s, PilotMove move, float dt, int aimRows, out float aimX)
    {
        if (NothingAhead(map, s, dt))
        {
            // Most of a track: no box within reach of the rows, so the rider makes for the middle, where it can
            // go either way round what comes next.
            Cost = 0;
            BlockedRow = Rows;
            LandingRow = 0;
            aimX = 0;
            return true;
        }
        Predict(map, s, move, dt);
        MakeLanes(s, dt);
        MarkHazards(map);
        MarkFinish(map);
        Search(s.Settles);
        var i0 = LaneOf(s.X);
        BlockedRow = Reach(i0);
        Cost = cost[i0];
        var i = i0;
        for (var r = 0; r < Math.Min(aimRows, Rows - 1); r++) i += next[r * MaxLanes + i];
        aimX = laneStart + i * laneStep;
        return Cost < Blocked;
    }

    /// <summary>Whether no hazard box and no finish line lie within the farthest the rows could reach.</summary>
    private bool NothingAhead(TrackHazardMap map, in PilotState s, float dt)
    {
        var reach = MathF.Max(MathF.Max(s.Speed, s.Cap), MathF.Abs(s.VelocityZ)) * Rows * StepsPerRow * dt + 2 * lengthMargin;
        var from = s.Z - lengthMargin;
        var to = s.Z + reach;
        if (map.Finish is { } f && f.ZMax >= from && f.ZMin <= to) return false;
        var boxes = map.Boxes;
        for (var h = map.FirstReaching(from); h < boxes.Length && boxes[h].ZMin <= to; h++)
            if (boxes[h].ZMax >= from) return false;
        return true;
    }

    /// <summary>Where the rider is at each row: along the track, its board's height and whether it flies.</summary>
    private void Predict(TrackHazardMap map, in PilotState s, PilotMove move, float dt)
    {
        float z = s.Z, y = s.Y, vy = s.VelocityY, vz = s.VelocityZ, g = s.Gravity, dive = s.DiveScale;
        var air = !s.Grounded;
        var speed = s.Speed;
        LandingRow = 0;
        rowZ[0] = z; rowY[0] = y; rowAir[0] = air;
        for (var r = 1; r <= Rows; r++)
        {
            if (move == PilotMove.Ollie && r == OllieLatencyRows && !air)
            {
                // The ollie raises the travel direction by the push and keeps the speed, then the cap holds it.
                var along = MathF.Max(vz, 0.01f);
                var length = MathF.Sqrt(along * along + vy * vy);
                var uy = (length > 0 ? vy / length : 0) + ollieMag;
                var uz = length > 0 ? along / length : 1;
                var u = MathF.Sqrt(uy * uy + uz * uz);
                var v = MathF.Min(speed * u, s.Cap);
                vy = uy / u * v;
                vz = uz / u * v;
                air = true;
            }
            for (var k = 0; k < StepsPerRow; k++)
            {
                if (air)
                {
                    var diving = move == PilotMove.Dive || (move == PilotMove.Ollie && r > OllieLatencyRows + 1);
                    dive += ((diving ? diveGravityScale : 1) - dive) * Math.Clamp(diveScaleRate * dt, 0, 1);
                    vy -= g * dt * dive;
                    y += vy * dt;
                    z += vz * dt;
                    var ground = map.GroundAt(z);
                    if (y > ground) g = MathF.Min(g + s.GravityRate * dt, s.MaxGravity);
                    else
                    {
                        // A landing: the speed along the track is what the fall's alignment keeps.
                        var total = MathF.Sqrt(vy * vy + vz * vz);
                        speed = total * landingKeep(total > 0 ? vz / total : 1);
                        vz = speed;
                        vy = 0;
                        y = ground;
                        air = false;
                        if (LandingRow == 0) LandingRow = r;
                    }
                }
                else
                {
                    speed = MathF.Min(speed + s.Acceleration * dt, MathF.Max(s.Cap, speed));
                    z += speed * dt;
                    y = map.GroundAt(z);
                }
            }
            rowZ[r] = z; rowY[r] = y; rowAir[r] = air;
        }
    }

    private void MakeLanes(in PilotState s, float dt)
    {
        laneStep = MathF.Max(s.SideSpeed * dt * StepsPerRow, 0.05f);
        lanes = Math.Min(MaxLanes, (int)(2 * s.HalfWidth / laneStep) + 1);
        laneStep = lanes > 1 ? 2 * s.HalfWidth / (lanes - 1) : 0;
        laneStart = -s.HalfWidth;
    }

    private int LaneOf(float x) => laneStep > 0 ? Math.Clamp((int)MathF.Round((x - laneStart) / laneStep), 0, lanes - 1) : 0;

    /// <summary>Marks the lanes each hazard box covers in each row it reaches (the first row is where the rider already is).</summary>
    private void MarkHazards(TrackHazardMap map)
    {
        for (var r = 0; r < Rows; r++)
            if (rowBlocked[r]) blocked.AsSpan(r * MaxLanes, lanes).Clear();
        Array.Clear(rowBlocked);
        var boxes = map.Boxes;
        var zFrom = rowZ[0] - lengthMargin;
        var zTo = rowZ[Rows] + lengthMargin;
        for (var h = map.FirstReaching(zFrom); h < boxes.Length && boxes[h].ZMin <= zTo; h++)
        {
            ref readonly var b = ref boxes[h];
            if (b.ZMax < zFrom) continue;
            var first = Math.Max(0, LaneOf(b.XMin - sideMargin));
            var last = Math.Min(lanes - 1, LaneOf(b.XMax + sideMargin));
            if (laneStart + first * laneStep < b.XMin - sideMargin) first++;
            if (laneStart + last * laneStep > b.XMax + sideMargin) last--;
            if (first > last) continue;
            for (var r = 1; r < Rows; r++)
            {
                // The rider sweeps from this row's place to the next one's.
                var a = MathF.Min(rowZ[r], rowZ[r + 1]) - lengthMargin;
                var c = MathF.Max(rowZ[r], rowZ[r + 1]) + lengthMargin;
                if (c < b.ZMin || a > b.ZMax) continue;
                if (MathF.Min(rowY[r], rowY[r + 1]) > b.YMax + clearance) continue;
                blocked.AsSpan(r * MaxLanes + first, last - first + 1).Fill(true);
                rowBlocked[r] = true;
            }
        }
    }

    /// <summary>Blocks every lane of a row that flies over the finish line's top.</summary>
    private void MarkFinish(TrackHazardMap map)
    {
        if (map.Finish is not { } f) return;
        for (var r = 1; r < Rows; r++)
        {
            if (MathF.Max(rowZ[r], rowZ[r + 1]) < f.ZMin || MathF.Min(rowZ[r], rowZ[r + 1]) > f.ZMax) continue;
            if (MathF.Max(rowY[r], rowY[r + 1]) > f.YMax - 1)
            {
                blocked.AsSpan(r * MaxLanes, lanes).Fill(true);
                rowBlocked[r] = true;
            }
        }
    }

    /// <summary>From the last row back: each lane's cheapest way on, one lane sideways at most a row.</summary>
    private void Search(float settles)
    {
        // A lane's keep-to-the-middle share is the same in every row.
        for (var i = 0; i < lanes; i++)
        {
            var x = laneStart + i * laneStep;
            middle[i] = 0.002f * MathF.Abs(x) + 0.004f * MathF.Abs(x - settles);
        }
        for (var r = Rows - 1; r >= 0; r--)
        {
            var row = r * MaxLanes;
            var open = !rowBlocked[r];
            if (open && r < Rows - 1)
            {
                OpenRow(row, r);
                continue;
            }
            if (open) near.AsSpan(0, lanes).Clear();
            else Nearness(row);
            for (var i = 0; i < lanes; i++)
            {
                if (!open && blocked[row + i])
                {
                    cost[row + i] = Blocked * (Rows - r);
                    next[row + i] = 0;
                    continue;
                }
                // Keep to the middle, away from the boxes, and to the side the rider already leans toward.
                var own = middle[i] + near[i] * 0.05f;
                if (r == Rows - 1)
                {
                    cost[row + i] = own;
                    next[row + i] = 0;
                    continue;
                }
                // A sideways step costs more the later it comes, so the rider moves over early rather than at the last moment.
                var below = row + MaxLanes;
                var move = 0.01f * (1 + r * 0.1f);
                var best = cost[below + i];
                sbyte step = 0;
                if (i > 0 && cost[below + i - 1] + move < best) { best = cost[below + i - 1] + move; step = -1; }
                if (i < lanes - 1 && cost[below + i + 1] + move < best) { best = cost[below + i + 1] + move; step = 1; }
                cost[row + i] = best + own;
                next[row + i] = step;
            }
        }
    }

    /// <summary>
    /// A row no hazard reaches, below the last: each lane's cost is its middle share plus the cheapest of the lane
    /// below and its two neighbours (a sideways step costing <c>move</c> more), as in <see cref="Search"/>; the inner
    /// lanes a vector at a time, with the same sums and the same strict comparisons in the same order.
    /// </summary>
    private void OpenRow(int row, int r)
    {
        var below = row + MaxLanes;
        var move = 0.01f * (1 + r * 0.1f);
        var width = Vector<float>.Count;
        var i = 0;
        OpenLane(row, below, i++, move);
        var moves = new Vector<float>(move);
        for (; i + width <= lanes - 1; i += width)
        {
            var left = new Vector<float>(cost, below + i - 1) + moves;
            var right = new Vector<float>(cost, below + i + 1) + moves;
            var straight = new Vector<float>(cost, below + i);
            var takeLeft = Vector.LessThan(left, straight);
            var best = Vector.ConditionalSelect(takeLeft, left, straight);
            var takeRight = Vector.LessThan(right, best);
            best = Vector.ConditionalSelect(takeRight, right, best);
            (best + new Vector<float>(middle, i)).CopyTo(cost, row + i);
            for (var k = 0; k < width; k++)
                next[row + i + k] = takeRight[k] != 0 ? (sbyte)1 : takeLeft[k] != 0 ? (sbyte)-1 : (sbyte)0;
        }
        for (; i < lanes; i++) OpenLane(row, below, i, move);
    }

    private void OpenLane(int row, int below, int i, float move)
    {
        var best = cost[below + i];
        sbyte step = 0;
        if (i > 0 && cost[below + i - 1] + move < best) { best = cost[below + i - 1] + move; step = -1; }
        if (i < lanes - 1 && cost[below + i + 1] + move < best) { best = cost[below + i + 1] + move; step = 1; }
        cost[row + i] = best + middle[i];
        next[row + i] = step;
    }

    /// <summary>How close each lane is to the nearest blocked lane of the row: 1 beside it, 0 from a few lanes on.</summary>
    private void Nearness(int row)
    {
        const int reach = 4;
        // Lanes since the last blocked one, from the left and then from the right.
        var since = reach + 1;
        for (var i = 0; i < lanes; i++)
        {
            since = blocked[row + i] ? 0 : Math.Min(since + 1, reach + 1);
            gapLeft[i] = since;
        }
        since = reach + 1;
        for (var i = lanes - 1; i >= 0; i--)
        {
            since = blocked[row + i] ? 0 : Math.Min(since + 1, reach + 1);
            var d = Math.Min(since, gapLeft[i]);
            near[i] = d > reach ? 0 : (reach + 1 - d) / (float)reach;
        }
    }

    /// <summary>The first row no lane reachable from <paramref name="i0"/> gets through.</summary>
    private int Reach(int i0)
    {
        int lo = i0, hi = i0;
        for (var r = 1; r < Rows; r++)
        {
            lo = Math.Max(0, lo - 1);
            hi = Math.Min(lanes - 1, hi + 1);
            var row = r * MaxLanes;
            while (lo <= hi && blocked[row + lo]) lo++;
            while (hi >= lo && blocked[row + hi]) hi--;
            if (lo > hi) return r;
        }
        return Rows;
    }

    /// <summary>Where the planned flight comes down along the track (beyond every row when it does not within them).</summary>
    public float LandingZ => LandingRow > 0 ? rowZ[LandingRow] : float.MaxValue;

    /// <summary>The row's place along the track.</summary>
    public float RowZ(int r) => rowZ[Math.Clamp(r, 0, Rows)];

    /// <summary>The row's board height (tests).</summary>
    public float RowY(int r) => rowY[r];
}
