using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Audio;
using Brimlo.Engine.Rendering;
using Brimlo.Game.Items;
using Brimlo.Game.Items.Models;
using Brimlo.Game.Rider.Audio;
using Brimlo.Game.Track.Content;

namespace Brimlo.Game.Rider;

/// <summary>
/// Builds a rider in code: the kinematic body the motion moves, the articulated character over the 15
/// bones with its ragdoll (limb bodies on the ragdoll layer joined by ball-socket and hinge joints), the four
/// faces, the board root "Character/SB_Helper", dive streaks, ground dust, fire and the landing marker.
/// </summary>
public static class RiderModel
{
    /// <summary>The player's rider and the computer riders (the computer riders look for the former).</summary>
    public const int PlayerLayer = 14, ComputerLayer = 15;
    /// <summary>Loose boards fly on the layer ragdoll bones make no impact sound on.</summary>
    public const int BoardLayer = TrackLayers.NoBoneImpact;

    /// <summary>Growth per second and ceiling of the riders' air gravity.</summary>
    public const float GravityRate = 24, MaxGravity = 12;

    private sealed record LimbShape(float Radius, float Length, float Mass, CapsuleDirection Direction, Vector3 Center);

    /// <summary>Collider and mass of each bone, along the bone toward its child.</summary>
    private static readonly Dictionary<string, LimbShape> Limbs = new()
    {
        ["Pelvis"] = new(0.15f, 0.42f, 12, CapsuleDirection.X, new(0, 0.04f, 0)),
        ["MiddleSpine"] = new(0.16f, 0.5f, 10, CapsuleDirection.Y, new(0, 0.16f, 0)),
        ["Head"] = new(0.13f, 0.3f, 5, CapsuleDirection.Y, new(0, 0.13f, 0)),
        ["UpperArmLeft"] = new(0.06f, 0.34f, 2, CapsuleDirection.Y, new(-0.01f, -0.14f, 0)),
        ["LowerArmLeft"] = new(0.05f, 0.3f, 1.5f, CapsuleDirection.Y, new(-0.005f, -0.12f, 0)),
        ["HandLeft"] = new(0.05f, 0.1f, 0.5f, CapsuleDirection.Y, new(0, -0.04f, 0)),
        ["UpperArmRight"] = new(0.06f, 0.34f, 2, CapsuleDirection.Y, new(0.01f, -0.14f, 0)),
        ["LowerArmRight"] = new(0.05f, 0.3f, 1.5f, CapsuleDirection.Y, new(0.005f, -0.12f, 0)),
        ["HandRight"] = new(0.05f, 0.1f, 0.5f, CapsuleDirection.Y, new(0, -0.04f, 0)),
        ["UpperLegLeft"] = new(0.08f, 0.46f, 7, CapsuleDirection.Y, new(0, -0.21f, 0)),
        ["LowerLegLeft"] = new(0.065f, 0.46f, 4, CapsuleDirection.Y, new(0, -0.21f, 0)),
        ["UpperLegRight"] = new(0.08f, 0.46f, 7, CapsuleDirection.Y, new(0, -0.21f, 0)),
        ["LowerLegRight"] = new(0.065f, 0.46f, 4, CapsuleDirection.Y, new(0, -0.21f, 0)),
        ["FootLeft"] = new(0.05f, 0.24f, 1, CapsuleDirection.Z, new(0, -0.04f, 0.06f)),
        ["FootRight"] = new(0.05f, 0.24f, 1, CapsuleDirection.Z, new(0, -0.04f, 0.06f)),
    };

    private static Material? dark, dust, streak, fire, marker;

    private static Material Mat(ref Material? m, Func<Material> make) => m is { IsDestroyed: false } ? m : m = make();

    /// <summary>Keeps ragdolls and loose boards from pushing against the riders' own bodies.</summary>
    public static void SetUpLayers()
    {
        foreach (var rider in (ReadOnlySpan<int>)[PlayerLayer, ComputerLayer])
        {
            Engine.Physics.IgnoreLayerCollision(TrackLayers.RagdollLimbs, rider);
            Engine.Physics.IgnoreLayerCollision(BoardLayer, rider);
            Engine.Physics.IgnoreLayerCollision(rider, PlayerLayer);
            Engine.Physics.IgnoreLayerCollision(rider, ComputerLayer);
        }
        // The deck flies free of the body that stood on it.
        Engine.Physics.IgnoreLayerCollision(BoardLayer, TrackLayers.RagdollLimbs);
        Layers.SetName(PlayerLayer, "Player");
        Layers.SetName(ComputerLayer, "ComputerRiders");
    }

