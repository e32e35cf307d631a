using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Brimlo.Engine;
using Brimlo.Engine.Rendering;
using Brimlo.Engine.Splines;
using Brimlo.Foundation.Util;
using Brimlo.Game.Items;

namespace Brimlo.Game.Track;

/// <summary>Something with its own seeded generator, seeded from another.</summary>
public interface ISeedable
{
    SeededRandom? Rng { get; }
    int Seed { get; }
    void SeedRNG(SeededRandom random);
    Action<SeededRandom>? OnGenerateSeed { get; set; }
}

/// <summary>
/// A piece of track on the root of a section template. Its children "StartNode" and "EndNode" are
/// where it begins and where the next section attaches, "MainSpline" holds its piece of the track's
/// spline and "Markers" its invisible guides (all four are required). Pickups anywhere beneath it
/// are its coins and rings.
///
/// The first time it is enabled it prepares itself once (<see cref="Initialize"/>): every authored
/// coin becomes a row of four across the track, the coins' resting places are recorded and the
/// section is measured. Every later time it comes out of its pool it only resets itself
/// (<see cref="ResetState"/>).
/// </summary>
public sealed class TrackSection : Component, ISeedable
{
    public const string StartNodeName = "StartNode";
    public const string EndNodeName = "EndNode";
    public const string MainSplineName = "MainSpline";
    public const string MarkersName = "Markers";
    public const string MarkerName = "Marker";
    public const string CoinsName = "Coins";
    public const string HazardPrefix = "Hazard";

    /// <summary>Spacing of the four coins of a row, toward world left.</summary>
    public static readonly Vector3 CoinRowStep = new(-3.4f, 0, 0);

    // Settings.
    /// <summary>How many instances the section's pool makes at once.</summary>
    public int poolInstances = 1;
    /// <summary>Transforms kept upright in world space.</summary>
    public List<Transform> alignedObjects = new();
    public List<Renderable> lowLODMeshes = new();
    public List<Renderable> highLODMeshes = new();

    // Found by name.
    public Transform? startNode;
    public Transform? endNode;
    public Spline? mainSplineSection;
    public List<Transform> markers = new();

    // State.
    /// <summary>The section's place in the builder's active list, −1 once removed.</summary>
    public int activeIndex = -1;
    public SplinePoint[] mainSplinePoints = [];
    public bool initialized;
    public bool lodStateHigh;
    public List<Collider> colliders = new();
    public bool trafficSpawned;
    /// <summary>The section's pickups: the authored ones sorted by world z, then the added coin copies.</summary>
    public Pickup[] pickups = [];
    /// <summary>One local position per entry of <see cref="pickups"/>, recorded for coins.</summary>
    public Vector3[] positions = [];

    private Transform xForm = null!;
    private float sectionLength;
    private bool isHazard;
    private bool coinField;
    private int seed;
    private SeededRandom? rng;
    private Routine? colliderRoutine;
    /// <summary>Taken from its pool and placed in a track, but not switched on yet (see <see cref="SwitchOnPlaced"/>).</summary>
    private bool waiting;
    /// <summary>The coin rows' shift given while waiting, applied when the section is switched on.</summary>
    private Vector3? waitingCoinShift;
    /// <summary>The spline transform's version at the last refresh (none yet: a version no transform has).</summary>
    private int splineRefreshedAt = -1;

    /// <summary>The straight distance from the start node to the end node.</summary>
    public float length => sectionLength;
    /// <summary>The section's name begins with "Hazard": its coins stay single and it never gets a coin row.</summary>
    public bool hazardSection => isHazard;
    /// <summary>A non-hazard section with at least one coin.</summary>
    public bool hasCoinField => coinField;
    /// <summary>
    /// Placed in the track but still switched off: its contents join the scene and the physics when the track builder
    /// switches it on (<see cref="SwitchOnPlaced"/>), before any rider or camera comes near.
    /// </summary>
    public bool waitingToSwitchOn => waiting;
    public int Seed => seed;
    public SeededRandom? Rng
    {
        get
        {
            // Seeded on first use after SeedRNG: a track's sections draw their seeds in order, and nothing in a build reads them.
            if (rngSeedPending)
            {
                rngSeedPending = false;
                if (rng is null) rng = new SeededRandom(seed);
                else rng.Reseed(seed);
            }
            return rng;
        }
    }
    private bool rngSeedPending;
    public Action<SeededRandom>? OnGenerateSeed { get; set; }

