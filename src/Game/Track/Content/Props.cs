using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Rendering;
using Brimlo.Game.Items;

namespace Brimlo.Game.Track.Content;

/// <summary>
/// The objects that stand on a section: coins, rings, hazards, walls, arches, the finish line and the
/// decoration beside the road. Each is a small tree of parts with its trigger or collider on the right layer.
/// </summary>
public static class Props
{
    /// <summary>The crash kinds a hazard can carry (the names of the rider's crash kinds).</summary>
    public static readonly string[] HazardKinds = ["Land", "Wall", "Fire", "Glass", "Electric", "Lazer"];

    /// <summary>The flames of a fire hazard <paramref name="w"/> wide and <paramref name="l"/> long: across and along; each is two cones.</summary>
    public static (int Across, int Along) FlameGrid(float w, float l) => (Math.Max(3, (int)(w / 1.4f)), Math.Max(1, (int)(l / 1.6f)));

    /// <summary>The panes of a glass hazard <paramref name="w"/> wide.</summary>
    public static int PaneCount(float w) => Math.Max(1, (int)(w / 3f));

    /// <summary>The stripe slots across a barrier hazard; every other one holds a stripe.</summary>
    public static int StripeSlots(float w) => Math.Max(2, (int)(w / 1.2f));

    /// <summary>The boulders of a rock-fall hazard: they fill its area.</summary>
    public static int BoulderCount(float w, float l) => Math.Max(4, (int)(w * l / 5f));

    /// <summary>Name of the finish line's trigger object in an end section.</summary>
    public const string EndTriggerName = "EndTrigger";

    /// <summary>The theme material key of the lamps' heads.</summary>
    public const string LampGlowKey = "LampGlow";

    private static readonly Color Gold = new(1f, 0.78f, 0.15f);

    /// <summary>A coin: a <see cref="Pickup"/> with a trigger, its "Mesh" and its "Shadow" on the ground below.</summary>
    public static SceneObject Coin(SceneObject parent)
    {
        var coin = SectionTemplateBuilder.Child(parent, "Coin", Vector3.Zero);
        coin.Layer = TrackLayers.Pickups;
        coin.AddComponent<Pickup>().pickupType = Pickup.PickupType.Coin;
        var trigger = coin.AddComponent<SphereCollider>();
        trigger.Radius = 1.1f;
        trigger.IsTrigger = true;
        Part(coin, "Mesh", TrackArt.Coin, TrackArt.Glow("Coin", Gold), Vector3.Zero, new Vector3(1.3f));
        var shadow = Part(coin, "Shadow", TrackArt.Disc, TrackArt.Clear("CoinShadow", new Color(0f, 0f, 0f, 0.35f)), new Vector3(0, -1.35f, 0), new Vector3(1.1f, 1f, 1.1f));
        shadow.CastShadows = false;
        return coin;
    }

    /// <summary>A ring: a <see cref="Pickup"/> of kind ring with a wide trigger and its "Mesh".</summary>
    public static SceneObject Ring(SceneObject parent, Vector3 position)
    {
        var ring = SectionTemplateBuilder.Child(parent, "Ring", position);
        ring.Layer = TrackLayers.Pickups;
        ring.AddComponent<Pickup>().pickupType = Pickup.PickupType.Ring;
        var trigger = ring.AddComponent<SphereCollider>();
        trigger.Radius = 3f;
        trigger.IsTrigger = true;
        Part(ring, "Mesh", TrackArt.Ring, TrackArt.Glow("Ring", new Color(0.3f, 0.95f, 1f)), Vector3.Zero, new Vector3(3f));
        return ring;
    }

