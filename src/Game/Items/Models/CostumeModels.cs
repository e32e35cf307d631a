/*
 * Builds dressable rider models from the costume table, using file names alone to decide the
 * looks. Register walks the table, has StyleOf turn a file name into colours, headgear and garment
 * lengths, and gives Resources a factory that calls Build. Build creates the skeleton, then the
 * head, torso, legs and feet meshes, placed at the rig's rest positions and bound to its bone
 * indices. Costume later picks a part by its position among the skinned meshes and finds the bones
 * by name, so part order and bone names must agree with that class.
 */
using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Content;
using Brimlo.Engine.Rendering;
using Brimlo.Foundation.Host;

namespace Brimlo.Game.Items.Models;

/// <summary>
/// The costume templates, made in code: one per costume of the costume table, under the resource root,
/// "/Costumes/", the character and the file name. Each holds the rider skeleton and the four part meshes
/// (head, torso, legs, feet) in part order, coloured and shaped from the costume's name.
/// </summary>
public static class CostumeModels
{
    /// <summary>
    /// The hash in StyleOf picks among the first three values by number, so reordering them changes
    /// the look of costumes whose names hold no headgear word. The others are reached through words
    /// in the name.
    /// </summary>
    private enum Headgear { Hair, Cap, Helmet, Beanie, Hood, Crest, Bald }

    private sealed record Style(Color Skin, Color Hair, Color Top, Color Trim, Color Pants, Color Shoes, Headgear Head, bool LongSleeves, bool Shorts);

    /// <summary>
    /// The hash picks a tone by remainder, so adding or removing one gives many existing costumes
    /// another skin.
    /// </summary>
    private static readonly Color[] Skins = [new(0.96f, 0.80f, 0.66f), new(0.85f, 0.64f, 0.47f), new(0.62f, 0.43f, 0.30f), new(0.42f, 0.28f, 0.20f)];

    private static readonly List<string> registered = [];

    /// <summary>Registers a template per costume of the table (again after the table changes).</summary>
    public static void Register()
    {
        // Paths from the previous run are dropped first, so costumes that left the table or were
        // renamed do not linger. When the table is missing, the method ends with no costume
        // template registered.
        foreach (var path in registered) Resources.UnregisterTemplate(path);
        registered.Clear();
        var set = CostumeDataSet.instance;
        if (set?.data is null) return;
        foreach (var costume in set.data)
        {
            // Must spell the same path that Costume.Data looks up through SkinFolder and its file
            // name, or GetSkin finds no template. Inactive costumes are registered too.
            var path = (Global.ResourceRoot ?? "") + "/" + costume.folderName + "/" + costume.character + "/" + costume.fileName;
            var style = StyleOf(costume.fileName);
            // The factory captures this copy rather than the costume, so a later change to the
            // table entry cannot make the name disagree with the path and style already fixed.
            var name = costume.fileName;
            Resources.RegisterTemplate(path, () => Build(name, style));
            registered.Add(path);
        }
    }

