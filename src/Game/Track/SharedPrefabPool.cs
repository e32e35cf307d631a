using System.Numerics;
using System.Runtime.CompilerServices;
using Brimlo.Engine;

namespace Brimlo.Game.Track;

/// <summary>
/// A pool of instances of one template, on a pool object under the shared container <see cref="Marker"/>.
/// Instances are handed out last-in first-out and return when they are deactivated (through their
/// <see cref="PooledObject"/>). Shared pools are kept by name in <see cref="SharedPools"/>, so the track's
/// sections survive scene loads once the container is kept across loads.
/// </summary>
public sealed class SharedPrefabPool : Component
{
    public const string ContainerName = "SharedPrefabPools";

    public static readonly Dictionary<string, SharedPrefabPool> SharedPools = new(StringComparer.Ordinal);

    /// <summary>The container every pool object lives under, created with the first pool.</summary>
    public static SceneObject? Marker;

    /// <summary>The pool created most recently.</summary>
    public static SharedPrefabPool? instance;

    public SceneObject? Template;
    public string PoolName = "";
    /// <summary>Every instance the pool made.</summary>
    public List<SceneObject> ObjectList = new();
    /// <summary>The instances ready for use, used as a stack.</summary>
    public List<SceneObject> AvailableObjects = new();
    /// <summary>Make a new instance when none is available.</summary>
    public bool AutoResize;
    /// <summary>The number of instances made at once.</summary>
    public int PoolSize = 100;
    public bool InstantiateOnAwake;
    public bool Shared;

    public int ActiveObjectCount => ObjectList.Count - AvailableObjects.Count;
    public int AvailableObjectCount => AvailableObjects.Count;

    /// <summary>
    /// Makes a pool of <paramref name="size"/> instances of <paramref name="template"/> named <paramref name="name"/>.
    /// A shared pool of that name that already exists is returned as it is (its size and template unchanged).
    /// </summary>
    public static SharedPrefabPool CreateObjectPool(SceneObject template, string name, int size, bool autoResize, bool instantiateImmediate, bool shared)
    {
        EnsureMarker();
        if (shared && SharedPools.TryGetValue(name, out var existing) && existing != null) return existing;
        var pool = new SceneObject(name).AddComponent<SharedPrefabPool>();
        pool.InstantiateOnAwake = false;
        pool.SetProperties(template, size, name, autoResize);
        if (shared)
        {
            pool.Shared = true;
            SharedPools[name] = pool;
        }
        if (instantiateImmediate) pool.InstantiatePool();
        pool.Transform.SetParent(Marker!.Transform, false);
        return pool;
    }

    private static void EnsureMarker()
    {
        if (Marker != null) return;
        Marker = new SceneObject(ContainerName);
        SharedPools.Clear();
    }

    /// <summary>The pool of that name, or none.</summary>
    public static SharedPrefabPool? Get(string name) =>
        SharedPools.TryGetValue(name, out var pool) && pool != null ? pool : null;

    protected override void OnCreate()
    {
        instance = this;
        EnsureMarker();
        if (InstantiateOnAwake)
        {
            ObjectList = new List<SceneObject>(PoolSize);
            AvailableObjects = new List<SceneObject>(PoolSize);
            InstantiatePool();
        }
        if (Shared) SharedPools[PoolName] = this;
    }

    public void SetProperties(SceneObject? objectTemplate, int size, string name, bool autoResize)
    {
        Template = objectTemplate;
        PoolSize = size;
        PoolName = name;
        AutoResize = autoResize;
        ObjectList = new List<SceneObject>(Math.Max(0, size));
        AvailableObjects = new List<SceneObject>(Math.Max(0, size));
    }

    /// <summary>Replaces the pool's instances with <see cref="PoolSize"/> new ones, all inactive and available.</summary>
    public void InstantiatePool()
    {
        if (Template == null) return;
        ClearPool();
        for (int i = 0; i < PoolSize; i++)
        {
            var o = NewActiveObject();
            o.SetActive(false);
            ObjectList.Add(o);
        }
    }

    /// <summary>A new active instance of the template under the pool object, returning to this pool.</summary>
    public SceneObject NewActiveObject()
    {
        if (Template == null) throw new InvalidOperationException($"pool '{PoolName}' has no template");
        var o = Instantiate(Template, Transform);
        var pooled = o.GetComponent<PooledObject>() ?? o.AddComponent<PooledObject>();
        pooled.ParentPool = this;
        return o;
    }