    /// <summary>The pillar placed along the main spline every support spacing: a pylon rising from below the ground with a flag.</summary>
    public static SceneObject Support()
    {
        var root = new SceneObject("TrackSupport");
        foreach (var side in new[] { -1f, 1f })
        {
            var x = side * 21.5f;
            var pole = Part(root, side < 0 ? "PoleLeft" : "PoleRight", TrackArt.Cylinder, TrackArt.Solid("SupportPole", new Color(0.85f, 0.85f, 0.88f)), new Vector3(x, -5f, 0f), new Vector3(0.35f, 24f, 0.35f));
            pole.CastShadows = true;
            Part(root, side < 0 ? "FlagLeft" : "FlagRight", TrackArt.Box, TrackArt.Solid(side < 0 ? "FlagRed" : "FlagBlue", side < 0 ? new Color(0.9f, 0.2f, 0.2f) : new Color(0.2f, 0.4f, 0.95f)), new Vector3(x - side * 1.1f, 6f, 0f), new Vector3(2f, 1.3f, 0.08f));
        }
        return root;
    }

    /// <summary>Builds one described feature under <paramref name="parent"/>.</summary>
    /// <exception cref="InvalidOperationException">An unknown feature type or hazard kind.</exception>
    public static void Feature(SceneObject parent, Feature f, SectionPath path, CrossProfile profile, TrackProfiles palette, TrackSection section)
    {
        switch (f.type)
        {
            case "Hazard": Hazard(parent, f, path); break;
            case "Wall": SideWall(parent, f, path, palette); break;
            case "Banner": Arch(parent, f, path, palette, finish: false); break;
            case "Finish":
                Arch(parent, f, path, palette, finish: true);
                FinishTrigger(parent, f, path);
                break;
            case "Trees": Trees(parent, f, path, palette); break;
            case "Rocks": Rocks(parent, f, path, palette); break;
            case "Posts": Posts(parent, f, path); break;
            case "Lamps": Lamps(parent, f, path); break;
            default: throw new InvalidOperationException($"section \"{section.SceneObject.Name}\": unknown feature type \"{f.type}\"");
        }
    }

    // ------------------------------------------------------------------------------------ hazards

