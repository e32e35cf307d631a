using System.Numerics;
using System.Runtime.CompilerServices;
using Brimlo.Engine;
using Brimlo.Game.Run;
using Brimlo.Game.Track.Content;

namespace Brimlo.Game.Items;

/// <summary>A coin or ring's behaviour: its shadow, the coin magnet and collection by a rider or a flying ragdoll.</summary>
public partial class Pickup : ITriggerEnterHandler
{
    public struct MagnetState
    {
        public bool active;
        public float strength;
    }

    public Transform? shadow;
    public bool useShadow = true;
    public int castMask = TrackLayers.GroundMask;
    public Transform? xForm, meshXForm;
    public Vector3 shadowLocal;
    public MagnetState magnetState;
    /// <summary>Reach of the coin magnet, shared by all pickups.</summary>
    public static float magnetRadius;

    /// <summary>Screen position of a world point for the coin flight, by the run camera; none without one.</summary>
    public static Func<Vector3, Vector3?> toScreen = static _ => null;
    /// <summary>Starts a coin flight to the counter from a screen position.</summary>
    public static Action<Vector3, int> spawnBling = static (_, _) => { };

    internal static void ResetHooks()
    {
        toScreen = static _ => null;
        spawnBling = static (_, _) => { };
        magnetRadius = 0;
        foreach (var p in live) p.liveSlot = -1;
        live.Clear();
    }

    /// <summary>The magnet's reach from the upgrade level: 0 at level 0, 18 at the top level.</summary>
    public static void UpdateMagnetRadius()
        => magnetRadius = GameData.GetMagnetUpgradeLevel() / (float)GameData.GetMaxMagnetUpgradeLevel() * 18;

    protected override void OnCreate() => FindParts();

    private void FindParts()
    {
        xForm = Transform;
        meshXForm = Transform.Find("Mesh");
        shadow ??= Transform.Find("Shadow");
        if (shadow != null) shadowLocal = shadow.LocalPosition;
        if (!useShadow) shadow?.SceneObject.SetActive(false);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    partial void SetupPickup()
    {
        magnetState = default;
        if (!useShadow || shadow == null) return;
        if (xForm == null) FindParts();
        shadow.LocalPosition = shadowLocal;
        if (Engine.Physics.Raycast(shadow.Position, -Vector3.UnitY, out var hit, 10, castMask, QueryTriggers.Ignore))
        {
            shadow.Position = hit.Point;
            shadow.Rotation = MathX.FromToRotation(Vector3.UnitY, hit.Normal);
        }
    }

    /// <summary>
    /// Pickups switched on. The magnet's pull is one walk over them in the run manager's frame: a frame hook on each
    /// of the track's thousands of coins cost more than the pull itself, and nothing needs it without the upgrade.
    /// </summary>
    private static readonly List<Pickup> live = new();
    private int liveSlot = -1;

    protected override void OnEnable()
    {
        liveSlot = live.Count;
        live.Add(this);
    }

    protected override void OnDisable()
    {
        if (liveSlot < 0) return;
        var last = live[^1];
        live[liveSlot] = last;
        last.liveSlot = liveSlot;
        live.RemoveAt(live.Count - 1);
        liveSlot = -1;
    }

    /// <summary>
    /// One frame of the coin magnet for every coin switched on, while the run has started and the magnet upgrade is
    /// above level 0: each coin is pulled toward the aim point 3.5 ahead of the player's rider along its travel.
    /// Called by the run manager's frame.
    /// </summary>
    internal static void MagnetFrame(GameManager manager)
    {
        if (!manager.gameStarted || !GameData.HasCoinmagnet()) return;
        if (manager.playerXForm?.SceneObject.GetComponent<Rider.PlayerController>() is not { } player) return;
        var aim = player.xForm.Position + Rider.PlayerController.Normalise(player.velocity) * 3.5f;
        var dt = Time.DeltaTime;
        for (int i = 0; i < live.Count; i++)
            if (live[i].pickupType == PickupType.Coin) live[i].Magnet(aim, dt);
    }

    /// <summary>One frame of the magnet's pull toward the aim point ahead of the player.</summary>
    public void Magnet(Vector3 aim, float dt)
    {
        var b = Vector3.Distance(Transform.Position, aim);
        if (b < magnetRadius && !magnetState.active) magnetState = new MagnetState { active = true, strength = 0 };
        if (!magnetState.active) return;
        magnetState.strength += 0.5f * dt;
        if (magnetState.strength >= 0)
        {
            var step = MathF.Min(b, Rider.PlayerController.Clamp01(magnetState.strength) * dt * 130);
            if (b < 0.8f) magnetState.strength = -2;
            Transform.Position += Rider.PlayerController.Normalise(aim - Transform.Position) * step;
        }
        if (b > 30) magnetState.active = false;
    }

    public void OnTriggerEnter(Collider other)
    {
        var manager = GameManager.instance;
        var rider = other.SceneObject.GetComponentInParent<Rider.PlayerController>();
        if (rider != null && other.SceneObject.Layer != TrackLayers.RagdollLimbs)
        {
            if (!rider.isPlayer || rider.crashed) return;
            if (pickupType != PickupType.Coin)
            {
                AudioManager.PlaySoundEffect(AudioManager.SoundType.RingCollect);
                manager?.CollectRing();
                Rider.RiderHooks.createFX(2, MeshPosition, Quaternion.Identity, Rider.PlayerController.Normalise(rider.velocity) * rider.currentMag);
                rider.RingBoost();
                Collected();
                return;
            }
            var at = rider.ragdollController?.middleSpine?.Position ?? rider.xForm.Position;
            Rider.RiderHooks.createFX(0, at, Quaternion.Identity, rider.xForm.Forward * rider.currentMag);
            CoinEnding(manager);
            return;
        }
        var ragdoll = other.SceneObject.GetComponentInParent<Rider.RagdollController>();
        if (ragdoll == null || other.SceneObject.Layer != TrackLayers.RagdollLimbs) return;
        var k = ragdoll.pelvisRBody?.Velocity.Length() ?? 0;
        var mesh = meshXForm ?? Transform;
        if (pickupType != PickupType.Coin)
        {
            Rider.RiderHooks.createFX(2, mesh.Position, mesh.Rotation, mesh.Forward * k);
            manager?.CollectRing();
            Collected();
            return;
        }
        Rider.RiderHooks.createFX(0, mesh.Position, MathX.LookRotation(Transform.Forward), Transform.Forward * k);
        CoinEnding(manager);
    }

    private Vector3 MeshPosition => (meshXForm ?? Transform).Position;

    private void CoinEnding(GameManager? manager)
    {
        manager?.CollectCoin(1, true);
        if (toScreen(Transform.Position) is { } screen) spawnBling(screen, 1);
        Collected();
    }

    private void Collected()
    {
        SceneObject.SetActive(false);
        magnetState = default;
    }
}