    /// <summary>A rider at a position, not yet riding (the run's start switches it on).</summary>
    public static PlayerController Build(string name, bool isPlayer, Engine.Splines.Spline? path, Vector3 position, PlayerControllerSettings settings)
    {
        var root = new SceneObject(name) { Layer = isPlayer ? PlayerLayer : ComputerLayer };
        root.SetActive(false);
        root.Transform.Position = position;
        var body = root.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = 1.7f;
        capsule.Center = new Vector3(0, 0.9f, 0);

        var mesh = new SceneObject("Mesh", root.Transform) { Layer = root.Layer };
        var character = RiderRig.BuildCharacter("Character");
        character.Transform.SetParent(mesh.Transform, false);
        var animator = character.AddComponent<Engine.Animation.Animator>();
        animator.Controller = RiderAnimations.Controller;
        character.AddComponent<AnimationEventHandler>();
        var boardRoot = new SceneObject("SB_Helper", character.Transform).Transform;

        BuildRagdoll(character);
        var ragdoll = character.AddComponent<RagdollController>();
        ragdoll.myAnimator = animator;
        // The torques are tuned for limbs of real masses in kilograms.
        ragdoll.torqueScale = 0.0002f;
        ragdoll.quadDragScale = 0.04f;
        var head = character.Transform.Find("Pelvis/MiddleSpine/Head")!;
        ragdoll.headXForm = head;
        BuildFaces(head);
        var voice = new SceneObject("Voice", head).AddComponent<AudioSource>();
        voice.Clip = SoundCatalogue.RiderScream;
        voice.SpatialBlend = isPlayer ? 0.3f : 1f;

        var pc = root.AddComponent<PlayerController>();
        pc.isPlayer = isPlayer;
        pc.settings = settings;
        pc.path = path;
        pc.costume = character.GetComponent<Costume>();
        pc.meshXForm = mesh.Transform;
        pc.skateBoardRoot = boardRoot;
        // The game's tuning of the air: gravity builds up quickly to a firm pull (the base values float for seconds).
        pc.gravityRate = GravityRate;
        pc.maxGravityConstant = MaxGravity;
        pc.rayLayer = pc.castMask = TrackLayers.GroundMask;
        pc.AIObstacleLayer = 1 << TrackLayers.Hazards;
        pc.playerLayer = 1 << PlayerLayer;

        var pelvis = character.Transform.Find("Pelvis")!;
        var flames = new List<ParticleSystem>();
        foreach (var at in (ReadOnlySpan<string>)["Pelvis", "Pelvis/MiddleSpine"])
        {
            var f = Fire(character.Transform.Find(at)!);
            flames.Add(f);
        }
        pc.fireFX = flames.ToArray();
        pc.fireSound = new SceneObject("FireSound", pelvis).AddComponent<AudioSource>();
        pc.fireSound.Clip = SoundCatalogue.Fire;
        pc.fireSound.Loop = true;
        pc.skatingSound = Loop(root, "SkatingSound", SoundCatalogue.BoardRoll, isPlayer);
        pc.windSound = Loop(root, "WindSound", SoundCatalogue.Wind, isPlayer);
        pc.groundEffect = Dust(root);
        Streaks(root);
        pc.landingMarker = LandingMarker(root);
        return pc;
    }

    private static AudioSource Loop(SceneObject root, string name, AudioClip clip, bool isPlayer)
    {
        var a = new SceneObject(name, root.Transform).AddComponent<AudioSource>();
        a.Clip = clip;
        a.Loop = true;
        a.Volume = isPlayer ? 0.6f : 0.35f;
        a.SpatialBlend = isPlayer ? 0f : 1f;
        a.MaxDistance = 60;
        return a;
    }