    /// <summary>
    /// A hazard volume named after its kind ("Hazard_Fire"), on the hazards layer, with a trigger box over its
    /// extent, an "Effect" point where its burst shows and its visible parts; breakable parts sit under "Breakable".
    /// </summary>
    public static SceneObject Hazard(SceneObject parent, Feature f, SectionPath path)
    {
        var kind = f.crash ?? "";
        if (Array.IndexOf(HazardKinds, kind) < 0)
            throw new InvalidOperationException($"hazard kind \"{kind}\" is not one of {string.Join(", ", HazardKinds)}");
        var frame = path.AtZ(f.z);
        var hazard = SectionTemplateBuilder.Child(parent, f.name ?? "Hazard_" + kind, path.Place(f.z, f.x));
        hazard.Transform.LocalRotation = SectionPath.Rotation(frame);
        hazard.Layer = TrackLayers.Hazards;
        float w = f.width, h = f.height, l = f.length;
        var trigger = hazard.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(w, MathF.Max(h, 1f) + 0.5f, MathF.Max(l, 1f));
        trigger.Center = new Vector3(0, trigger.Size.Y / 2, 0);
        var effect = SectionTemplateBuilder.Child(hazard, "Effect", new Vector3(0, h / 2, 0));
        var crash = hazard.AddComponent<Rider.TriggerCrash>();
        crash.crashType = Enum.Parse<Rider.CrashType>(kind);
        crash.effectXForm = effect.Transform;
        crash.createEffect = kind is "Glass" or "Fire" or "Electric" or "Wall";

        switch (kind)
        {
            case "Fire":
                Part(hazard, "Grate", TrackArt.Box, TrackArt.Solid("Grate", new Color(0.16f, 0.14f, 0.13f)), new Vector3(0, 0.1f, 0), new Vector3(w, 0.25f, l));
                var flames = SectionTemplateBuilder.Child(hazard, "Flames", Vector3.Zero);
                flames.Layer = TrackLayers.FireEffects;
                var (n, rows) = FlameGrid(w, l);
                for (var i = 0; i < n; i++)
                    for (var j = 0; j < rows; j++)
                    {
                        var x = -w / 2 + (i + 0.5f) * w / n;
                        var z = -l / 2 + (j + 0.5f) * l / rows;
                        var k = 0.75f + 0.5f * TrackArt.Noise(x, z);
                        Part(flames, "Flame", TrackArt.Cone, TrackArt.Glow("FlameOuter", new Color(1f, 0.35f, 0.05f)), new Vector3(x, 0.2f, z), new Vector3(1.2f, h * k, 1.2f)).CastShadows = false;
                        Part(flames, "FlameCore", TrackArt.Cone, TrackArt.Glow("FlameCore", new Color(1f, 0.85f, 0.25f)), new Vector3(x, 0.2f, z - 0.05f), new Vector3(0.7f, h * k * 0.6f, 0.7f)).CastShadows = false;
                    }
                break;
            case "Glass":
                Frame(hazard, w, h, TrackArt.Solid("GlassFrame", new Color(0.55f, 0.6f, 0.65f)));
                var breakable = SectionTemplateBuilder.Child(hazard, "Breakable", Vector3.Zero);
                crash.hideObjects.Add(breakable);
                var panes = PaneCount(w);
                for (var i = 0; i < panes; i++)
                {
                    var x = -w / 2 + (i + 0.5f) * w / panes;
                    Part(breakable, "Pane", TrackArt.Box, TrackArt.Clear("Glass", new Color(0.6f, 0.85f, 1f, 0.4f)), new Vector3(x, h / 2, 0), new Vector3(w / panes - 0.1f, h - 0.2f, 0.08f)).CastShadows = false;
                }
                break;
            case "Electric":
                Frame(hazard, w, h, TrackArt.Solid("Pylon", new Color(0.95f, 0.75f, 0.1f)), top: false);
                for (var i = 0; i < 3; i++)
                    Part(hazard, "Arc", TrackArt.Box, TrackArt.Glow("Arc", new Color(0.65f, 0.9f, 1f)), new Vector3(0, h * (0.25f + i * 0.3f), 0), new Vector3(w, 0.12f, 0.12f)).CastShadows = false;
                break;
            case "Lazer":
                Frame(hazard, w, h, TrackArt.Solid("Emitter", new Color(0.2f, 0.2f, 0.24f)), top: false);
                for (var i = 0; i < 4; i++)
                    Part(hazard, "Beam", TrackArt.Box, TrackArt.Glow("Beam", new Color(1f, 0.1f, 0.15f)), new Vector3(0, h * (0.15f + i * 0.23f), 0), new Vector3(w, 0.07f, 0.07f)).CastShadows = false;
                break;
            case "Wall":
                Part(hazard, "Block", TrackArt.Box, TrackArt.Solid("Barrier", new Color(0.72f, 0.7f, 0.66f)), new Vector3(0, h / 2, 0), new Vector3(w, h, l));
                var stripes = StripeSlots(w);
                for (var i = 0; i < stripes; i += 2)
                    Part(hazard, "Stripe", TrackArt.Box, TrackArt.Solid("StripeRed", new Color(0.85f, 0.15f, 0.12f)), new Vector3(-w / 2 + (i + 0.5f) * w / stripes, h * 0.7f, -l / 2 - 0.02f), new Vector3(w / stripes, h * 0.25f, 0.05f)).CastShadows = false;
                var solid = SectionTemplateBuilder.Child(hazard, "Solid", Vector3.Zero);
                var box = solid.AddComponent<BoxCollider>();
                box.Size = new Vector3(w, h, l);
                box.Center = new Vector3(0, h / 2, 0);
                break;
            case "Land":
                var count = BoulderCount(w, l);
                for (var i = 0; i < count; i++)
                {
                    var x = (TrackArt.Noise(i * 1.7f, f.z) - 0.5f) * w;
                    var z = (TrackArt.Noise(f.z, i * 2.3f) - 0.5f) * l;
                    var s = 0.9f + 1.1f * TrackArt.Noise(i, i * 0.3f);
                    Part(hazard, "Boulder", TrackArt.Rock, TrackArt.Solid("Boulder", new Color(0.45f, 0.4f, 0.36f)), new Vector3(x, s * 0.25f, z), new Vector3(s * 1.4f, s, s * 1.2f));
                }
                break;
        }
        return hazard;
    }