    /// <summary>A look from a costume name: known words pick colours and headgear, the rest is drawn from the name.</summary>
    private static Style StyleOf(string name)
    {
        // The hash repeats from run to run, so a costume keeps its look. "A" gives 17 * 31 + 65 =
        // 592: the first skin tone (592 % 4 = 0), top hue 232, trim hue 234, a cap (118 % 3 = 1)
        // and long sleeves, as 592 is even.
        var h = (uint)name.Aggregate(17, (a, c) => a * 31 + c);
        // The seed may be any size, as the remainder brings it into 0 to 359 degrees before it is
        // scaled to the 0 to 1 hue that HSVToRGB is given.
        Color Hue(uint seed, float s, float v)
        {
            var hue = (seed % 360) / 360f;
            return Color.HSVToRGB(hue, s, v);
        }
        var skin = Skins[h % Skins.Length];
        var top = Hue(h, 0.75f, 0.9f);
        var trim = Hue(h / 7 + 150, 0.5f, 0.95f);
        var pants = Hue(h / 13 + 200, 0.45f, 0.45f);
        var shoes = Hue(h / 3 + 40, 0.3f, 0.95f);
        var hair = new Color(0.18f, 0.12f, 0.08f);
        var head = (Headgear)(h / 5 % 3);
        bool sleeves = h % 2 == 0, shorts = false;
        Color? Named(string word) => word switch
        {
            "Red" => new Color(0.86f, 0.16f, 0.14f), "Blue" => new Color(0.18f, 0.36f, 0.9f), "Grey" => new Color(0.55f, 0.56f, 0.6f),
            "Lime" => new Color(0.6f, 0.92f, 0.2f), "Teal" => new Color(0.1f, 0.66f, 0.66f), "Purple" => new Color(0.52f, 0.25f, 0.8f),
            "Orange" => new Color(1f, 0.52f, 0.08f), "Black" => new Color(0.1f, 0.1f, 0.12f), "White" => new Color(0.95f, 0.95f, 0.95f),
            "Gold" => new Color(1f, 0.8f, 0.2f), "Yellow" => new Color(1f, 0.88f, 0.15f), "Pink" => new Color(1f, 0.45f, 0.7f),
            "Green" => new Color(0.2f, 0.55f, 0.25f), "Night" => new Color(0.12f, 0.14f, 0.35f), _ => null,
        };
        // Words apply from left to right over the hashed defaults, and a later word wins. Order
        // matters where pants copy the top: "Red_Tracksuit" has pants of red 0.86 * 0.8 = 0.688,
        // while "Tracksuit_Red" shades the hashed top and turns red only afterwards. Matching is
        // case-sensitive, and unknown words change nothing.
        foreach (var word in name.Split('_'))
        {
            if (Named(word) is { } c) top = c;
            switch (word)
            {
                case "Punk": head = Headgear.Crest; hair = Color.HSVToRGB((h % 360) / 360f, 0.9f, 1f); pants = new Color(0.12f, 0.12f, 0.14f); break;
                case "Surfer": shorts = true; sleeves = false; hair = new Color(0.95f, 0.82f, 0.45f); break;
                case "Beach": shorts = true; sleeves = false; head = Headgear.Cap; break;
                case "Hoodie": head = Headgear.Hood; sleeves = true; break;
                case "Tracksuit": sleeves = true; pants = Shade(top, 0.8f); trim = Color.White; break;
                case "Lumberjack": top = new Color(0.75f, 0.12f, 0.1f); trim = new Color(0.1f, 0.1f, 0.1f); head = Headgear.Beanie; pants = new Color(0.22f, 0.3f, 0.5f); break;
                case "Astronaut": top = Color.White; pants = Color.White; shoes = new Color(0.7f, 0.7f, 0.72f); head = Headgear.Helmet; trim = new Color(1f, 0.45f, 0.1f); break;
                case "Racer": head = Headgear.Helmet; sleeves = true; pants = top; break;
                case "Winter": head = Headgear.Beanie; sleeves = true; break;
                case "Camo": top = new Color(0.35f, 0.42f, 0.22f); pants = new Color(0.3f, 0.28f, 0.18f); head = Headgear.Cap; break;
                case "Disco": pants = Color.White; hair = new Color(0.1f, 0.06f, 0.04f); break;
                case "Robot": skin = new Color(0.7f, 0.74f, 0.8f); top = new Color(0.6f, 0.64f, 0.7f); pants = top; shoes = new Color(0.3f, 0.3f, 0.35f); head = Headgear.Bald; trim = new Color(0.2f, 0.8f, 1f); break;
                case "Knight": top = new Color(0.72f, 0.74f, 0.78f); pants = Shade(top, 0.85f); head = Headgear.Helmet; trim = new Color(0.8f, 0.1f, 0.12f); sleeves = true; break;
                case "Pirate": top = new Color(0.95f, 0.92f, 0.85f); trim = new Color(0.7f, 0.1f, 0.1f); head = Headgear.Beanie; pants = new Color(0.25f, 0.18f, 0.12f); break;
                case "Ninja": top = new Color(0.08f, 0.08f, 0.1f); pants = top; shoes = top; head = Headgear.Hood; trim = new Color(0.8f, 0.1f, 0.15f); sleeves = true; break;
                case "Chef": top = Color.White; pants = new Color(0.2f, 0.2f, 0.22f); head = Headgear.Helmet; trim = Color.White; break;
                case "Cowboy": top = new Color(0.55f, 0.35f, 0.2f); pants = new Color(0.2f, 0.3f, 0.55f); head = Headgear.Cap; trim = new Color(0.9f, 0.8f, 0.6f); break;
                case "Diver": pants = top; sleeves = true; head = Headgear.Helmet; break;
                case "Zombie": skin = new Color(0.5f, 0.7f, 0.45f); top = new Color(0.45f, 0.4f, 0.35f); head = Headgear.Hair; break;
                case "Starter": top = new Color(0.98f, 0.55f, 0.1f); trim = Color.White; pants = new Color(0.2f, 0.28f, 0.45f); shoes = Color.White; head = Headgear.Cap; break;
                case "Retro": pants = new Color(0.15f, 0.7f, 0.75f); head = Headgear.Hair; break;
                case "Ranger": head = Headgear.Cap; pants = new Color(0.4f, 0.33f, 0.22f); break;
            }
        }
        return new Style(skin, hair, top, trim, pants, shoes, head, sleeves, shorts);
    }