    protected override void OnCreate()
    {
        xForm = Transform;
        colliders.Clear();
        foreach (var c in this.GetChildren<Collider>(null, false))
            if (!c.IsTrigger) colliders.Add(c);
        var markersChild = Transform.Find(MarkersName);
        if (markersChild is not null)
        {
            markers.Clear();
            markers.AddRange(markersChild.SceneObject.GetComponentsInChildren<Transform>(true));
            markersChild.SceneObject.SetActive(false);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void OnEnable()
    {
        // Switched on by any means, it no longer waits (its pool may have been reset under it and handed it out again).
        waiting = false;
        if (!initialized) Initialize();
        else ResetState();
    }

    protected override void OnDisable()
    {
        StopColliderRoutine();
        foreach (var c in colliders)
            if (c != null) c.Enabled = false;
    }

    /// <summary>
    /// The one-time preparation: coin rows, recorded coin places, nodes, spline and length. Running it
    /// again on the same instance builds the rows again from the coins it already has.
    /// </summary>
    /// <exception cref="InvalidOperationException">A required child is missing.</exception>
    public void Initialize()
    {
        isHazard = KelmorString.StartsWith(SceneObject.Name, HazardPrefix);

        // A section without pickups (the start section, prepared again by every build) allocates nothing here.
        pickupScratch.Clear();
        SceneObject.GetComponentsInChildren(pickupScratch, false);
        var found = pickupScratch.Count == 0 ? [] : pickupScratch.ToArray();
        pickupScratch.Clear();
        pickups = [];
        positions = [];
        if (found.Length > 0)
        {
            var list = new List<Pickup>(found.Length * 4);
            Array.Sort(found, static (a, b) => a.Transform.Position.Z.CompareTo(b.Transform.Position.Z));
            list.AddRange(found);
            foreach (var p in found)
            {
                if (p.pickupType != Pickup.PickupType.Coin || isHazard) continue;
                var t = p.Transform;
                t.Position -= 1.5f * CoinRowStep;
                var at = t.Position;
                for (int k = 1; k <= 3; k++)
                {
                    var copy = Instantiate(p.SceneObject, at + k * CoinRowStep, Quaternion.Identity, xForm);
                    list.Add(copy.GetComponent<Pickup>()!);
                }
                coinField = true;
            }
            pickups = list.ToArray();
            positions = new Vector3[pickups.Length];
        }
        for (int i = 0; i < pickups.Length; i++)
            if (pickups[i].pickupType == Pickup.PickupType.Coin) positions[i] = pickups[i].Transform.LocalPosition;

        startNode = Required(StartNodeName);
        endNode = Required(EndNodeName);
        // The markers were gathered when the section was made; without them it cannot be aligned.
        Required(MarkersName);
        mainSplineSection = Required(MainSplineName).SceneObject.GetComponent<Spline>()
            ?? throw new InvalidOperationException($"section '{SceneObject.Name}': its \"{MainSplineName}\" child has no spline");
        RefreshSpline();
        mainSplineSection.Enabled = false;
        sectionLength = Vector3.Distance(endNode.Position, startNode.Position);
        AlignMarkers();
        initialized = true;
    }

    private static readonly List<Pickup> pickupScratch = new();

    private Transform Required(string child) => Transform.Find(child)
        ?? throw new InvalidOperationException($"section '{SceneObject.Name}' has no \"{child}\" child");

    /// <summary>Brings a reused section back to its prepared state: coins in place, pickups active, low detail.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void ResetState()
    {
        for (int i = 0; i < pickups.Length; i++)
        {
            var p = pickups[i];
            if (p == null) continue;
            if (p.pickupType == Pickup.PickupType.Coin) p.Transform.LocalPosition = positions[i];
            p.SceneObject.SetActive(true);
        }
        AlignMarkers();
        SetLODState(false);
        RefreshSpline();
    }

    /// <summary>Keeps every "Marker" and every aligned object upright in world space, then sets up the pickups.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void AlignMarkers()
    {
        for (int i = 1; i < markers.Count; i++)
            if (markers[i] != null && markers[i].SceneObject.Name == MarkerName) markers[i].Rotation = Quaternion.Identity;
        foreach (var t in alignedObjects)
            if (t != null) t.Rotation = Quaternion.Identity;
        foreach (var p in pickups)
            if (p != null) p.Setup();
    }

    /// <summary>Rebuilds the section's spline and reads its points in local space.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void RefreshSpline()
    {
        if (mainSplineSection == null) return;
        // The section is refreshed as it comes out of its pool and again when the main spline is joined: a spline with the
        // same points at the same place would be rebuilt into what it already is.
        // When only its place changed, a spline that rebuilds itself when it is used next (the default) needs no rebuild now,
        // and its local points are those already read.
        var version = mainSplineSection.Transform.Version;
        if ((splineRefreshedAt == version || mainSplineSection.AutoUpdate) && HasSplinePoints())
        {
            splineRefreshedAt = version;
            return;
        }
        mainSplineSection.Rebuild();
        // A reused section reads its points into the array it already has.
        if (mainSplinePoints.Length != mainSplineSection.PointCount) mainSplinePoints = new SplinePoint[mainSplineSection.PointCount];
        mainSplineSection.CopyPoints(mainSplinePoints, SplineSpace.Local);
        splineRefreshedAt = mainSplineSection.Transform.Version;
    }

    /// <summary>The spline's points are those last read into <see cref="mainSplinePoints"/>, to the bit.</summary>
    private bool HasSplinePoints()
    {
        int n = mainSplineSection!.PointCount;
        if (n != mainSplinePoints.Length) return false;
        if (splinePointScratch.Length < n) splinePointScratch = new SplinePoint[n];
        var now = splinePointScratch.AsSpan(0, n);
        mainSplineSection.CopyPoints(now, SplineSpace.Local);
        return MemoryMarshal.AsBytes(now).SequenceEqual(MemoryMarshal.AsBytes(mainSplinePoints.AsSpan()));
    }

    private SplinePoint[] splinePointScratch = [];

    /// <summary>Every coin's local position = its recorded position + <paramref name="offset"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void RefreshPositions(Vector3 offset)
    {
        // A section waiting to be switched on resets its coins then: the shift is applied after that.
        if (waiting)
        {
            waitingCoinShift = offset;
            return;
        }
        for (int i = 0; i < pickups.Length; i++)
            if (pickups[i] != null && pickups[i].pickupType == Pickup.PickupType.Coin)
                pickups[i].Transform.LocalPosition = positions[i] + offset;
    }

    /// <summary>Switches the colliders: all at once, or the first now and one more per frame.</summary>
    public void EnableColliders(bool enabled, bool immediate)
    {
        StopColliderRoutine();
        if (immediate || !IsActiveAndEnabled)
        {
            foreach (var c in colliders)
                if (c != null) c.Enabled = enabled;
            return;
        }
        colliderRoutine = StartRoutine(SwitchCollidersOverFrames(enabled));
    }

    private IEnumerator SwitchCollidersOverFrames(bool enabled)
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            if (i > 0) yield return null;
            if (colliders[i] != null) colliders[i].Enabled = enabled;
        }
        colliderRoutine = null;
    }