    /// <summary>Two posts at the ends of a hazard (and a bar across the top).</summary>
    private static void Frame(SceneObject hazard, float w, float h, Material material, bool top = true)
    {
        Part(hazard, "PostLeft", TrackArt.Box, material, new Vector3(-w / 2 - 0.2f, h / 2, 0), new Vector3(0.4f, h, 0.4f));
        Part(hazard, "PostRight", TrackArt.Box, material, new Vector3(w / 2 + 0.2f, h / 2, 0), new Vector3(0.4f, h, 0.4f));
        if (top) Part(hazard, "Top", TrackArt.Box, material, new Vector3(0, h, 0), new Vector3(w + 0.8f, 0.3f, 0.4f));
    }

    // ------------------------------------------------------------------------------- the finish

    /// <summary>How high over the road the finish line still catches a rider: a rider flying over its top would never finish.</summary>
    public const float FinishTriggerHeight = 400f;

    /// <summary>The finish line's trigger: a named volume across the whole ground and far up into the sky, for the finish behaviour to live on.</summary>
    private static void FinishTrigger(SceneObject parent, Feature f, SectionPath path)
    {
        var end = SectionTemplateBuilder.Child(parent, EndTriggerName, path.Place(f.z, 0));
        var box = end.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(60f, FinishTriggerHeight, 2f);
        box.Center = new Vector3(0, FinishTriggerHeight / 2 - 1f, 0);
        end.AddComponent<Run.EndTrigger>();
    }

    /// <summary>An arch over the road: two towers and a banner; the finish's banner is chequered.</summary>
    private static void Arch(SceneObject parent, Feature f, SectionPath path, TrackProfiles palette, bool finish)
    {
        var arch = SectionTemplateBuilder.Child(parent, f.name ?? (finish ? "FinishArch" : "Arch"), path.Place(f.z, 0));
        var half = MathF.Max(f.width, 12f) / 2;
        var h = MathF.Max(f.height, 7f);
        var tower = TrackArt.Solid("ArchTower", palette.ColorOf(f.color ?? "archTower", new Color(0.25f, 0.25f, 0.3f)));
        Part(arch, "TowerLeft", TrackArt.Box, tower, new Vector3(-half, h / 2, 0), new Vector3(1.2f, h, 1.2f));
        Part(arch, "TowerRight", TrackArt.Box, tower, new Vector3(half, h / 2, 0), new Vector3(1.2f, h, 1.2f));
        if (finish)
        {
            var squares = 24;
            var size = 2 * half / squares;
            for (var row = 0; row < 2; row++)
                for (var i = 0; i < squares; i++)
                {
                    var white = (i + row) % 2 == 0;
                    Part(arch, "Check", TrackArt.Box, white ? TrackArt.Solid("CheckWhite", new Color(0.95f, 0.95f, 0.95f)) : TrackArt.Solid("CheckBlack", new Color(0.08f, 0.08f, 0.08f)),
                        new Vector3(-half + (i + 0.5f) * size, h - 0.6f - row * size, 0), new Vector3(size, size, 0.3f)).CastShadows = row == 0;
                }
            // A chequered line painted across the road.
            for (var i = 0; i < squares * 2; i++)
                for (var row = 0; row < 2; row++)
                    if ((i + row) % 2 == 0)
                        Part(arch, "Line", TrackArt.Box, TrackArt.Solid("CheckWhite", new Color(0.95f, 0.95f, 0.95f)), new Vector3(-half + (i + 0.5f) * size / 2, 0.03f, row * size / 2), new Vector3(size / 2, 0.04f, size / 2)).CastShadows = false;
        }
        else
        {
            var banner = TrackArt.Solid("Banner:" + (f.color ?? "banner"), palette.ColorOf(f.color ?? "banner", new Color(0.9f, 0.3f, 0.2f)));
            Part(arch, "Banner", TrackArt.Box, banner, new Vector3(0, h - 1f, 0), new Vector3(2 * half, 2f, 0.3f));
        }
    }

