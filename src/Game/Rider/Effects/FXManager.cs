using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Content;
using Brimlo.Engine.Rendering;

namespace Brimlo.Game.Rider.Effects;

/// <summary>
/// Plays pooled particle bursts (coin 0, crash trigger 1, ring 2): each effect's instances are made once,
/// when the manager starts, and handed out in ring order; a play restores the authored settings first.
/// </summary>
public sealed class FXManager : Component
{
    public const int CoinBurst = 0, CrashTriggerBurst = 1, RingBurst = 2;

    /// <summary>One loaded effect and its pool.</summary>
    public sealed class Effect
    {
        public ParticleFX fx = null!;
        public ParticleColor startColor;
        public float startVelocityXCmin, startVelocityXCmax, startVelocityYCmin, startVelocityYCmax, startVelocityZCmin, startVelocityZCmax;
        public Material? startMaterial;
        public ParticleSystem[] pool = [];
        public int poolIndex;

        public ParticleSystem GetNext()
        {
            var next = pool[poolIndex];
            poolIndex = (poolIndex + 1) % pool.Length;
            return next;
        }
    }

    private static FXManager? _instance;
    public static FXManager? instance => _instance == null ? null : _instance;

    public readonly Dictionary<ParticleFX, Effect> effectLookup = new(ReferenceEqualityComparer.Instance);
    public readonly Dictionary<int, Effect> effectLookupByID = new();

    protected override void OnCreate()
    {
        _instance = this;
        var poolRoot = new SceneObject("FX_Pool");
        foreach (var fx in Resources.LoadAll<ParticleFX>(ParticleFX.Folder)) Load(fx, poolRoot.Transform);
        poolRoot.Transform.SetParent(Transform, true);
    }

    /// <summary>Makes the pool of one effect (an effect without a template or particle system is skipped).</summary>
    public void Load(ParticleFX fx, Transform poolRoot)
    {
        var template = fx.prefab;
        if (template is null || fx.poolSize < 1) return;
        var pool = new ParticleSystem[fx.poolSize];
        for (var i = 0; i < pool.Length; i++)
        {
            var copy = Instantiate(template, poolRoot, keepWorld: false);
            pool[i] = copy.GetComponent<ParticleSystem>() ?? throw new InvalidOperationException($"effect template of type {fx.typeID} has no particle system at its root");
            copy.SetActive(false);
        }
        var first = pool[0];
        var v = first.VelocityOverLifetime;
        var effect = new Effect
        {
            fx = fx, pool = pool, startColor = first.StartColor, startMaterial = first.SharedMaterial,
            startVelocityXCmin = v.X.Min, startVelocityXCmax = v.X.Max,
            startVelocityYCmin = v.Y.Min, startVelocityYCmax = v.Y.Max,
            startVelocityZCmin = v.Z.Min, startVelocityZCmax = v.Z.Max,
        };
        effectLookup[fx] = effect;
        effectLookupByID[fx.typeID] = effect;
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    public ParticleFX? GetFX(int typeID) => effectLookupByID.TryGetValue(typeID, out var e) ? e.fx : null;

    /// <summary>Plays the next instance of a type at a place with a velocity added to its velocity ranges; none for an unknown type.</summary>
    public ParticleSystem? CreateFX(int typeID, Vector3 position, Quaternion rotation, Vector3 velocity)
        => effectLookupByID.TryGetValue(typeID, out var e) ? PlayWithForce(e, position, rotation, velocity, true) : null;

    /// <summary>Plays the next instance of an effect as authored; none for an effect that was not loaded.</summary>
    public ParticleSystem? CreateFX(ParticleFX fx, Vector3 position, Quaternion rotation)
        => effectLookup.TryGetValue(fx, out var e) ? Play(e, position, rotation, true) : null;

    /// <summary>Plays the next instance of a loaded effect with a force added to its velocity ranges.</summary>
    /// <exception cref="KeyNotFoundException">The effect was not loaded.</exception>
    public ParticleSystem CreateFX(ParticleFX fx, Vector3 position, Quaternion rotation, Vector3 force, bool play)
        => PlayWithForce(effectLookup[fx], position, rotation, force, play);

    private static ParticleSystem PlayWithForce(Effect e, Vector3 position, Quaternion rotation, Vector3 force, bool play)
    {
        var ps = Play(e, position, rotation, false);
        var v = ps.VelocityOverLifetime;
        v.Enabled = true;
        v.X = new ParticleRange(force.X + v.X.Min, force.X + v.X.Max);
        v.Y = new ParticleRange(force.Y + v.Y.Min, force.Y + v.Y.Max);
        v.Z = new ParticleRange(force.Z + v.Z.Min, force.Z + v.Z.Max);
        if (play) ps.Play();
        return ps;
    }

    private static ParticleSystem Play(Effect e, Vector3 position, Quaternion rotation, bool play)
    {
        var ps = e.GetNext();
        ps.Transform.SetPositionAndRotation(position, rotation);
        ps.StartColor = e.startColor;
        var v = ps.VelocityOverLifetime;
        v.X = new ParticleRange(e.startVelocityXCmin, e.startVelocityXCmax);
        v.Y = new ParticleRange(e.startVelocityYCmin, e.startVelocityYCmax);
        v.Z = new ParticleRange(e.startVelocityZCmin, e.startVelocityZCmax);
        ps.SharedMaterial = e.startMaterial;
        ps.SceneObject.SetActive(true);
        ps.Clear();
        if (play) ps.Play();
        return ps;
    }
}
