using System.Numerics;
using System.Runtime.CompilerServices;

namespace Brimlo.Engine;

/// <summary>
/// Placement of a scene object: local position, rotation and scale relative to the parent,
/// ordered children and the world placement derived from them (cached until something changes).
/// </summary>
public class Transform : Component
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Transform? parent;
    internal List<Transform> children = new(0);
    /// <summary>The length of <see cref="children"/>, kept here so walks pass a leaf without reading its empty list.</summary>
    internal int childCount;
    /// <summary>Colliders and rigid bodies on this object between their OnEnable and OnDisable: only their moves are
    /// reported to the physics.</summary>
    internal int livePhysics;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private bool worldDirty = true;

    /// <summary>Raised after this transform or an ancestor moved (used by colliders and rect layout).</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Set by the physics world for transforms that carry a collider or a body: each time such a transform (or one above it)
    /// changes it is put once on <see cref="Moved"/>, so the physics catches up with the transforms that changed
    /// rather than looking at every collider.
    /// </summary>
    internal bool reportMoves;
    private bool listedAsMoved;
    /// <summary>Moved while its object was on its way out of the active hierarchy with its colliders or body still on (a
    /// parent's OnDisable moved it before the walk reached them): listed if a callback brings the object back before they
    /// are off.</summary>
    private bool movedWhileLeaving;

    /// <summary>The reporting transforms changed since the physics last took the list.</summary>
    internal static readonly List<Transform> Moved = new(256);

    /// <summary>Takes a transform off the <see cref="Moved"/> list's books once the list has been read.</summary>
    internal void ClearMoved() => listedAsMoved = false;

    /// <summary>Called as the object comes back into the active hierarchy: a move made while it was leaving is listed now
    /// if its colliders or body stayed on.</summary>
    internal void ListIfMovedWhileLeaving()
    {
        if (!movedWhileLeaving) return;
        movedWhileLeaving = false;
        if (reportMoves && !listedAsMoved && livePhysics > 0)
        {
            listedAsMoved = true;
            Moved.Add(this);
        }
    }

    public Transform? Parent => parent;
    public int ChildCount => children.Count;

    /// <summary>
    /// Makes room for <paramref name="count"/> children in all, so that gathering them later allocates nothing (a
    /// ragdoll's limbs taken under its root at a crash).
    /// </summary>
    public void ReserveChildren(int count) => children.EnsureCapacity(count);
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;
    public Transform Root { get { var t = this; while (t.parent is not null) t = t.parent; return t; } }

    public int SiblingIndex
    {
        get
        {
            if (parent is null) return 0;
            var list = parent.children;
            for (int i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], this)) return i;
            return -1;
        }
        set
        {
            if (parent is null) return;
            World.RemoveSame(parent.children, this);
            parent.children.Insert(Math.Clamp(value, 0, parent.children.Count), this);
        }
    }

    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; MarkDirty(); LocalPositionWasSet(); } }

    /// <summary>Sets the local position without telling subclasses (their own layout uses it).</summary>
    private protected void SetLocalPositionQuiet(Vector3 value) { localPosition = value; MarkDirty(); }

    /// <summary>The local position was set from outside (directly, through the world position, or by re-parenting
    /// that kept the world placement).</summary>
    private protected virtual void LocalPositionWasSet() { }

    /// <summary>The parent changed; <paramref name="keptWorld"/> tells whether the world placement was kept.</summary>
    private protected virtual void ParentWasSet(bool keptWorld) { }
    /// <summary>Local rotation; a zero quaternion (the default value) counts as no rotation.</summary>
    /// <exception cref="ArgumentException">A component is not a number or infinite.</exception>
    public Quaternion LocalRotation { get => localRotation; set { localRotation = Normalized(value); MarkDirty(); } }

    private static Quaternion Normalized(Quaternion q)
    {
        float len2 = q.LengthSquared();
        if (!float.IsFinite(len2)) throw new ArgumentException($"rotation {q} is not finite", nameof(q));
        return len2 < 1e-12f ? Quaternion.Identity : Quaternion.Normalize(q);
    }
    public Vector3 LocalScale { get => localScale; set { localScale = value; MarkDirty(); } }

    /// <summary>Local rotation as Euler degrees (applied z, then x, then y).</summary>
    public Vector3 LocalEulerAngles { get => MathX.ToEuler(localRotation); set => LocalRotation = MathX.Euler(value); }
    public Vector3 EulerAngles { get => MathX.ToEuler(Rotation); set => Rotation = MathX.Euler(value); }

    public Matrix4x4 LocalToWorldMatrix
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get
        {
            if (worldDirty)
            {
                var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
                localToWorld = parent is null ? local : local * parent.LocalToWorldMatrix;
                worldDirty = false;
            }
            return localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        set => LocalPosition = parent is null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get => parent is null ? localRotation : Quaternion.Normalize(parent.Rotation * localRotation);
        set => LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    /// <summary>World scale ignoring skew.</summary>
    public Vector3 LossyScale
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get => parent is null ? localScale : parent.LossyScale * localScale;
    }

    public Vector3 Forward { get => Vector3.Transform(Vector3.UnitZ, Rotation); set => Rotation = MathX.LookRotation(value, Vector3.UnitY); }
    public Vector3 Up { get => Vector3.Transform(Vector3.UnitY, Rotation); set => Rotation = MathX.FromToRotation(Vector3.UnitY, value) ; }
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>Sets the local position and rotation with one change (the tree below is marked once, not twice).</summary>
    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        localPosition = position;
        localRotation = Normalized(rotation);
        MarkDirty();
        LocalPositionWasSet();
    }

    /// <summary>Places the transform in world space with one change (the tree below is marked once, not twice).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // Setting one never moves the parent, so both locals come from the parent as it is.
        var rot = parent is null ? rotation : Quaternion.Inverse(parent.Rotation) * rotation;
        localPosition = parent is null ? position : parent.InverseTransformPoint(position);
        localRotation = Normalized(rot);
        MarkDirty();
        LocalPositionWasSet();
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    /// <summary>Transforms a vector with rotation and scale but no translation.</summary>
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorldMatrix);

    /// <summary>Rotates about the local axes by Euler degrees (z, x, y).</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * MathX.Euler(eulerDegrees);
    public void RotateWorld(Vector3 axis, float degrees) => Rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathX.Deg2Rad * degrees) * Rotation;
    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);
    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var dir = worldTarget - Position;
        if (dir.LengthSquared() > 1e-12f) Rotation = MathX.LookRotation(dir, worldUp);
    }

    /// <summary>Re-parents; with <paramref name="keepWorld"/> the world placement stays, otherwise the local values stay.</summary>
    public void SetParent(Transform? newParent, bool keepWorld = true)
    {
        if (ReferenceEquals(newParent, parent)) return;
        var world = World.Current;
        world.CheckReparent(this, newParent);
        var oldParent = parent;
        bool wasActive = SceneObject.ActiveInHierarchy;
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        if (keepWorld) { wp = Position; wr = Rotation; ws = LossyScale; }
        Unlink();
        parent = newParent;
        newParent?.AddChild(this);
        world.HierarchyChanged();
        if (keepWorld)
        {
            var ps = newParent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(ps.X != 0 ? ws.X / ps.X : ws.X, ps.Y != 0 ? ws.Y / ps.Y : ws.Y, ps.Z != 0 ? ws.Z / ps.Z : ws.Z);
            localRotation = newParent is null ? wr : Quaternion.Normalize(Quaternion.Inverse(newParent.Rotation) * wr);
            localPosition = newParent is null ? wp : newParent.InverseTransformPoint(wp);
        }
        MarkDirty();
        ParentWasSet(keepWorld);
        world.OnParentChanged(this, oldParent, wasActive);
    }

    /// <summary>Links under a parent without any placement change or notification (object creation and copying).</summary>
    internal void LinkTo(Transform? newParent)
    {
        Unlink();
        parent = newParent;
        newParent?.AddChild(this);
        World.Current.HierarchyChanged();
        MarkDirty();
        ParentWasSet(keptWorld: false);
    }

    /// <summary>Gives a fresh copy its own child list and its new parent (instantiation).</summary>
    internal void ResetLinksForCopy(Transform? newParent)
    {
        children = new List<Transform>(children.Count);
        childCount = 0;
        parent = newParent;
        newParent?.AddChild(this);
        World.Current.HierarchyChanged();
        worldDirty = true;
        // The source's place on the moved list is its own: the copy reports its moves from its first one.
        listedAsMoved = false;
    }

    private void Unlink()
    {
        if (parent is null) return;
        World.RemoveSame(parent.children, this);
        parent.childCount = parent.children.Count;
        parent = null;
    }

    private void AddChild(Transform child)
    {
        children.Add(child);
        childCount = children.Count;
    }

    /// <summary>Direct child by name, or a descendant by slash path ("a/b/c"); null when missing.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        // The path's parts are read in place, so a lookup allocates nothing.
        var rest = path.AsSpan();
        while (true)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            if (part.Length > 0)
            {
                Transform? next = null;
                foreach (var c in t.children)
                    if (!c.IsDestroyed && part.SequenceEqual(c.SceneObject.Name)) { next = c; break; }
                if (next is null) return null;
                t = next;
            }
            if (slash < 0) return t;
            rest = rest[(slash + 1)..];
        }
    }

    /// <summary>Like <see cref="Find"/> but a missing path is an error.</summary>
    public Transform Get(string path) => Find(path) ?? throw new KeyNotFoundException($"no child at path '{path}' under '{SceneObject.Name}'");

    /// <summary>Is this transform <paramref name="other"/> or below it?</summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parent) if (ReferenceEquals(t, other)) return true;
        return false;
    }

    internal T? FindInChildren<T>(bool includeInactive) where T : class
    {
        var so = SceneObject;
        if (!includeInactive && !so.ActiveInHierarchy) return null;
        var c = so.GetComponent<T>();
        if (c is not null) return c;
        foreach (var child in children)
        {
            if (child.IsDestroyed) continue;
            var r = child.FindInChildren<T>(includeInactive);
            if (r is not null) return r;
        }
        return null;
    }

    internal void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        var so = SceneObject;
        if (!includeInactive && !so.ActiveInHierarchy) return;
        so.GetComponents(results);
        foreach (var child in children)
            if (!child.IsDestroyed) child.CollectInChildren(results, includeInactive);
    }

    internal void DetachFromParentForDestroy()
    {
        Unlink();
        World.Current.HierarchyChanged();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void MarkDirty()
    {
        Version++;
        worldDirty = true;
        // Only a collider or body that is on needs to hear of it: one switched on later is placed where its transform is
        // then. Nor does one whose object is leaving the active hierarchy (its walk switches it off next). So a tree
        // switched off (a section going back to its pool moves to the origin) lists nothing, and the physics does not go
        // through its colliders one by one to find that out.
        if (reportMoves && !listedAsMoved && livePhysics > 0)
        {
            if (World.Current.Deactivating == 0 || SceneObject.ActiveInHierarchy)
            {
                listedAsMoved = true;
                Moved.Add(this);
            }
            else movedWhileLeaving = true;
        }
        if (childCount == 0) return;
        var below = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(children);
        for (int i = 0; i < below.Length; i++) below[i].MarkDirty();
    }
}