    // ------------------------------------------------------------------------------- decoration

    /// <summary>A low stone wall along one side of the road from z to z + length, at x.</summary>
    private static void SideWall(SceneObject parent, Feature f, SectionPath path, TrackProfiles palette)
    {
        var wall = SectionTemplateBuilder.Child(parent, f.name ?? "SideWall", Vector3.Zero);
        var material = TrackArt.Solid("Wall:" + (f.color ?? "wall"), palette.ColorOf(f.color ?? "wall", new Color(0.6f, 0.58f, 0.55f)));
        const float piece = 4f;
        for (var z = f.z; z < f.z + f.length - 0.01f; z += piece)
        {
            var mid = z + piece / 2;
            var frame = path.AtZ(mid);
            var part = Part(wall, "Stone", TrackArt.Box, material, path.Place(mid, f.x, f.height / 2), new Vector3(f.width, f.height, piece + 0.05f));
            part.Transform.LocalRotation = SectionPath.Rotation(frame);
        }
    }

    /// <summary>Trees beside the road (both sides unless x says one), spread by place.</summary>
    private static void Trees(SceneObject parent, Feature f, SectionPath path, TrackProfiles palette)
    {
        var group = SectionTemplateBuilder.Child(parent, "Trees", Vector3.Zero);
        var leaves = TrackArt.Solid("Leaves", palette.ColorOf("leaves", new Color(0.2f, 0.45f, 0.2f)));
        var leavesLight = TrackArt.Solid("LeavesLight", palette.ColorOf("leavesLight", new Color(0.3f, 0.55f, 0.25f)));
        var trunk = TrackArt.Solid("Trunk", new Color(0.35f, 0.24f, 0.15f));
        for (var i = 0; i < f.count; i++)
        {
            var z = f.z + f.length * (i + TrackArt.Noise(i, f.z) * 0.8f) / f.count;
            var side = f.x != 0 ? MathF.Sign(f.x) : (i % 2 == 0 ? -1f : 1f);
            var x = side * (MathF.Abs(f.x) > 0 ? MathF.Abs(f.x) : 27f) + side * 10f * TrackArt.Noise(z, i);
            var s = 0.8f + 0.7f * TrackArt.Noise(i * 3.1f, z);
            var y = GroundHeight(x);
            var at = path.Place(z, 0) + new Vector3(x, y, 0);
            Part(group, "Trunk", TrackArt.Cylinder, trunk, at + new Vector3(0, 1f * s, 0), new Vector3(0.5f * s, 2f * s, 0.5f * s));
            Part(group, "Crown", TrackArt.Cone, i % 3 == 0 ? leavesLight : leaves, at + new Vector3(0, 1.6f * s, 0), new Vector3(3.2f * s, 6f * s, 3.2f * s));
        }
    }

    /// <summary>Boulders beside the road.</summary>
    private static void Rocks(SceneObject parent, Feature f, SectionPath path, TrackProfiles palette)
    {
        var group = SectionTemplateBuilder.Child(parent, "Rocks", Vector3.Zero);
        var rock = TrackArt.Solid("Rock", palette.ColorOf("boulder", new Color(0.5f, 0.47f, 0.44f)));
        for (var i = 0; i < f.count; i++)
        {
            var z = f.z + f.length * (i + TrackArt.Noise(f.z, i) * 0.9f) / f.count;
            var side = f.x != 0 ? MathF.Sign(f.x) : (i % 2 == 0 ? 1f : -1f);
            var x = side * (MathF.Abs(f.x) > 0 ? MathF.Abs(f.x) : 25f) + side * 12f * TrackArt.Noise(i, z);
            var s = 1.5f + 3f * TrackArt.Noise(z, i * 1.3f);
            var at = path.Place(z, 0) + new Vector3(x, GroundHeight(x), 0);
            Part(group, "Rock", TrackArt.Rock, rock, at, new Vector3(s * 1.3f, s, s * 1.1f));
        }
    }

