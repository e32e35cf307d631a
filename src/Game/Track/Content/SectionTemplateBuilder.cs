using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Rendering;
using Brimlo.Engine.Splines;
using Brimlo.Game.Items;

namespace Brimlo.Game.Track.Content;

/// <summary>
/// Turns a <see cref="SectionDescription"/> into a section's object tree: the root with its
/// <see cref="TrackSection"/>, "StartNode" and "EndNode", "MainSpline" with the centre points, "Markers",
/// coins under "Coins", the ground's low and high detail renderers and its collider under "Ground", and the
/// section's features under "Features".
/// </summary>
public static class SectionTemplateBuilder
{
    /// <summary>Frame step of the ground at low and high detail, and of the collider.</summary>
    public const float LowStep = 4f, HighStep = 2f;

    /// <summary>Spacing of the invisible markers along the section.</summary>
    public const float MarkerSpacing = 20f;

    /// <exception cref="InvalidOperationException">The description is not a valid section, or names an unknown profile.</exception>
    public static SceneObject Build(string name, SectionDescription d, TrackProfiles palette)
    {
        ArgumentNullException.ThrowIfNull(d);
        ArgumentNullException.ThrowIfNull(palette);
        if (d.Validate() is { } fault) throw new InvalidOperationException($"section \"{name}\": {fault}");
        if (palette.profiles is null || !palette.profiles.TryGetValue(d.profile, out var profile))
            throw new InvalidOperationException($"section \"{name}\": no cross-profile \"{d.profile}\"");
        if (SectionChecks.ProfileFault(d.profile, profile) is { } profileFault)
            throw new InvalidOperationException($"section \"{name}\": {profileFault}");

        var low = new SectionPath(d, LowStep);
        var high = new SectionPath(d, HighStep);

        var root = new SceneObject(name);
        var section = root.AddComponent<TrackSection>();
        section.poolInstances = d.poolInstances;

        var last = d.points[^1];
        Child(root, TrackSection.StartNodeName, Vector3.Zero);
        Child(root, TrackSection.EndNodeName, new Vector3(last.x, last.y, last.z));

        var splineObject = Child(root, TrackSection.MainSplineName, Vector3.Zero);
        var spline = splineObject.AddComponent<Spline>();
        var points = new SplinePoint[d.points.Length];
        for (var i = 0; i < points.Length; i++) points[i] = new SplinePoint(high.Points[i], high.Normals[i]);
        spline.SetPoints(points);

        var markers = Child(root, TrackSection.MarkersName, Vector3.Zero);
        for (var z = MarkerSpacing; z < d.Length - 1f; z += MarkerSpacing)
        {
            var f = high.AtZ(z);
            var marker = Child(markers, TrackSection.MarkerName, f.Position);
            marker.Transform.LocalRotation = SectionPath.Rotation(f);
        }

        var ground = Child(root, "Ground", Vector3.Zero);
        var lowObject = Child(ground, "Low", Vector3.Zero);
        var join = palette.JoinFor(d.profile);
        foreach (var mesh in GroundBuilder.Meshes(d, low, profile, palette, detail: false, name))
            section.lowLODMeshes.Add(Renderer(lowObject, mesh.Name, mesh, TrackArt.Ground));
        var highObject = Child(ground, "High", Vector3.Zero);
        foreach (var mesh in GroundBuilder.Meshes(d, high, profile, palette, detail: true, name))
            section.highLODMeshes.Add(Renderer(highObject, mesh.Name, mesh, TrackArt.Ground));

        var colliderObject = Child(ground, "Collider", Vector3.Zero);
        colliderObject.Layer = TrackLayers.Ground;
        var (verts, tris) = GroundBuilder.Collider(d, low, profile, join);
        colliderObject.AddComponent<MeshCollider>().SetMesh(verts, tris);

        var coins = Child(root, TrackSection.CoinsName, Vector3.Zero);
        foreach (var line in d.coins)
        {
            for (var z = line.from; z <= line.to + 0.01f; z += line.step)
            {
                var f = high.AtZ(z);
                // Rows spread 5.1 either side and may be moved 11.5 to one side: on a banked road they sit
                // high enough to clear the raised edge.
                SectionPath.Basis(f, out _, out var up);
                var lift = MathF.Abs(up.X) * 17f;
                var coin = Props.Coin(coins);
                coin.Transform.LocalPosition = new Vector3(f.Position.X + line.x, f.Position.Y + line.height + lift, f.Position.Z);
            }
        }

        var features = Child(root, "Features", Vector3.Zero);
        foreach (var feature in d.features)
            Props.Feature(features, feature, high, profile, palette, section);

        return root;
    }

    internal static SceneObject Child(SceneObject parent, string name, Vector3 localPosition)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = localPosition;
        return o;
    }

    internal static MeshRenderer Renderer(SceneObject parent, string name, Mesh mesh, Material material)
    {
        var o = Child(parent, name, Vector3.Zero);
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMesh = mesh;
        r.SharedMaterial = material;
        return r;
    }
}
