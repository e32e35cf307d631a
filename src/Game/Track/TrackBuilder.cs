using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Brimlo.Engine;
using Brimlo.Engine.Content;
using Brimlo.Engine.Splines;
using Brimlo.Foundation.Util;
using Brimlo.Game.Items;

namespace Brimlo.Game.Track;

/// <summary>A track that cannot be built: missing content, an unknown section, an exhausted pool or rules stream.</summary>
public sealed class TrackBuildException(string message) : Exception(message);

/// <summary>
/// Turns a level into a track. The level's rules text, expanded from its seed, names the sections; each
/// is taken from its pool and joined end to start, their splines are merged into the main spline every
/// rider follows, supports are placed along it, the rings of the level's objects are moved beside it and
/// the coin rows are given their sides. The whole track is built in one frame once the section pools
/// exist; the pools are made one per frame on the first load of the game scene in the process and only
/// reset on later loads. The same level data always gives the same track.
/// </summary>
public sealed class TrackBuilder : Component
{
    /// <summary>The packaged folder the section templates are loaded from.</summary>
    public static string SectionsFolder { get; internal set; } = "Sections";
    public const string StartMarker = "Start";
    public const string EndMarker = "End";
    /// <summary>Sections placed before an end section is met.</summary>
    public const int MaxSections = 100;
    /// <summary>Sections placed after an end section.</summary>
    public const int SectionsAfterEnd = 4;
    public const float CoinRowShift = 11.5f;
    public const float RingMinDistance = 10.5f;
    public const float RingMaxDistance = 25f;

    // Process-wide.
    /// <summary>The live builder.</summary>
    public static TrackBuilder? instance;
    /// <summary>Raised when a build is complete.</summary>
    public static event Action? onWorldReady;
    /// <summary>True once the section pools exist in this process (it survives scene loads).</summary>
    public static bool poolCreated;
    /// <summary>Raised before the seed is settled.</summary>
    public static Action? GetRNGSeed;
    /// <summary>Receives the builder's generator once it is seeded.</summary>
    public static Action<SeededRandom>? OnGenerateSeed;

    // Settings.
    /// <summary>Template of one support pillar.</summary>
    public SceneObject? trackSupport;
    public float supportSpacing = 50f;
    /// <summary>The base rules text, joined before every level's text (it must end with a line break).</summary>
    public TextAsset? baseRules;
    public float startOffset = -1500f;
    public int maxSeekCount = 150;
    public float lodDistance = 75f;
    /// <summary>
    /// How far ahead a section is switched on (beyond the cameras' farthest view): the build switches on the sections
    /// within this distance along the track from its start. The sections further on are taken from their pools, placed
    /// and joined in that frame too, and each comes on when its start comes within this distance of the foremost
    /// rider, the player or the main camera, well before any of them can see it or reach it.
    /// </summary>
    public float switchOnAhead = 1200f;
    /// <summary>
    /// During a run, a section whose end lies this far behind every rider, ragdoll and camera (beyond any camera's
    /// view) goes back to its pool, one per frame, so the pools' reset after the run only switches off what is still out.
    /// </summary>
    public float putBackBehind = 1200f;
    /// <summary>Hash of an older rules text to build from; empty for the current text.</summary>
    public string rulesHash = "";
    /// <summary>The track's seed; replaced by the level's seed at each build, negative for a random one.</summary>
    public int seed = -1;

    // Build state.
    public SceneObject[] sections = [];
    public SceneObject? startSectionPrefab;
    public List<SceneObject> repeatSections = new();
    public TrackSection? originalStartSection;
    public TrackSection? startSection;
    public TrackSection? lastSection;
    /// <summary>The last section placed whose name contains "End", or none.</summary>
    public TrackSection? endSection;
    public Transform? nextEndNode;
    public Spline? mainSpline;
    public List<TrackSection> activeSections = new();
    public float totalLength;
    public float trackLength = 500f;
    public RulesFileParser? parser;
    public SeededRandom? rng;
    public string? rulesFilename;
    public bool seekToSectionName;
    public string seekSectionName = "";