    /// <summary>
    /// The most recently returned instance, placed and activated; a new one when none is available and
    /// the pool may grow. False when the pool is exhausted and may not grow, or its next instance was destroyed.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool TryGetNextObject(Vector3 pos, Quaternion rot, out SceneObject? obj)
    {
        if (AvailableObjects.Count > 0)
        {
            var last = AvailableObjects[^1];
            if (last == null)
            {
                obj = null;
                return false;
            }
            last.Transform.SetPositionAndRotation(pos, rot);
            last.SetActive(true);
            AvailableObjects.RemoveAt(AvailableObjects.Count - 1);
            obj = last;
            return true;
        }
        if (AutoResize)
        {
            var o = NewActiveObject();
            o.Transform.SetPositionAndRotation(pos, rot);
            ObjectList.Add(o);
            obj = o;
            return true;
        }
        obj = null;
        return false;
    }

    /// <inheritdoc cref="TryGetNextObject(Vector3, Quaternion, out SceneObject?)"/>
    public void TryGetNextObject(Vector3 pos, Quaternion rot) => TryGetNextObject(pos, rot, out _);

    /// <summary>
    /// Like <see cref="TryGetNextObject(Vector3, Quaternion, out SceneObject?)"/>, but the instance is handed out
    /// placed and still switched off: it is no longer available, and whoever took it switches it on later (or
    /// <see cref="ResetPool"/> takes it back). A new instance made for it is switched off too.
    /// </summary>
    public bool TryTakeSwitchedOff(Vector3 pos, Quaternion rot, out SceneObject? obj)
    {
        SceneObject? taken = null;
        if (AvailableObjects.Count > 0)
        {
            taken = AvailableObjects[^1];
            if (taken == null)
            {
                obj = null;
                return false;
            }
            AvailableObjects.RemoveAt(AvailableObjects.Count - 1);
        }
        else if (AutoResize)
        {
            taken = NewActiveObject();
            ObjectList.Add(taken);
            taken.SetActive(false);
            // Switching it off handed it back: it is out all the same.
            AvailableObjects.Remove(taken);
        }
        if (taken is null)
        {
            obj = null;
            return false;
        }
        taken.Transform.SetPositionAndRotation(pos, rot);
        if (taken.GetComponent<PooledObject>() is { } pooled) pooled.OutSwitchedOff = true;
        obj = taken;
        return true;
    }

    /// <summary>Deactivates every instance, so all are available again (also those handed out still switched off).</summary>
    public void ResetPool()
    {
        foreach (var o in ObjectList)
        {
            if (o == null) continue;
            if (o.ActiveSelf)
            {
                o.SetActive(false);
                continue;
            }
            if (o.GetComponent<PooledObject>() is not { OutSwitchedOff: true } pooled) continue;
            pooled.ComeBackUnused();
            // A section that waited in a track to be switched on no longer does.
            o.GetComponent<TrackSection>()?.StopWaiting();
        }
    }

    /// <summary>Destroys every instance and empties the pool.</summary>
    public void ClearPool()
    {
        foreach (var o in ObjectList) DestroyImmediate(o);
        ObjectList.Clear();
        AvailableObjects.Clear();
    }

    /// <summary>Destroys the inactive instances, and the active ones too when <paramref name="deleteActiveObjects"/> holds.</summary>
    public void DeletePool(bool deleteActiveObjects)
    {
        foreach (var o in ObjectList)
            if (o != null && (deleteActiveObjects || !o.ActiveSelf)) DestroyImmediate(o);
    }

    public void AddToAvailableObjects(SceneObject obj) => AvailableObjects.Add(obj);

    /// <summary>Forgets the container and every shared pool (a fresh world in tests).</summary>
    internal static void ResetShared()
    {
        Marker = null;
        instance = null;
        SharedPools.Clear();
    }
}

/// <summary>On every pool instance: when its object is switched off it goes to the world origin and back to its pool.</summary>
public sealed class PooledObject : Component
{
    public SharedPrefabPool? ParentPool;

    /// <summary>Handed out placed but not yet switched on (<see cref="SharedPrefabPool.TryTakeSwitchedOff"/>).</summary>
    public bool OutSwitchedOff { get; internal set; }

    protected override void OnEnable() => OutSwitchedOff = false;

    protected override void OnDisable()
    {
        // An instance on its way out is not handed out again.
        if (SceneObject.IsDestroyPending || SceneObject.IsDestroyed) return;
        ComeBack();
    }

    /// <summary>To the world origin and back into its pool.</summary>
    internal void ComeBack()
    {
        Transform.Position = Vector3.Zero;
        ComeBackUnused();
    }

    /// <summary>
    /// Back into its pool from where it was handed out switched off, never having come on: it stays where it was put
    /// (the next taker places it anyway), which spares moving its whole switched-off tree.
    /// </summary>
    internal void ComeBackUnused()
    {
        OutSwitchedOff = false;
        if (ParentPool != null) ParentPool.AddToAvailableObjects(SceneObject);
    }

    /// <summary>Deactivates the object, which returns it to its pool.</summary>
    public void Disable() => SceneObject.SetActive(false);
}
