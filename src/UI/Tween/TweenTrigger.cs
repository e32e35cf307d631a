using Brimlo.Engine;

namespace Brimlo.UI.Tween;

/// <summary>Replays the tweens of its targets from their beginning when something touches its object, at most once per <see cref="cooldown"/>.</summary>
public sealed class TweenTrigger : Component, ITriggerEnterHandler, ICollisionEnterHandler
{
    private readonly List<BaseTween> tweens = [];
    public Transform[] tweenTargets = [];
    public float cooldown;
    private float lastFireTime;

    protected override void OnCreate()
    {
        foreach (var target in tweenTargets)
        {
            if (target is null || !IsAlive(target)) continue;
            foreach (var c in target.SceneObject.Components)
                if (c is BaseTween t) tweens.Add(t);
        }
    }

    public void OnTriggerEnter(Collider other) => Fire();
    public void OnCollisionEnter(Collision collision) => Fire();

    /// <summary>A contact: replays the tweens unless the cooldown since the last one is still running (scaled game time).</summary>
    public void Fire()
    {
        float now = Time.TimeSinceStart;
        if (now < lastFireTime + cooldown) return;
        lastFireTime = now;
        foreach (var t in tweens)
        {
            t.Reset(true);
            t.Play();
        }
    }
}
