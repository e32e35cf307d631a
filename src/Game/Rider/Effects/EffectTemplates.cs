/*
 * Builds particle and mesh objects in code, so these effects need no authored assets. Register
 * ties each resource path to a factory: three paths share Burst with different numbers, and the
 * fourth uses Smoke. FXManager pools and plays loaded burst effects, while SmokeEmitter feeds
 * particles into a single smoke system. BoostMesh is not registered; it is called directly with a
 * rider and returns the animator that drives the new shell.
 */
using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Audio;
using Brimlo.Engine.Content;
using Brimlo.Engine.Rendering;
using Brimlo.Game.Rider.Audio;

namespace Brimlo.Game.Rider.Effects;

/// <summary>
/// The effect templates, made in code: the coin, crash-trigger and ring bursts the "ParticleFX" data names,
/// the impact smoke and the boost mesh.
/// </summary>
public static class EffectTemplates
{
    public const string CoinBurstPath = "FX/CoinBurst", CrashBurstPath = "FX/CrashBurst", RingBurstPath = "FX/RingBurst", SmokePath = "FX/Smoke";

    private static bool registered;

    public static void Register()
    {
        // Later calls return at once, so the paths are registered only once per process.
        if (registered) return;
        registered = true;
        // For the coin, 18 particles live 0.3 to 0.5 seconds, start at speed 1.75 to 3.5 and
        // measure 0.054 to 0.09.
        Resources.RegisterTemplate(CoinBurstPath, () => Burst("CoinBurst", 18, new Color(1f, 0.92f, 0.35f), new Color(1f, 0.65f, 0.1f), 3.5f, 0.09f, 0.5f, additive: true));
        Resources.RegisterTemplate(CrashBurstPath, () => Burst("CrashBurst", 40, new Color(1f, 0.55f, 0.15f), new Color(0.9f, 0.15f, 0.08f), 7f, 0.16f, 0.8f, additive: true, gravity: 0.6f));
        Resources.RegisterTemplate(RingBurstPath, () => Burst("RingBurst", 36, new Color(0.45f, 0.9f, 1f), new Color(1f, 1f, 1f), 5f, 0.12f, 0.7f, additive: true, sphere: true));
        Resources.RegisterTemplate(SmokePath, Smoke);
    }

    private static Material Particles(string name, bool additive) => new(name)
    {
        Color = Color.White, Lit = false, Blend = additive ? BlendMode.Additive : BlendMode.Transparent, VertexColors = true, DoubleSided = true,
    };

    /// <summary>
    /// Blends between the two colours while alpha runs from 1 to 0, so particles have faded out by
    /// the end of their life instead of popping away.
    /// </summary>
    private static Gradient Fade(Color from, Color to)
    {
        var g = new Gradient();
        g.SetKeys([new GradientColorKey(from, 0f), new GradientColorKey(to, 1f)], [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f)]);
        return g;
    }

    /// <summary>
    /// Speed, size and life are upper bounds; the lower bounds are derived as 50, 60 and 60 percent
    /// of them.
    /// </summary>
    private static SceneObject Burst(string name, int count, Color a, Color b, float speed, float size, float life, bool additive, float gravity = 0.35f, bool sphere = false)
    {
        var o = new SceneObject(name);
        var fx = o.AddComponent<ParticleSystem>();
        // FXManager activates a pooled copy before it decides whether to play it, so activation
        // alone must not start the burst.
        fx.PlayOnAwake = false;
        fx.Looping = false;
        fx.Duration = 0.2f;
        fx.RateOverTime = 0;
        fx.Bursts = [new ParticleBurst(0, count)];
        // The cap equals the burst count, so one whole burst fits and no more.
        fx.MaxParticles = count;
        fx.StartLifetime = new ParticleRange(life * 0.6f, life);
        fx.StartSpeed = new ParticleRange(speed * 0.5f, speed);
        fx.StartSize = new ParticleRange(size * 0.6f, size);
        fx.StartColor = new ParticleColor(a, b);
        fx.Shape = sphere ? ParticleShape.Sphere : ParticleShape.Cone;
        fx.ShapeAngle = 55f;
        // World space leaves particles where they were emitted when the system's transform moves.
        fx.SimulationSpace = ParticleSpace.World;
        fx.GravityModifier = gravity;
        fx.ColorOverLifetime.Enabled = true;
        fx.ColorOverLifetime.Gradient = Fade(Color.White, b);
        fx.SizeOverLifetime.Enabled = true;
        fx.SizeOverLifetime.Size = ParticleCurve.Linear(1f, 0.2f);
        fx.SharedMaterial = Particles(name, additive);
        return o;
    }

    private static SceneObject Smoke()
    {
        var o = new SceneObject("Smoke");
        var fx = o.AddComponent<ParticleSystem>();
        fx.PlayOnAwake = true;
        fx.Looping = true;
        // The system keeps running but emits nothing by itself; particles come from
        // SmokeEmitter.Emit.
        fx.RateOverTime = 0;
        // This cap is shared by all smoke alive at once, since every impact emits from the same
        // system.
        fx.MaxParticles = 400;
        fx.StartLifetime = new ParticleRange(0.9f, 1.8f);
        fx.StartSpeed = new ParticleRange(0.4f, 1.4f);
        fx.StartSize = new ParticleRange(0.5f, 1.1f);
        fx.StartColor = new ParticleColor(new Color(0.85f, 0.82f, 0.78f, 0.7f), new Color(0.6f, 0.58f, 0.55f, 0.55f));
        fx.Shape = ParticleShape.Sphere;
        fx.ShapeRadius = 0.3f;
        // Needed because Emit moves the system to each new impact; in local space that would drag
        // older smoke along.
        fx.SimulationSpace = ParticleSpace.World;
        // Negative gravity makes the smoke drift upwards.
        fx.GravityModifier = -0.05f;
        fx.InheritVelocity.Enabled = true;
        // SmokeEmitter reads this multiplier itself: an impact velocity of 10 gives the particles
        // 3.5.
        fx.InheritVelocity.Multiplier = 0.35f;
        fx.ColorOverLifetime.Enabled = true;
        fx.ColorOverLifetime.Gradient = Fade(Color.White, new Color(0.7f, 0.7f, 0.7f));
        fx.SizeOverLifetime.Enabled = true;
        fx.SizeOverLifetime.Size = ParticleCurve.Linear(0.6f, 2.2f);
        fx.SharedMaterial = Particles("Smoke", additive: false);
        return o;
    }

    /// <summary>The boost mesh for a rider: a translucent glowing shell with its boost sound, hidden until a boost.</summary>
    public static BoostMeshAnimator BoostMesh(Transform rider)
    {
        var o = new SceneObject("BoostMesh", rider);
        o.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
        // BoostMeshAnimator takes this as its full size, so the pulse scales these proportions.
        o.Transform.LocalScale = new Vector3(1.1f, 1.3f, 1.6f);
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMesh = MeshBuilder.Sphere(0.8f, 20, 12, "BoostShell");
        r.SharedMaterial = new Material("Boost") { Color = new Color(0.35f, 0.85f, 1f, 0.35f), Lit = false, Blend = BlendMode.Additive, DoubleSided = true };
        r.CastShadows = false;
        // Stays off until BoostTriggered enables it.
        r.Enabled = false;
        var s = o.AddComponent<AudioSource>();
        s.Clip = SoundCatalogue.Boost;
        s.SpatialBlend = 1;
        // Added last, so the scale, renderer and audio source it looks up in OnCreate are already
        // in place.
        return o.AddComponent<BoostMeshAnimator>();
    }
}