    private void StopColliderRoutine()
    {
        if (colliderRoutine is null) return;
        StopRoutine(colliderRoutine);
        colliderRoutine = null;
    }

    /// <summary>High detail shows the high-detail renderers and hides the low-detail ones; low detail the reverse.</summary>
    public void SetLODState(bool stateHigh)
    {
        foreach (var r in lowLODMeshes)
            if (r != null) r.Enabled = !stateHigh;
        foreach (var r in highLODMeshes)
            if (r != null) r.Enabled = stateHigh;
        lodStateHigh = stateHigh;
    }

    /// <summary>Hides every active pickup beneath the section that lies beyond the track's end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void CheckCoins()
    {
        // A waiting section checks them when it is switched on, after its reset brought them all back.
        if (waiting) return;
        // Every pickup beneath the section is in pickups (the authored ones and the row copies).
        foreach (var p in pickups)
            if (p != null && p.SceneObject.ActiveInHierarchy) p.CheckEndCoins();
    }

    /// <summary>
    /// Marks the section as placed in a track while still switched off (its pool handed it out so): alignment,
    /// colliders, the coin check and the coin rows' shift wait for <see cref="SwitchOnPlaced"/>.
    /// </summary>
    internal void WaitToSwitchOn()
    {
        waiting = true;
        waitingCoinShift = null;
    }