    /// <summary>Colliders, bodies, impact sounds and joints on the skeleton's bones.</summary>
    private static void BuildRagdoll(SceneObject character)
    {
        var byName = new Dictionary<string, Rigidbody>();
        foreach (var (bone, parent, _) in RiderRig.Bones)
        {
            var t = Find(character.Transform, bone)!;
            t.SceneObject.Layer = TrackLayers.RagdollLimbs;
            var shape = Limbs[bone];
            var c = t.SceneObject.AddComponent<CapsuleCollider>();
            c.Direction = shape.Direction;
            c.Radius = shape.Radius;
            c.Height = shape.Length;
            c.Center = shape.Center;
            var rb = t.SceneObject.AddComponent<Rigidbody>();
            rb.Mass = shape.Mass;
            rb.Drag = 0.05f;
            rb.AngularDrag = 0.5f;
            t.SceneObject.AddComponent<RiderBone>().makeSound = bone is "Pelvis" or "Head" or "MiddleSpine";
            byName[bone] = rb;
            if (parent is null) continue;
            var parentBody = byName[parent];
            Joint joint;
            if (bone.StartsWith("LowerLeg", StringComparison.Ordinal))
            {
                var h = t.SceneObject.AddComponent<HingeJoint>();
                h.Axis = Vector3.UnitX;
                h.SetLimits(0, 130);
                joint = h;
            }
            else if (bone.StartsWith("LowerArm", StringComparison.Ordinal))
            {
                var h = t.SceneObject.AddComponent<HingeJoint>();
                h.Axis = Vector3.UnitX;
                h.SetLimits(-130, 0);
                joint = h;
            }
            else
            {
                var b = t.SceneObject.AddComponent<BallSocketJoint>();
                var (swing, twist) = bone switch
                {
                    "MiddleSpine" => (30f, 20f),
                    "Head" => (40f, 45f),
                    _ when bone.StartsWith("UpperArm", StringComparison.Ordinal) => (80f, 60f),
                    _ when bone.StartsWith("UpperLeg", StringComparison.Ordinal) => (60f, 30f),
                    _ => (30f, 15f),
                };
                b.Axis = -Vector3.UnitY;
                b.SwingLimit = swing;
                b.SetTwistLimits(-twist, twist);
                joint = b;
            }
            joint.ConnectedBody = parentBody;
            joint.Anchor = Vector3.Zero;
        }
    }

    private static Transform? Find(Transform root, string name)
    {
        if (root.SceneObject.Name == name) return root;
        foreach (var child in root.Children)
            if (Find(child, name) is { } t) return t;
        return null;
    }

    /// <summary>The four faces on the front of the head: happy, wince, scream and relief.</summary>
    private static void BuildFaces(Transform head)
    {
        var ink = Mat(ref dark, static () => new Material("FaceInk") { Color = new Color(0.08f, 0.05f, 0.05f), Lit = false });
        var sphere = MeshBuilder.Sphere(1f, 10, 8, "FaceDot");
        var front = new Vector3(0, 0.15f, 0.125f);
        SceneObject Face(string name)
        {
            var o = new SceneObject(name, head);
            o.Transform.LocalPosition = front;
            return o;
        }
        MeshRenderer Dot(SceneObject face, Vector3 at, Vector3 size)
        {
            var r = new SceneObject("Part", face.Transform).AddComponent<MeshRenderer>();
            r.Transform.LocalPosition = at;
            r.Transform.LocalScale = size;
            r.SharedMesh = sphere;
            r.SharedMaterial = ink;
            r.CastShadows = false;
            return r;
        }
        // The face's own renderer marks it for the ragdoll; the mouth and eyes are its parts.
        void Main(SceneObject face, Vector3 at, Vector3 size)
        {
            var r = face.AddComponent<MeshRenderer>();
            r.SharedMesh = sphere;
            r.Enabled = false;
            Dot(face, at, size);
        }

        var happy = Face("Face_Happy");
        Main(happy, new(0, -0.05f, 0), new(0.045f, 0.018f, 0.01f));
        Dot(happy, new(-0.045f, 0.03f, 0), new(0.014f, 0.02f, 0.01f));
        Dot(happy, new(0.045f, 0.03f, 0), new(0.014f, 0.02f, 0.01f));
        Dot(happy, new(-0.04f, -0.04f, 0), new(0.012f, 0.012f, 0.01f));
        Dot(happy, new(0.04f, -0.04f, 0), new(0.012f, 0.012f, 0.01f));

        var wince = Face("Face_Wince");
        Main(wince, new(0, -0.05f, 0), new(0.04f, 0.008f, 0.01f));
        Dot(wince, new(-0.045f, 0.03f, 0), new(0.025f, 0.006f, 0.01f));
        Dot(wince, new(0.045f, 0.03f, 0), new(0.025f, 0.006f, 0.01f));

        var scream = Face("Face_Scream");
        Main(scream, new(0, -0.055f, 0), new(0.035f, 0.045f, 0.012f));
        Dot(scream, new(-0.045f, 0.035f, 0), new(0.022f, 0.026f, 0.01f));
        Dot(scream, new(0.045f, 0.035f, 0), new(0.022f, 0.026f, 0.01f));

        var relief = Face("Face_Relief");
        Main(relief, new(0, -0.05f, 0), new(0.03f, 0.012f, 0.01f));
        Dot(relief, new(-0.045f, 0.025f, 0), new(0.022f, 0.007f, 0.01f));
        Dot(relief, new(0.045f, 0.025f, 0), new(0.022f, 0.007f, 0.01f));
    }

