using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Content;
using Brimlo.Engine.Rendering;
using Brimlo.Engine.Splines;
using Brimlo.Game.Items;
using Brimlo.Game.Track;
using Brimlo.Game.Tests.Run;

namespace Brimlo.Game.Tests.Track;

/// <summary>
/// Base of track tests: a fresh world, a private content folder for rules texts and catalogues, and
/// small straight section templates registered under a folder of their own.
/// </summary>
[Collection(GameHostCollection.Name)]
public abstract class TrackTest : IDisposable
{
    protected readonly string Folder = "TrackTest" + Guid.NewGuid().ToString("N")[..8];
    protected readonly string ContentRoot = Path.Combine(Path.GetTempPath(), "brimlo-track-tests", Guid.NewGuid().ToString("N"));
    protected readonly List<Exception> Errors = new();
    private readonly List<string> registered = new();
    private readonly string previousRoot = Resources.Root;
    private readonly string previousFolder = TrackBuilder.SectionsFolder;
    private readonly Action<Exception, EngineObject?> previousHandler = World.UnhandledException;

    protected TrackTest()
    {
        World.Reset();
        TrackBuilder.ResetStatics();
        RunSeams.Reset();
        Directory.CreateDirectory(ContentRoot);
        Resources.Root = ContentRoot;
        TrackBuilder.SectionsFolder = Folder + "/Sections";
        World.UnhandledException = (e, _) => Errors.Add(e);
    }

    public virtual void Dispose()
    {
        foreach (var p in registered) Resources.UnregisterTemplate(p);
        TrackBuilder.SectionsFolder = previousFolder;
        Resources.Root = previousRoot;
        World.UnhandledException = previousHandler;
        TrackBuilder.ResetStatics();
        RunSeams.Reset();
        LevelDatabase.Unload();
        World.Reset();
        try { Directory.Delete(ContentRoot, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    protected static void Frame(int frames = 1) => World.Current.Step(1f / 60f, frames);

    /// <summary>Writes a text file into the private content folder; <paramref name="path"/> is a resource path.</summary>
    protected void WriteContent(string path, string text, string extension = ".txt")
    {
        var file = Path.Combine(ContentRoot, path + extension);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        Resources.Unload(path);
    }

    /// <summary>Registers a straight section template "{Folder}/Sections/{name}".</summary>
    protected void RegisterSection(string name, float length = 40, int coins = 0, int rings = 0, int pool = 2, Action<SceneObject>? extra = null)
    {
        var path = $"{Folder}/Sections/{name}";
        registered.Add(path);
        Resources.RegisterTemplate(path, () =>
        {
            var root = MakeSection(name, length, coins, rings, pool);
            extra?.Invoke(root);
            return root;
        });
    }

    /// <summary>
    /// A straight section along +z: "StartNode" at the origin, "EndNode" at z = length, a three-point
    /// "MainSpline", "Markers" with one "Marker", coins (or rings) under "Coins" at x = 0 spread along z,
    /// a ground box and one low- and one high-detail renderer.
    /// </summary>
    public static SceneObject MakeSection(string name, float length, int coins, int rings, int pool)
    {
        var root = new SceneObject(name);
        var section = root.AddComponent<TrackSection>();
        section.poolInstances = pool;
        Child(root, TrackSection.StartNodeName, Vector3.Zero);
        Child(root, TrackSection.EndNodeName, new Vector3(0, 0, length));
        var spline = Child(root, TrackSection.MainSplineName, Vector3.Zero).AddComponent<Spline>();
        spline.SetPoints([
            new SplinePoint(Vector3.Zero, Vector3.UnitY),
            new SplinePoint(new Vector3(0, 0, length / 2), Vector3.UnitY),
            new SplinePoint(new Vector3(0, 0, length), Vector3.UnitY)]);
        var markers = Child(root, TrackSection.MarkersName, Vector3.Zero);
        var marker = new SceneObject(TrackSection.MarkerName, markers.Transform);
        marker.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0, 0);
        var coinGroup = Child(root, TrackSection.CoinsName, Vector3.Zero);
        int count = coins + rings;
        for (int i = 0; i < count; i++)
        {
            var c = new SceneObject(i < coins ? "Coin" : "Ring", coinGroup.Transform);
            // Authored back to front, so the section has to sort them.
            c.Transform.LocalPosition = new Vector3(0, 1, length * (count - i) / (count + 1));
            c.AddComponent<Pickup>().pickupType = i < coins ? Pickup.PickupType.Coin : Pickup.PickupType.Ring;
        }
        var ground = Child(root, "Ground", new Vector3(0, -0.5f, length / 2));
        ground.AddComponent<BoxCollider>().Size = new Vector3(20, 1, length);
        section.lowLODMeshes.Add(Child(root, "Low", Vector3.Zero).AddComponent<MeshRenderer>());
        section.highLODMeshes.Add(Child(root, "High", Vector3.Zero).AddComponent<MeshRenderer>());
        return root;
    }

    private static SceneObject Child(SceneObject parent, string name, Vector3 local)
    {
        var o = new SceneObject(name, parent.Transform);
        o.Transform.LocalPosition = local;
        return o;
    }

    /// <summary>Registers a start section, writes <paramref name="rules"/> as the level's rules text and answers the level.</summary>
    protected LevelData Level(string rules, int seed = 7, string rulesName = "Rules_Test")
    {
        RegisterSection("TestStart", length: 30);
        WriteContent($"{Folder}/{rulesName}", rules);
        return new LevelData { name = "Test", seed = seed, sequenceRulesName = $"{Folder}/{rulesName}" };
    }

    /// <summary>A builder in the scene with its pools made (one frame per pool and one before).</summary>
    protected TrackBuilder MakeBuilder()
    {
        var builder = new SceneObject("TrackBuilder").AddComponent<TrackBuilder>();
        for (int i = 0; i < 200 && !TrackBuilder.poolCreated; i++) Frame();
        Assert.True(TrackBuilder.poolCreated);
        Assert.Empty(Errors);
        return builder;
    }

    protected static string[] Names(TrackBuilder b) => b.activeSections.Select(s => s.SceneObject.Name).ToArray();
}