    /// <summary>
    /// Switches on a section that waits in the track and does what its placement left for now, in the build's order:
    /// its reset as it comes on, its markers aligned, its colliders on, the coin check and the coin rows' shift.
    /// Nothing happens to a section that is not waiting.
    /// </summary>
    public void SwitchOnPlaced()
    {
        if (!waiting) return;
        var shift = waitingCoinShift;
        waiting = false;
        waitingCoinShift = null;
        SceneObject.SetActive(true);
        AlignMarkers();
        EnableColliders(true, true);
        CheckCoins();
        if (shift is { } offset) RefreshPositions(offset);
    }

    /// <summary>
    /// Adds the components of type <typeparamref name="T"/> beneath the section as it stands in the track: those on
    /// objects that are on, or, while it waits, on objects that will be on once it is switched on.
    /// </summary>
    public void GetPlacedComponents<T>(List<T> results) where T : Component
    {
        if (!waiting)
        {
            SceneObject.GetComponentsInChildren(results);
            return;
        }
        int from = results.Count;
        SceneObject.GetComponentsInChildren(results, true);
        int kept = from;
        for (int i = from; i < results.Count; i++)
            if (OnBelowRoot(results[i].Transform)) results[kept++] = results[i];
        results.RemoveRange(kept, results.Count - kept);
    }

    /// <summary>Every object from <paramref name="t"/> up to (not including) the section's root is switched on itself.</summary>
    private bool OnBelowRoot(Transform t)
    {
        for (var at = t; at is not null && at != xForm; at = at.Parent)
            if (!at.SceneObject.ActiveSelf) return false;
        return true;
    }

    /// <summary>Forgets the wait when the section goes back to its pool unused.</summary>
    internal void StopWaiting()
    {
        waiting = false;
        waitingCoinShift = null;
    }

    /// <summary>Seeds the section's own generator with one raw draw of <paramref name="random"/>.</summary>
    public void SeedRNG(SeededRandom random)
    {
        seed = random.Next();
        // A pooled section keeps its generator from one placement to the next.
        rngSeedPending = true;
        if (OnGenerateSeed is { } hook) hook(Rng!);
    }

    private static readonly HashSet<string> sharedGroundMaterials = new(StringComparer.Ordinal)
    {
        "SmallNoLODVertex", "DirtAndDirtPrelit", "Surface_DirtGrass_World", "DirtAndRoad", "DirtRoadAndGrass",
        "GrassAndDirt", "Road_Grass", "RoadAndDirt", "Surface_Dirt", "Surface_DirtRoad", "Surface_Grass",
        "Surface_Road", "Surface_Road_Crossover", "Surface_Road_Crossover_VertexColours", "Surface_RoadToDirt",
        "Surface_Rock", "Surface_Water", "TunnelLight",
    };

    /// <summary>Authoring tool: adds the renderers under "Ground" and "CaveProps" that have a detail material to the high-detail list.</summary>
    public void GatherHighLodMeshes()
    {
        var ground = Transform.Find("Ground");
        if (ground is not null)
            foreach (var r in ground.SceneObject.GetComponentsInChildren<Renderable>(true))
                if (!sharedGroundMaterials.Contains(r.SharedMaterial?.Name ?? "")) highLODMeshes.Add(r);
        var caveProps = Transform.Find("CaveProps");
        if (caveProps is not null)
            foreach (var r in caveProps.SceneObject.GetComponentsInChildren<Renderable>(true))
                if (r.SharedMaterial?.Name != "SmallNoLODVertex") highLODMeshes.Add(r);
    }
}