    private static Material Additive(ref Material? m, string name) => Mat(ref m, () => new Material(name)
    {
        Color = Color.White, Lit = false, Blend = BlendMode.Additive, VertexColors = true, DoubleSided = true,
    });

    private static ParticleSystem Fire(Transform at)
    {
        var fx = new SceneObject("Fire", at).AddComponent<ParticleSystem>();
        fx.Transform.LocalRotation = MathX.Euler(-90, 0, 0);
        fx.PlayOnAwake = false;
        fx.Looping = true;
        fx.MaxParticles = 120;
        fx.RateOverTime = 60;
        fx.StartLifetime = new ParticleRange(0.35f, 0.7f);
        fx.StartSpeed = new ParticleRange(1f, 2.5f);
        fx.StartSize = new ParticleRange(0.25f, 0.55f);
        fx.StartColor = new ParticleColor(new Color(1f, 0.85f, 0.3f), new Color(1f, 0.35f, 0.05f));
        fx.ShapeAngle = 25;
        fx.SimulationSpace = ParticleSpace.World;
        fx.GravityModifier = -0.3f;
        fx.ColorOverLifetime.Enabled = true;
        var g = new Gradient();
        g.SetKeys([new GradientColorKey(new Color(1f, 0.8f, 0.3f), 0), new GradientColorKey(new Color(0.7f, 0.1f, 0.02f), 1)],
            [new GradientAlphaKey(1, 0), new GradientAlphaKey(0, 1)]);
        fx.ColorOverLifetime.Gradient = g;
        fx.SharedMaterial = Additive(ref fire, "RiderFire");
        fx.SceneObject.Layer = TrackLayers.FireEffects;
        return fx;
    }

    private static ParticleSystem Dust(SceneObject root)
    {
        var fx = new SceneObject("GroundDust", root.Transform).AddComponent<ParticleSystem>();
        fx.Transform.LocalPosition = new Vector3(0, 0.05f, -0.4f);
        fx.Transform.LocalRotation = MathX.Euler(-20, 180, 0);
        fx.PlayOnAwake = false;
        fx.MaxParticles = 80;
        fx.RateOverTime = 40;
        fx.StartLifetime = new ParticleRange(0.3f, 0.6f);
        fx.StartSpeed = new ParticleRange(1f, 3f);
        fx.StartSize = new ParticleRange(0.15f, 0.4f);
        fx.StartColor = new ParticleColor(new Color(0.85f, 0.8f, 0.7f, 0.5f), new Color(0.7f, 0.65f, 0.55f, 0.3f));
        fx.ShapeAngle = 30;
        fx.SimulationSpace = ParticleSpace.World;
        fx.SharedMaterial = Mat(ref dust, static () => new Material("GroundDust") { Color = Color.White, Lit = false, Blend = BlendMode.Transparent, VertexColors = true, DoubleSided = true });
        return fx;
    }

    private static void Streaks(SceneObject root)
    {
        var fx = new SceneObject("DiveStreaks", root.Transform).AddComponent<ParticleSystem>();
        fx.Transform.LocalPosition = new Vector3(0, 1, 3);
        fx.PlayOnAwake = false;
        fx.MaxParticles = 60;
        fx.RateOverTime = 30;
        fx.StartLifetime = 0.4f;
        fx.StartSpeed = 40;
        fx.StartSize = new ParticleRange(0.04f, 0.08f);
        fx.StartColor = new Color(1, 1, 1, 0.6f);
        fx.Shape = ParticleShape.Sphere;
        fx.ShapeRadius = 2.5f;
        fx.SimulationSpace = ParticleSpace.World;
        fx.SharedMaterial = Additive(ref streak, "DiveStreaks");
    }

    private static Transform LandingMarker(SceneObject root)
    {
        var o = new SceneObject("LandingMarker", root.Transform);
        var r = new SceneObject("Marker", o.Transform).AddComponent<MeshRenderer>();
        r.Transform.LocalRotation = MathX.Euler(90, 0, 0);
        r.SharedMesh = MeshBuilder.Disc(0.9f, 24, "LandingMarker");
        r.SharedMaterial = Mat(ref marker, static () => new Material("LandingMarker") { Color = new Color(1f, 0.9f, 0.2f, 0.5f), Lit = false, Blend = BlendMode.Transparent, DoubleSided = true });
        r.CastShadows = false;
        r.Enabled = false;
        return o.Transform;
    }
}
