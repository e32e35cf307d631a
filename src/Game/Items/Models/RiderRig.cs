using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Rendering;

namespace Brimlo.Game.Items.Models;

/// <summary>
/// The riders' skeleton: the 15 bones costumes bind to, standing at the origin facing +z, and the four part
/// renderers ("MESH_Head" and so on) a <see cref="Costume"/> dresses.
/// </summary>
public static class RiderRig
{
    /// <summary>Each bone's parent (by name, none for the root) and its rest position in the rider's space.</summary>
    public static readonly (string Bone, string? Parent, Vector3 Position)[] Bones =
    [
        ("Pelvis", null, new Vector3(0, 0.98f, 0)),
        ("MiddleSpine", "Pelvis", new Vector3(0, 1.28f, 0)),
        ("Head", "MiddleSpine", new Vector3(0, 1.62f, 0)),
        ("UpperArmLeft", "MiddleSpine", new Vector3(-0.23f, 1.46f, 0)),
        ("LowerArmLeft", "UpperArmLeft", new Vector3(-0.25f, 1.18f, 0)),
        ("HandLeft", "LowerArmLeft", new Vector3(-0.26f, 0.94f, 0)),
        ("UpperArmRight", "MiddleSpine", new Vector3(0.23f, 1.46f, 0)),
        ("LowerArmRight", "UpperArmRight", new Vector3(0.25f, 1.18f, 0)),
        ("HandRight", "LowerArmRight", new Vector3(0.26f, 0.94f, 0)),
        ("UpperLegLeft", "Pelvis", new Vector3(-0.11f, 0.94f, 0)),
        ("LowerLegLeft", "UpperLegLeft", new Vector3(-0.11f, 0.52f, 0)),
        ("UpperLegRight", "Pelvis", new Vector3(0.11f, 0.94f, 0)),
        ("LowerLegRight", "UpperLegRight", new Vector3(0.11f, 0.52f, 0)),
        ("FootLeft", "LowerLegLeft", new Vector3(-0.11f, 0.09f, 0)),
        ("FootRight", "LowerLegRight", new Vector3(0.11f, 0.09f, 0)),
    ];

    public static readonly string[] PartObjects = ["MESH_Head", "MESH_Torso", "MESH_Legs", "MESH_Feet"];

    public static int BoneIndex(string name) => Array.FindIndex(Bones, b => b.Bone == name);

    public static Vector3 Rest(string name) => Bones[BoneIndex(name)].Position;

    /// <summary>The bind poses: the inverse of each bone's rest placement.</summary>
    public static Matrix4x4[] BindPoses() => Bones.Select(static b => Matrix4x4.CreateTranslation(-b.Position)).ToArray();

    /// <summary>Builds the skeleton under <paramref name="root"/>; answers the bones in <see cref="Bones"/> order.</summary>
    public static Transform[] BuildSkeleton(SceneObject root)
    {
        var made = new Transform[Bones.Length];
        for (var i = 0; i < Bones.Length; i++)
        {
            var (bone, parent, position) = Bones[i];
            var parentTransform = parent is null ? root.Transform : made[BoneIndex(parent)];
            var o = new SceneObject(bone, parentTransform);
            o.Transform.LocalPosition = position - (parent is null ? Vector3.Zero : Rest(parent));
            made[i] = o.Transform;
        }
        return made;
    }

    /// <summary>A rider character: the skeleton, an empty renderer per part and a <see cref="Costume"/> to dress it.</summary>
    public static SceneObject BuildCharacter(string name = "Character")
    {
        var root = new SceneObject(name);
        var bones = BuildSkeleton(root);
        foreach (var part in PartObjects)
        {
            var r = new SceneObject(part, root.Transform).AddComponent<SkinnedMeshRenderer>();
            r.Bones = bones;
            r.RootBone = bones[0];
        }
        root.AddComponent<Costume>();
        return root;
    }
}