    /// <summary>Red and white marker posts along both road edges.</summary>
    private static void Posts(SceneObject parent, Feature f, SectionPath path)
    {
        var group = SectionTemplateBuilder.Child(parent, "Posts", Vector3.Zero);
        var white = TrackArt.Solid("PostWhite", new Color(0.95f, 0.95f, 0.95f));
        var red = TrackArt.Glow("PostRed", new Color(0.95f, 0.15f, 0.1f));
        foreach (var (_, z, x) in Spaced(f, 20f))
        {
            foreach (var side in new[] { -1f, 1f })
            {
                Part(group, "Post", TrackArt.Box, white, path.Place(z, side * x, 0.6f), new Vector3(0.22f, 1.2f, 0.22f));
                Part(group, "Reflector", TrackArt.Box, red, path.Place(z, side * x, 1.05f), new Vector3(0.24f, 0.18f, 0.24f)).CastShadows = false;
            }
        }
    }

    /// <summary>Street lamps along both sides of the road with glowing heads.</summary>
    private static void Lamps(SceneObject parent, Feature f, SectionPath path)
    {
        var group = SectionTemplateBuilder.Child(parent, "Lamps", Vector3.Zero);
        var pole = TrackArt.Solid("LampPole", new Color(0.3f, 0.3f, 0.33f));
        var glow = TrackArt.Glow("LampGlow", new Color(1f, 0.9f, 0.6f));
        foreach (var (i, z, x) in Spaced(f, 21f))
        {
            var side = i % 2 == 0 ? -1f : 1f;
            Part(group, "Pole", TrackArt.Cylinder, pole, path.Place(z, side * x, 0) + new Vector3(0, 3.5f, 0), new Vector3(0.25f, 7f, 0.25f));
            Part(group, "Arm", TrackArt.Box, pole, path.Place(z, side * (x - 1.2f), 0) + new Vector3(0, 7f, 0), new Vector3(2.4f, 0.2f, 0.2f));
            var light = Part(group, "Light", TrackArt.Box, glow, path.Place(z, side * (x - 2.2f), 0) + new Vector3(0, 6.8f, 0), new Vector3(0.8f, 0.25f, 0.5f));
            light.CastShadows = false;
            // The lamp's head takes the theme's "LampGlow" material: lit at night, plain by day.
            light.SceneObject.AddComponent<LevelThemeMaterialSwapper>().materialKey = LampGlowKey;
        }
    }

    /// <summary>The feature's <c>count</c> places spaced evenly over its length, at |x| (or a default distance) from the centre.</summary>
    private static IEnumerable<(int Index, float Z, float X)> Spaced(Feature f, float defaultX)
    {
        var x = f.x != 0 ? MathF.Abs(f.x) : defaultX;
        var step = f.length / Math.Max(1, f.count);
        for (var i = 0; i < f.count; i++) yield return (i, f.z + (i + 0.5f) * step, x);
    }

    /// <summary>The height of the valley profile's shoulders at x (decoration stands on it).</summary>
    private static float GroundHeight(float x)
    {
        var a = MathF.Abs(x);
        if (a <= 20f) return 0f;
        if (a <= 26f) return (a - 20f) * 0.15f;
        return 0.9f + (a - 26f) * 0.45f;
    }

    /// <summary>A child with a mesh renderer, placed and scaled.</summary>
    internal static MeshRenderer Part(SceneObject parent, string name, Mesh mesh, Material material, Vector3 localPosition, Vector3 scale)
    {
        var r = SectionTemplateBuilder.Renderer(parent, name, mesh, material);
        r.Transform.LocalPosition = localPosition;
        r.Transform.LocalScale = scale;
        return r;
    }
}