    /// <summary>
    /// A factor below 1 darkens; alpha is set to 1 whatever the input had.
    /// </summary>
    private static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, 1f);

    /// <summary>
    /// Gives the index a mesh piece is bound to. It must refer to the same bone order as the
    /// skeleton and bind poses in Build.
    /// </summary>
    private static int B(string bone) => RiderRig.BoneIndex(bone);

    /// <summary>
    /// Gives the rest position around which pieces are modelled, so the shapes follow the rig's
    /// proportions.
    /// </summary>
    private static Vector3 R(string bone) => RiderRig.Rest(bone);

    private static SceneObject Build(string name, Style s)
    {
        var root = new SceneObject(name);
        var bones = RiderRig.BuildSkeleton(root);
        var poses = RiderRig.BindPoses();
        // White lets the vertex colours show unchanged. The four parts share this material;
        // Costume.SkinPart makes its own copy when dressing.
        var material = new Material(name) { VertexColors = true, Color = Color.White };
        // The order of these four calls must follow Costume.PartType, because GetSkin uses the
        // enum value as an index: Legs is 2, so it takes the third mesh. Swapping two calls would
        // dress the wrong part.
        Part(root, "Head", HeadMesh(s), bones, poses, material);
        Part(root, "Torso", TorsoMesh(s), bones, poses, material);
        Part(root, "Legs", LegsMesh(s), bones, poses, material);
        Part(root, "Feet", FeetMesh(s), bones, poses, material);
        return root;
    }

    /// <summary>
    /// Adds a child object with one skinned mesh. Bones and poses are parallel arrays, entry i of
    /// one belonging to entry i of the other, and all four parts receive the full set even if they
    /// use few of them.
    /// </summary>
    private static void Part(SceneObject root, string part, MeshPieces pieces, Transform[] bones, Matrix4x4[] poses, Material material)
    {
        var r = new SceneObject(part, root.Transform).AddComponent<SkinnedMeshRenderer>();
        r.SharedMesh = pieces.ToMesh(root.Name + "_" + part, poses);
        r.Bones = bones;
        r.RootBone = bones[0];
        r.SharedMaterial = material;
    }

    private static MeshPieces HeadMesh(Style s)
    {
        var m = new MeshPieces();
        var head = B("Head");
        // Centre of the skull, 0.1 above the head bone. Face and headgear are offset from it, with
        // +z as the front, and bound to the head bone, so they move as one.
        var c = R("Head") + new Vector3(0, 0.1f, 0);
        m.Sphere(new Vector3(0.13f, 0.15f, 0.135f), c, s.Skin, head);
        m.Box(new Vector3(0.03f, 0.035f, 0.02f), c + new Vector3(-0.05f, 0.02f, 0.125f), new Color(0.08f, 0.08f, 0.1f), head);
        m.Box(new Vector3(0.03f, 0.035f, 0.02f), c + new Vector3(0.05f, 0.02f, 0.125f), new Color(0.08f, 0.08f, 0.1f), head);
        m.Box(new Vector3(0.07f, 0.012f, 0.02f), c + new Vector3(0, -0.06f, 0.12f), Shade(s.Skin, 0.7f), head);
        // Bald has no case and adds nothing. The hair colour is used for Hair and Crest alone, so
        // under other headgear it does not show.
        switch (s.Head)
        {
            case Headgear.Hair:
                m.Sphere(new Vector3(0.14f, 0.08f, 0.14f), c + new Vector3(0, 0.08f, -0.01f), s.Hair, head);
                break;
            case Headgear.Cap:
                m.Sphere(new Vector3(0.14f, 0.08f, 0.14f), c + new Vector3(0, 0.09f, 0), s.Top, head);
                m.Box(new Vector3(0.2f, 0.02f, 0.12f), c + new Vector3(0, 0.06f, 0.15f), s.Trim, head);
                break;
            case Headgear.Helmet:
                m.Sphere(new Vector3(0.16f, 0.13f, 0.16f), c + new Vector3(0, 0.06f, -0.01f), s.Trim, head);
                m.Box(new Vector3(0.2f, 0.03f, 0.03f), c + new Vector3(0, 0.1f, 0.14f), s.Top, head);
                break;
            case Headgear.Beanie:
                m.Sphere(new Vector3(0.145f, 0.1f, 0.145f), c + new Vector3(0, 0.08f, 0), s.Trim, head);
                m.Sphere(new Vector3(0.045f, 0.045f, 0.045f), c + new Vector3(0, 0.2f, 0), s.Top, head);
                break;
            case Headgear.Hood:
                m.Sphere(new Vector3(0.16f, 0.17f, 0.15f), c + new Vector3(0, 0.02f, -0.04f), Shade(s.Top, 0.9f), head);
                break;
            case Headgear.Crest:
                // Five upright pieces run from front to back, z 0.08 to -0.12, while their tilt
                // goes from -15 to 17 degrees, fanning the crest out.
                for (var i = 0; i < 5; i++)
                    m.Box(new Vector3(0.03f, 0.12f, 0.04f), c + new Vector3(0, 0.16f, 0.08f - i * 0.05f), s.Hair, head, Engine.MathX.Euler(-15 + i * 8, 0, 0));
                break;
        }
        return m;
    }

    private static MeshPieces TorsoMesh(Style s)
    {
        var m = new MeshPieces();
        int spine = B("MiddleSpine"), pelvis = B("Pelvis");
        m.Box(new Vector3(0.38f, 0.36f, 0.22f), R("MiddleSpine") + new Vector3(0, 0.05f, 0), s.Top, spine);
        m.Box(new Vector3(0.39f, 0.05f, 0.23f), R("MiddleSpine") + new Vector3(0, -0.12f, 0), s.Trim, spine);
        m.Box(new Vector3(0.34f, 0.16f, 0.2f), R("Pelvis") + new Vector3(0, 0.12f, 0), Shade(s.Top, 0.92f), pelvis);
        // The neck is bound to the spine, not the head, so it stays with the body when the head
        // turns; it reaches 0.02 above the head bone to hide the joint.
        m.Limb(R("Head") - new Vector3(0, 0.06f, 0), R("Head") + new Vector3(0, 0.02f, 0), 0.05f, s.Skin, spine);
        foreach (var side in new[] { "Left", "Right" })
        {
            // A limb piece runs between two joints and is bound to the bone at its upper end, so
            // it swings about that joint. The upper arm keeps the shirt colour even with short
            // sleeves.
            m.Limb(R("UpperArm" + side), R("LowerArm" + side), 0.058f, s.Top, B("UpperArm" + side));
            m.Limb(R("LowerArm" + side), R("Hand" + side), 0.048f, s.LongSleeves ? s.Top : s.Skin, B("LowerArm" + side));
            // The cuff is slightly thicker than the forearm, 0.052 against 0.048, so it stands out
            // from the sleeve, and it follows the forearm rather than the hand.
            if (s.LongSleeves) m.Limb(R("Hand" + side) + new Vector3(0, 0.03f, 0), R("Hand" + side) + new Vector3(0, 0.06f, 0), 0.052f, s.Trim, B("LowerArm" + side));
            m.Sphere(new Vector3(0.05f, 0.06f, 0.045f), R("Hand" + side) - new Vector3(0, 0.04f, 0), s.Skin, B("Hand" + side));
        }
        return m;
    }

    private static MeshPieces LegsMesh(Style s)
    {
        var m = new MeshPieces();
        foreach (var side in new[] { "Left", "Right" })
        {
            m.Limb(R("UpperLeg" + side), R("LowerLeg" + side), 0.075f, s.Pants, B("UpperLeg" + side));
            // Stops 0.05 above the foot bone, leaving the ankle to the shoe. With shorts this
            // piece is bare skin.
            m.Limb(R("LowerLeg" + side), R("Foot" + side) + new Vector3(0, 0.05f, 0), 0.062f, s.Shorts ? s.Skin : s.Pants, B("LowerLeg" + side));
            // The hem sits just above the knee and moves with the thigh; its radius of 0.078
            // against 0.075 lets it show around the leg.
            if (s.Shorts) m.Limb(R("LowerLeg" + side) + new Vector3(0, 0.02f, 0), R("LowerLeg" + side) + new Vector3(0, 0.08f, 0), 0.078f, s.Pants, B("UpperLeg" + side));
        }
        return m;
    }

    private static MeshPieces FeetMesh(Style s)
    {
        var m = new MeshPieces();
        foreach (var side in new[] { "Left", "Right" })
        {
            var foot = R("Foot" + side);
            m.Box(new Vector3(0.11f, 0.09f, 0.26f), foot + new Vector3(0, -0.03f, 0.05f), s.Shoes, B("Foot" + side));
            // The sole is a little wider and longer than the shoe, so its edge shows. It is
            // centred at -0.075, exactly the shoe's underside (-0.03 - 0.045), and so half of it
            // lies below.
            m.Box(new Vector3(0.115f, 0.025f, 0.27f), foot + new Vector3(0, -0.075f, 0.05f), Shade(Color.White, 0.92f), B("Foot" + side));
        }
        return m;
    }
}
