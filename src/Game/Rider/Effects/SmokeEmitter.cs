using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Rendering;

namespace Brimlo.Game.Rider.Effects;

/// <summary>Impact smoke from one shared particle system, emitted in bursts on top of what is still alive.</summary>
public sealed class SmokeEmitter : Component
{
    private static SmokeEmitter? _instance;
    public static SmokeEmitter? instance => _instance == null ? null : _instance;

    /// <summary>The smoke template (a particle system at its root), set by the scene.</summary>
    public SceneObject? defaultSmoke;
    public ParticleSystem? effectInstance;
    public EmitParams emitParams;
    public Transform? effectXForm;

    protected override void OnCreate()
    {
        _instance = this;
        if (defaultSmoke is null) return;
        var copy = Instantiate(defaultSmoke, defaultSmoke.Transform.Position, defaultSmoke.Transform.Rotation);
        effectInstance = copy.GetComponent<ParticleSystem>();
        effectXForm = copy.Transform;
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    public void Emit(Vector3 position, Quaternion rotation, Vector3 velocity, int amount)
    {
        if (effectInstance == null) return;
        if (effectInstance.InheritVelocity.Enabled) emitParams.Velocity = velocity * effectInstance.InheritVelocity.Multiplier;
        emitParams.Position = position;
        effectXForm!.SetPositionAndRotation(position, rotation);
        effectInstance.Emit(emitParams, amount);
    }
}
