using System.Numerics;
using BenchmarkDotNet.Attributes;
using Brimlo.Engine;
using Brimlo.Engine.Platform;
using Brimlo.Engine.Rendering;
using Brimlo.Game.Track.Baking;
using Brimlo.Game.Track.Filters;

namespace Brimlo.Bench.Track;

/// <summary>
/// A theme's baked meshes read back from its cache file (the start of a level whose scenery was baked in an
/// earlier launch): 64 entries of 4 meshes of 2,000 vertices with colours and normals, about 10 MB. And the
/// colour filters over one such mesh.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class BakeCacheBench
{
    private const int Entries = 64, MeshesPerEntry = 4, Vertices = 2000;
    private string folder = "";
    private VertexBakeConfig config = null!;
    private Color[] colors = [];
    private Vector3[] normals = [];

    [GlobalSetup]
    public void Setup()
    {
        World.Reset();
        folder = Path.Combine(Path.GetTempPath(), "bake-bench-" + Guid.NewGuid().ToString("N"));
        DataFolders.Override(folder);
        config = new VertexBakeConfig("Bench") { cacheVersion = "1" };
        config.OnEnable();
        config.Load("Day");
        for (var e = 0; e < Entries; e++)
        {
            var records = new VertexFilteredMeshInfo?[MeshesPerEntry];
            for (var m = 0; m < MeshesPerEntry; m++) records[m] = Record("M" + m);
            config.AddMeshes(null, "Bake" + e, records, new Mesh?[MeshesPerEntry]);
        }
        config.Save();
        colors = Enumerable.Range(0, Vertices).Select(i => Color.HSVToRGB(i / (float)Vertices, 0.8f, 0.5f)).ToArray();
        normals = Enumerable.Range(0, Vertices).Select(i => Vector3.Normalize(new Vector3(0, i % 3, 1))).ToArray();
        VertexFilter.LoadFilters();
    }

    private static VertexFilteredMeshInfo Record(string name) => new()
    {
        name = name,
        indicies = Enumerable.Range(0, Vertices * 3).Select(i => i % Vertices).ToArray(),
        positions = Enumerable.Range(0, Vertices).Select(i => new Vector3(i, i * 0.5f, -i)).ToArray(),
        colors = Enumerable.Range(0, Vertices).Select(i => new Color32((byte)i, 120, 200, 255)).ToArray(),
        normals = Enumerable.Repeat(Vector3.UnitY, Vertices).ToArray(),
    };

    [Benchmark]
    public int LoadTheme()
    {
        config.Unload(null);
        config.Load("Day");
        return config.bakedMeshes!.Count;
    }

    [Benchmark]
    public float FilterOneMesh()
    {
        var work = (Color[])colors.Clone();
        VertexFilter.ApplyColorFilters("Ground", VertexFilter.GetFlags("night", "snow"), work, normals);
        return work[0].R;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        config.OnDestroy();
        DataFolders.Override(null);
        World.Reset();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