    // Per frame.
    public Transform? playerXForm;
    public SplineSample lastPlayerResult;
    /// <summary>The player's percent along the main spline, 0 to 1.</summary>
    public double playerTrackPos;
    public bool worldReady;
    /// <summary>Set by the player's crash, cleared at the start of a run; the build ignores it.</summary>
    public bool paused;

    protected override void OnCreate()
    {
        instance = this;
        TrackContent.Connect();
        PrepareSectionPool();
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    protected override void OnUpdate()
    {
        SwitchOnWaiting();
        PutBackOnePassed();
        if (!worldReady || !RunSeams.playerReady() || playerXForm == null || mainSpline == null) return;
        TrackPlayer();
    }

    // ------------------------------------------------------------------------------------------ pools

    /// <summary>Loads the section templates and starts the pool routine.</summary>
    public void PrepareSectionPool()
    {
        sections = Resources.LoadAll<SceneObject>(SectionsFolder);
        repeatSections.Clear();
        startSectionPrefab = null;
        foreach (var s in sections)
        {
            if (KelmorString.Contains(s.Name, StartMarker)) startSectionPrefab = s;
            else repeatSections.Add(s);
        }
        StartRoutine(PoolRoutine());
    }

    private IEnumerator PoolRoutine()
    {
        yield return null;
        if (poolCreated)
        {
            ResetPool();
            yield break;
        }
        foreach (var template in repeatSections)
        {
            var section = template.GetComponent<TrackSection>()
                ?? throw new TrackBuildException($"section template '{template.Name}' has no TrackSection");
            SharedPrefabPool.CreateObjectPool(template, template.Name, section.poolInstances, true, true, true);
            // One pool per frame spreads the cost of making every instance.
            yield return null;
        }
        if (SharedPrefabPool.Marker != null) KeepAcrossLoads(SharedPrefabPool.Marker);
        WarmUp();
        poolCreated = true;
    }

    /// <summary>
    /// One throwaway build of the catalogue's last level while the game is still loading, put away again at
    /// once: the code of a build is compiled then, so the first real build fits in its frame. It raises none
    /// of the build's hooks and events, and a catalogue or level that cannot be built only skips it.
    /// </summary>
    private void WarmUp()
    {
        LevelData? data;
        try
        {
            var levels = LevelDatabase.instance.data;
            // The last level is the longest and busiest of the catalogue.
            data = levels.LastOrDefault();
            // Every level's objects template is made now rather than by the build that first needs it.
            foreach (var level in levels) _ = level.levelObjectsPrefab;
        }
        catch (ContentException)
        {
            return;
        }
        if (data is null) return;
        int keptSeed = seed;
        var keptRules = rulesFilename;
        try
        {
            seed = data.seed;
            rulesFilename = data.sequenceRulesName;
            mainSpline ??= GetComponent<Spline>() ?? SceneObject.AddComponent<Spline>();
            mainSpline.AutoUpdate = false;
            mainSpline.Enabled = false;
            Build(data, warmUp: true);
            // The sections that come on after a build are switched on here too, so that code is ready as well.
            SwitchOnWaitingSections();
            // The supports this build made are moved, not made, by the next one: that move is compiled now too.
            RuntimeHelpers.PrepareMethod(typeof(Transform).GetMethod(nameof(Transform.SetPositionAndRotation))!.MethodHandle);
        }
        catch (Exception e) when (e is TrackBuildException or ContentException or InvalidOperationException)
        {
            Brimlo.Engine.Platform.Log.Info($"track warm-up skipped: {e.Message}");
        }
        finally
        {
            if (placedLevelObjects != null) Destroy(placedLevelObjects);
            placedLevelObjects = null;
            levelObjectsTemplate = null;
            ResetPool();
            SwitchOffSupportsFrom(0);
            activeSections.Clear();
            startSection = lastSection = endSection = null;
            nextEndNode = null;
            seed = keptSeed;
            rulesFilename = keptRules;
            worldReady = false;
        }
    }

    /// <summary>Makes every repeat template's instances inactive and available again.</summary>
    public void ResetPool()
    {
        // Sections still waiting to be switched on go back unused.
        for (int i = switchOnCursor; i < activeSections.Count; i++)
            if (activeSections[i] != null) activeSections[i].StopWaiting();
        switchOnCursor = activeSections.Count;
        putBackCursor = activeSections.Count;
        foreach (var template in repeatSections)
            SharedPrefabPool.Get(template.Name)?.ResetPool();
    }

    // ------------------------------------------------------------------------------------------ build

    /// <summary>Builds the track of a level (the pools must exist).</summary>
    public void StartRun(LevelData levelData)
    {
        ArgumentNullException.ThrowIfNull(levelData);
        seed = -1;
        seed = levelData.seed;
        rulesFilename = levelData.sequenceRulesName;
        Setup();
        Begin(levelData);
    }

    /// <summary>Readies the build: the player's transform, the main spline, and the player put at the start.</summary>
    public void Setup()
    {
        worldReady = false;
        playerXForm = RunSeams.playerXForm();
        mainSpline = GetComponent<Spline>() ?? SceneObject.AddComponent<Spline>();
        mainSpline.AutoUpdate = false;
        mainSpline.Enabled = false;
        RunSeams.setTrackTarget?.Invoke(playerXForm, mainSpline);
    }

    /// <summary>The build proper.</summary>
    /// <exception cref="TrackBuildException">The content cannot make a track (missing rules or sections, an exhausted stream or pool).</exception>
    public void Begin(LevelData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (mainSpline == null) Setup();
        Build(data, warmUp: false);
        playerTrackPos = 0;
        worldReady = true;
        onWorldReady?.Invoke();
    }

    /// <summary>The build's steps, with the seed hooks raised unless it is the loading warm-up.</summary>
    private void Build(LevelData data, bool warmUp)
    {
        if (!warmUp) GetRNGSeed?.Invoke();
        if (seed < 0) seed = new SeededRandom().Next();
        rng = SeededRandom.Renew(ref rng, seed);
        if (!warmUp) OnGenerateSeed?.Invoke(rng);
        var levelRules = Resources.LoadText(data.sequenceRulesName)
            ?? throw new TrackBuildException($"the rules text \"{data.sequenceRulesName}\" of level '{data.name}' is missing");
        // The joined text is kept while neither part changes, so the parser sees the same text again.
        if (!ReferenceEquals(levelRules, joinedLevelRules) || !ReferenceEquals(baseRules, joinedBase) || joinedText is null)
        {
            joinedText = (baseRules?.Text ?? "") + "\n" + levelRules;
            joinedLevelRules = levelRules;
            joinedBase = baseRules;
        }
        var text = joinedText;
        parser = GetComponent<RulesFileParser>() ?? SceneObject.AddComponent<RulesFileParser>();
        parser.LoadRules(text, rng.Next(), rulesHash, rulesFilename);

        PrepareTrack();
        RebuildMainSpline();
        AddSupports();
        PlaceRings(data);
        AddCoinsAndRings();
        // The new ground and coins join the physics now, within the build's frame, not in the next physics step.
        Physics.SyncTransforms();
    }

    /// <summary>The generators of the rings' and the coin rows' sides, kept from one build to the next.</summary>
    private SeededRandom? ringDraws, coinDraws;

    /// <summary>Places the start section and the drawn sections.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void PrepareTrack()
    {
        if (startSectionPrefab == null) throw new TrackBuildException($"no start section (a template whose name contains \"{StartMarker}\") in \"{SectionsFolder}\"");
        if (originalStartSection == null)
        {
            var o = Instantiate(startSectionPrefab, new Vector3(0, 0, startOffset), Quaternion.Identity);
            originalStartSection = o.GetComponent<TrackSection>()
                ?? throw new TrackBuildException($"start template '{startSectionPrefab.Name}' has no TrackSection");
        }
        // Every build prepares the start section again, also when it is reused from an earlier build in this scene.
        var start = originalStartSection;
        start.Initialize();
        start.SceneObject.SetActive(false);
        start.SceneObject.SetActive(true);
        start.EnableColliders(true, true);
        startSection = start;

        Transform.Position = start.Transform.Position;
        lastSection = start;
        endSection = null;
        nextEndNode = start.endNode;
        activeSections.Clear();
        activeSections.Add(start);
        totalLength = start.length;

        switchOnCursor = activeSections.Count;
        putBackCursor = activeSections.Count;
        int limit = MaxSections;
        for (int i = 0; i < limit; i++)
        {
            // Beyond the first stretch a section is placed switched off and comes on in a later frame.
            var section = GetNextSection(nextEndNode!, totalLength > switchOnAhead);
            activeSections.Add(section);
            totalLength += section.length;
            nextEndNode = section.endNode;
            if (!section.waitingToSwitchOn) section.EnableColliders(true, true);
            lastSection = section;
            if (KelmorString.Contains(section.SceneObject.Name, EndMarker))
            {
                endSection = section;
                limit = i + 1 + SectionsAfterEnd;
            }
        }

        for (int i = 0; i < activeSections.Count; i++)
        {
            activeSections[i].activeIndex = i;
            activeSections[i].CheckCoins();
        }
    }

    /// <summary>The next section from the grammar, taken from its pool and placed at <paramref name="connectNode"/>.</summary>
    public TrackSection GetNextSection(Transform connectNode) => GetNextSection(connectNode, mayWait: false);

    /// <summary>
    /// The next section; with <paramref name="mayWait"/> it stays switched off, waiting for <see cref="SwitchOnWaiting"/>
    /// (an end section never waits: the finish line in it is live from the build on).
    /// </summary>
    private TrackSection GetNextSection(Transform connectNode, bool mayWait)
    {
        if (parser is null || rng is null) throw new TrackBuildException("the track has no rules yet: call Begin");
        string? name;
        if (seekToSectionName)
        {
            name = null;
            for (int i = 0; i < maxSeekCount; i++)
            {
                var drawn = parser.GetNextSection();
                if (drawn is null) break;
                name = drawn;
                if (KelmorString.Compare(drawn, seekSectionName)) break;
            }
            seekToSectionName = false;
        }
        else
        {
            name = parser.GetNextSection();
        }
        if (name is null)
            throw new TrackBuildException($"the rules text \"{rulesFilename}\" ended after {activeSections.Count - 1} sections without enough sections");

        var pool = SharedPrefabPool.Get(name)
            ?? throw new TrackBuildException($"the rules text \"{rulesFilename}\" names section '{name}', which has no pool");
        bool wait = mayWait && !KelmorString.Contains(name, EndMarker);
        bool taken = wait
            ? pool.TryTakeSwitchedOff(connectNode.Position, connectNode.Rotation, out var obj)
            : pool.TryGetNextObject(connectNode.Position, connectNode.Rotation, out obj);
        if (!taken || obj is null)
            throw new TrackBuildException($"the pool of section '{name}' has no instance to give");
        var section = obj.GetComponent<TrackSection>()
            ?? throw new TrackBuildException($"section '{name}' has no TrackSection");
        if (!section.initialized || section.endNode == null)
            throw new TrackBuildException($"section '{name}' could not be prepared (it needs \"{TrackSection.StartNodeName}\", \"{TrackSection.EndNodeName}\", \"{TrackSection.MainSplineName}\" and \"{TrackSection.MarkersName}\")");
        if (wait) section.WaitToSwitchOn();
        else section.AlignMarkers();
        section.SeedRNG(rng);
        return section;
    }

    /// <summary>Where the search for the next section waiting to be switched on starts (all before it are on).</summary>
    private int switchOnCursor;

    /// <summary>
    /// Once a frame: switches on every waiting section whose start comes within <see cref="switchOnAhead"/> of the
    /// foremost of the riders, the player and the main camera (a long frame or a fast flight switches on all it
    /// reaches at once). Sections nobody comes near stay off, so a run left early leaves them in their pools. With
    /// nobody on the track at all (a tool's build) the waiting sections come on one per frame.
    /// </summary>
    private void SwitchOnWaiting()
    {
        if (switchOnCursor >= activeSections.Count) return;
        if (LeadZ() is { } lead) SwitchOnSectionsNear(lead);
        else NextWaiting()?.SwitchOnPlaced();
    }

    /// <summary>The largest world z of the run's riders, the player and the main camera; none when there is none of them.</summary>
    private float? LeadZ()
    {
        float? lead = RunSeams.foremostRiderZ();
        if (playerXForm != null) lead = MathF.Max(lead ?? float.NegativeInfinity, playerXForm.Position.Z);
        if (Engine.Rendering.Camera.Main is { } camera) lead = MathF.Max(lead ?? float.NegativeInfinity, camera.Transform.Position.Z);
        return lead;
    }

    /// <summary>
    /// Switches on, in track order, every waiting section whose start lies less than <see cref="switchOnAhead"/>
    /// ahead of world z <paramref name="z"/> (or behind it).
    /// </summary>
    public void SwitchOnSectionsNear(float z)
    {
        while (NextWaiting() is { } next && next.startNode != null && next.startNode.Position.Z - z < switchOnAhead)
            next.SwitchOnPlaced();
    }

    /// <summary>The first section of the track still waiting to be switched on, or none.</summary>
    private TrackSection? NextWaiting()
    {
        while (switchOnCursor < activeSections.Count)
        {
            var s = activeSections[switchOnCursor];
            if (s != null && s.waitingToSwitchOn) return s;
            switchOnCursor++;
        }
        return null;
    }

    /// <summary>The enabled cameras, read once a frame during a run (room made ahead: the race's first frame grew it).</summary>
    private readonly List<Engine.Rendering.Camera> cameras = new(16);

    /// <summary>Where the search for the next section to put back starts (the ones before it are back or never go back).</summary>
    private int putBackCursor;

    /// <summary>Once a frame during a run: the first section of the track that every rider, ragdoll and camera left far behind goes back.</summary>
    private void PutBackOnePassed()
    {
        if (!worldReady || putBackCursor >= switchOnCursor || RunSeams.rearmostRiderZ() is not { } riders) return;
        float rear = riders;
        Engine.Rendering.Camera.GetEnabledCameras(cameras);
        foreach (var camera in cameras) rear = MathF.Min(rear, camera.Transform.Position.Z);
        cameras.Clear();
        PutBackBefore(rear - putBackBehind, 1);
    }

    /// <summary>Puts back, in track order and at most <paramref name="most"/>, the sections whose end lies before <paramref name="z"/>.</summary>
    private void PutBackBefore(float z, int most)
    {
        for (int done = 0; done < most && putBackCursor < switchOnCursor; putBackCursor++)
        {
            var s = activeSections[putBackCursor];
            if (s == null || s.endNode == null || s.waitingToSwitchOn) continue;
            if (s.endNode.Position.Z >= z) return;
            // The start section is the scene's own, not a pool's: it stays.
            if (s == originalStartSection || !s.SceneObject.ActiveSelf) continue;
            s.SceneObject.SetActive(false);
            done++;
        }
    }

    /// <summary>Puts back at once every section whose end lies before <paramref name="z"/> (tools and benchmarks).</summary>
    public void PutBackSectionsBefore(float z) => PutBackBefore(z, int.MaxValue);

    /// <summary>Switches on every section of the track that still waits (tools and tests that read the whole track at once).</summary>
    public void SwitchOnWaitingSections()
    {
        while (NextWaiting() is { } next) next.SwitchOnPlaced();
    }

    /// <summary>Merges the active sections' splines into the main spline and measures it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void RebuildMainSpline()
    {
        if (mainSpline == null) Setup();
        int count = 1;
        foreach (var s in activeSections)
        {
            s.RefreshSpline();
            if (s.mainSplinePoints.Length < 2)
                throw new TrackBuildException($"section '{s.SceneObject.Name}' has a spline of fewer than two points");
            count += s.mainSplinePoints.Length - 1;
        }
        if (mainSplineBuffer.Length < count) mainSplineBuffer = new SplinePoint[count];
        var points = mainSplineBuffer;
        int k = 0;
        for (int i = 0; i < activeSections.Count; i++)
        {
            var s = activeSections[i];
            // Points are authored in the section spline's own frame.
            var m = s.mainSplineSection!.Transform.LocalToWorldMatrix;
            var local = s.mainSplinePoints;
            for (int j = i == 0 ? 0 : 1; j < local.Length; j++)
            {
                var p = local[j];
                p.Position = Vector3.Transform(p.Position, m);
                points[k++] = p;
            }
        }
        mainSpline!.SetPoints(points.AsSpan(0, count), SplineSpace.World);
        mainSpline.Rebuild();
        if (playerXForm != null) TrackPlayer();
        else
        {
            mainSpline.Evaluate(0, ref lastPlayerResult);
            playerTrackPos = lastPlayerResult.Percent;
        }
        trackLength = (float)mainSpline.CalculateLength(0, 1);
    }

    /// <summary>The merged points of the longest rebuild so far, kept so that a later build allocates nothing.</summary>
    private SplinePoint[] mainSplineBuffer = [];

    private void TrackPlayer()
    {
        mainSpline!.Project(playerXForm!.Position, ref lastPlayerResult, 3, 0, 1);
        playerTrackPos = lastPlayerResult.Percent;
    }

    /// <summary>
    /// Places a support every <see cref="supportSpacing"/> along the main spline. The supports are the builder's
    /// own children, made from <see cref="trackSupport"/> when a track needs more than any before it and reused
    /// by every later build; the ones a shorter track does not need are switched off.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void AddSupports()
    {
        int used = 0;
        if (trackSupport != null && startSection != null && startSection.startNode != null && supportSpacing > 0)
        {
            int n = (int)(trackLength / supportSpacing);
            var position = startSection.startNode.Position;
            var sample = mainSpline!.Evaluate(0);
            // The next support is about one spacing further along: a search over the few spacings ahead finds it
            // without reading the whole rest of the track each time (that made the supports grow with the square of
            // the track's length).
            double window = trackLength > 0 ? SupportSearchSpacings * supportSpacing / trackLength : 1;
            for (int i = 0; i < n; i++)
            {
                PlaceSupport(used++, position);
                // The track runs on toward +z: the next support lies at or beyond this one's place on the spline.
                NextSupportSample(position + sample.Direction * supportSpacing, ref sample, window);
                position = sample.Position;
            }
        }
        SwitchOffSupportsFrom(used);
    }

    /// <summary>How many spacings ahead the search for the next support's place first looks.</summary>
    private const int SupportSearchSpacings = 4;

    /// <summary>
    /// Projects <paramref name="target"/> onto the spline beyond <paramref name="sample"/>'s percent: within the
    /// window ahead, and over the rest of the track only when the nearest point found is the window's far end
    /// (the nearest place then may lie beyond it).
    /// </summary>
    private void NextSupportSample(Vector3 target, ref SplineSample sample, double window)
    {
        double from = sample.Percent, to = Math.Min(1, from + window);
        mainSpline!.Project(target, ref sample, 3, from, to);
        if (to < 1 && sample.Percent >= to) mainSpline.Project(target, ref sample, 3, from, 1);
    }

    /// <summary>Switches off the supports from <paramref name="used"/> on.</summary>
    private void SwitchOffSupportsFrom(int used)
    {
        for (int i = used; i < supports.Count; i++)
            if (supports[i] != null && supports[i].ActiveSelf) supports[i].SetActive(false);
    }

    private string? joinedText, joinedLevelRules;
    private TextAsset? joinedBase;

    /// <summary>The level objects the last build instantiated.</summary>
    private SceneObject? placedLevelObjects;

    /// <summary>The supports made so far, in track order.</summary>
    private readonly List<SceneObject> supports = new();
    private SceneObject? supportsMadeFrom;

    private void PlaceSupport(int index, Vector3 position)
    {
        if (!ReferenceEquals(supportsMadeFrom, trackSupport))
        {
            foreach (var old in supports)
                if (old != null) Destroy(old);
            supports.Clear();
            supportsMadeFrom = trackSupport;
        }
        if (index < supports.Count && supports[index] == null) supports.RemoveRange(index, supports.Count - index);
        if (index == supports.Count)
        {
            supports.Add(Instantiate(trackSupport!, position, Quaternion.Identity, Transform));
            return;
        }
        var support = supports[index];
        support.Transform.SetPositionAndRotation(position, Quaternion.Identity);
        if (!support.ActiveSelf) support.SetActive(true);
    }

    /// <summary>Instantiates the level's objects and moves their rings beside the main spline, alternating sides.</summary>
    private void PlaceRings(LevelData data)
    {
        var template = data.levelObjectsPrefab;
        if (template == null) return;
        var ordered = LevelObjectsFor(template);
        if (ordered.Length == 0) return;
        var ringRng = SeededRandom.Renew(ref ringDraws, seed);
        bool side = ringRng.NextDouble() < 0.5;
        var sample = new SplineSample();
        foreach (var pickup in ordered)
        {
            if (pickup == null || pickup.pickupType != Pickup.PickupType.Ring) continue;
            var t = pickup.Transform;
            var q = t.Position - new Vector3(0, 7, 5);
            mainSpline!.Project(q, ref sample, 3, 0, 1);
            t.Position = RingPosition(q, sample, (float)ringRng.NextDouble(), side);
            side = !side;
        }
    }

    /// <summary>
    /// The level objects of <paramref name="template"/> with their pickups in z order as authored. A later build
    /// with the same template in this scene reuses them, every pickup back at its authored place and active
    /// again; another template replaces them (one set of level objects is in the scene at a time).
    /// </summary>
    private Pickup[] LevelObjectsFor(SceneObject template)
    {
        if (placedLevelObjects != null && ReferenceEquals(levelObjectsTemplate, template))
        {
            if (!placedLevelObjects.ActiveSelf) placedLevelObjects.SetActive(true);
            for (int i = 0; i < levelPickups.Length; i++)
            {
                var p = levelPickups[i];
                if (p == null) continue;
                p.Transform.Position = levelPickupPlaces[i];
                if (!p.SceneObject.ActiveSelf) p.SceneObject.SetActive(true);
                p.Setup();
            }
            return levelPickups;
        }
        if (placedLevelObjects != null) Destroy(placedLevelObjects);
        placedLevelObjects = Instantiate(template);
        levelObjectsTemplate = template;
        levelPickups = placedLevelObjects.GetComponentsInChildren<Pickup>(false).OrderBy(static p => p.Transform.Position.Z).ToArray();
        levelPickupPlaces = new Vector3[levelPickups.Length];
        for (int i = 0; i < levelPickups.Length; i++) levelPickupPlaces[i] = levelPickups[i].Transform.Position;
        return levelPickups;
    }

    /// <summary>
    /// Makes the level objects of <paramref name="data"/> ahead of its build, switched off until the build places
    /// their rings: the loading frames take the copying, the build only moves them. Nothing happens when the level
    /// has none or they are already the ones in the scene.
    /// </summary>
    public void PrepareLevelObjects(LevelData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var template = data.levelObjectsPrefab;
        if (template == null || (placedLevelObjects != null && ReferenceEquals(levelObjectsTemplate, template))) return;
        LevelObjectsFor(template);
        placedLevelObjects!.SetActive(false);
    }

    private SceneObject? levelObjectsTemplate;
    private Pickup[] levelPickups = [];
    private Vector3[] levelPickupPlaces = [];

    /// <summary>The level objects of the last build (kept for the next build of the same level objects).</summary>
    internal SceneObject? LevelObjects => placedLevelObjects;

    /// <summary>
    /// Where a ring goes: its lowered and moved-back point <paramref name="q"/>, kept between 10.5 and 25
    /// from its projection <paramref name="s"/> along the spline's normal, then moved sideways by
    /// 2.5 to 10 (toward −x when <paramref name="side"/> is set).
    /// </summary>
    public static Vector3 RingPosition(Vector3 q, in SplineSample s, float fraction, bool side)
    {
        float d = Vector3.Distance(q, s.Position);
        var normal = s.Normal.Length() > 0.00001f ? Vector3.Normalize(s.Normal) : Vector3.Zero;
        var r = q;
        if (d < RingMinDistance) r = s.Position + RingMinDistance * normal;
        if (d > RingMaxDistance) r = s.Position + RingMaxDistance * normal;
        float offset = fraction * 7.5f + 2.5f;
        if (side) offset = -offset;
        return new Vector3(r.X + offset, r.Y, r.Z);
    }

    /// <summary>Gives the coin rows their sides: a row after a section without coins changes side, rows in a row keep it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void AddCoinsAndRings()
    {
        var coinRng = SeededRandom.Renew(ref coinDraws, seed);
        bool side = coinRng.NextDouble() < 0.5;
        bool first = true;
        for (int i = 0; i < activeSections.Count; i++)
        {
            var current = activeSections[i];
            var previous = i == 0 ? current : activeSections[i - 1];
            if (current.hazardSection || !current.hasCoinField) continue;
            if (!previous.hasCoinField) side = !side;
            if (first)
            {
                first = false;
                continue;
            }
            current.RefreshPositions(new Vector3(side ? -CoinRowShift : CoinRowShift, 0, 0));
        }
    }

    // -------------------------------------------------------------------- dormant (tools and tests)

    public GenerationRules? GetRules() => parser?.rules;

    /// <summary>Readies a new build without building: resets the pools and puts the player at the start again.</summary>
    public void Restart()
    {
        worldReady = false;
        GetRNGSeed?.Invoke();
        ResetPool();
        playerXForm = RunSeams.playerXForm();
        if (mainSpline != null) RunSeams.setTrackTarget?.Invoke(playerXForm, mainSpline);
    }

    /// <summary>The active section whose <see cref="TrackSection.activeIndex"/> is <paramref name="index"/>, or none.</summary>
    public TrackSection? GetActiveSection(int index)
    {
        foreach (var s in activeSections)
            if (s != null && s.activeIndex == index) return s;
        return null;
    }

    /// <summary>Removes every section after <paramref name="fromSectionIndex"/> and extends the track from there by one section, seeking <paramref name="connectingSectionName"/>.</summary>
    public void Reconstruct(int fromSectionIndex, string connectingSectionName)
    {
        for (int i = activeSections.Count - 1; i > fromSectionIndex && i >= 0; i--)
        {
            var s = activeSections[i];
            totalLength -= s.length;
            if (s.waitingToSwitchOn)
            {
                // Never switched on: straight back into its pool.
                s.StopWaiting();
                s.SceneObject.GetComponent<PooledObject>()?.ComeBackUnused();
            }
            else s.SceneObject.SetActive(false);
            s.activeIndex = -1;
            activeSections.RemoveAt(i);
        }
        lastSection = activeSections.Count > 0 ? activeSections[^1] : null;
        seekToSectionName = true;
        seekSectionName = connectingSectionName;
        ExtendTrack();
    }

    private void TrimTrack()
    {
        if (activeSections.Count == 0) return;
        var first = activeSections[0];
        activeSections.RemoveAt(0);
        totalLength -= first.length;
        if (first == originalStartSection)
        {
            Destroy(first.SceneObject);
            originalStartSection = null;
        }
        else first.SceneObject.SetActive(false);
        startSection = activeSections.Count > 0 ? activeSections[0] : null;
        Renumber();
        RebuildMainSpline();
    }

    private void ExtendTrack()
    {
        if (lastSection == null || lastSection.endNode == null) return;
        var section = GetNextSection(lastSection.endNode);
        activeSections.Add(section);
        totalLength += section.length;
        section.trafficSpawned = false;
        section.EnableColliders(true, false);
        lastSection = section;
        nextEndNode = section.endNode;
        Renumber();
        RebuildMainSpline();
    }

    private void Renumber()
    {
        for (int i = 0; i < activeSections.Count; i++) activeSections[i].activeIndex = i;
    }

    private void UpdateSectionLODs()
    {
        if (playerXForm == null) return;
        var player = playerXForm.Position;
        foreach (var s in activeSections)
        {
            if (s == null || s.startNode == null || s.endNode == null) continue;
            float a = s.startNode.InverseTransformPoint(player).Z;
            float b = s.endNode.InverseTransformPoint(player).Z;
            float c = a < 0 ? MathF.Abs(a) : b > 0 ? MathF.Abs(b) : Vector3.Distance(s.startNode.Position, player);
            bool? high = null;
            if (a > 0 && b < 0) high = true;
            else if (b > 0 && c >= lodDistance) high = false;
            else if (a < 0 && c <= lodDistance) high = true;
            if (high is bool h && s.lodStateHigh != h) s.SetLODState(h);
        }
    }

    /// <summary>Forgets the process-wide state (a fresh world in tests).</summary>
    internal static void ResetStatics()
    {
        instance = null;
        onWorldReady = null;
        poolCreated = false;
        GetRNGSeed = null;
        OnGenerateSeed = null;
        SharedPrefabPool.ResetShared();
    }
}
