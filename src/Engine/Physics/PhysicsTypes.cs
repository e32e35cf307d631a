using System.Numerics;

namespace Brimlo.Engine;

/// <summary>How a rigid body's transform is drawn between two physics steps.</summary>
public enum RigidbodyInterpolation
{
    /// <summary>The transform jumps to the body's pose at each physics step.</summary>
    None,
    /// <summary>The transform is blended between the last two physics poses every frame.</summary>
    Interpolate,
}

/// <summary>Collision detection of a rigid body.</summary>
public enum CollisionDetectionMode
{
    /// <summary>Contacts found at each step's poses only (fast bodies may pass through thin colliders).</summary>
    Discrete,
    /// <summary>
    /// Continuous detection: contacts with static and kinematic colliders are predicted along the body's motion
    /// within the step; another moving body is met at the step's poses.
    /// </summary>
    Continuous,
    /// <summary>Continuous detection by speculative contacts (same treatment as <see cref="Continuous"/> here).</summary>
    ContinuousSpeculative,
    /// <summary>Continuous detection against every collider, moving bodies included.</summary>
    ContinuousDynamic,
}

/// <summary>How a force passed to <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> is applied.</summary>
public enum ForceMode
{
    /// <summary>A force (mass × distance / s²) applied over the next physics step.</summary>
    Force,
    /// <summary>An acceleration (distance / s²) applied over the next physics step, ignoring mass.</summary>
    Acceleration,
    /// <summary>An instant impulse (mass × distance / s).</summary>
    Impulse,
    /// <summary>An instant change of velocity, ignoring mass.</summary>
    VelocityChange,
}

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggers
{
    /// <summary>Follow <see cref="Physics.QueriesHitTriggers"/>.</summary>
    UseGlobal,
    /// <summary>Triggers are never reported.</summary>
    Ignore,
    /// <summary>Triggers are reported like solid colliders.</summary>
    Collide,
}

/// <summary>One hit of a ray or sphere cast.</summary>
public struct RaycastHit
{
    /// <summary>World point where the ray (or the swept sphere) touched the collider.</summary>
    public Vector3 Point;

    /// <summary>Surface normal at <see cref="Point"/>, facing the query.</summary>
    public Vector3 Normal;

    /// <summary>Distance from the query origin along its direction.</summary>
    public float Distance;

    /// <summary>The collider that was hit.</summary>
    public Collider Collider;

    /// <summary>The rigid body the collider belongs to, or null for a static collider.</summary>
    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    /// <summary>The rigid body's transform when the collider belongs to one, otherwise the collider's own.</summary>
    public readonly Transform Transform => Rigidbody is { } rb ? rb.Transform : Collider.Transform;

    /// <summary>The object of <see cref="Transform"/>.</summary>
    public readonly SceneObject SceneObject => Transform.SceneObject;
}

/// <summary>One point of a contact between two colliders, seen from the receiving collider.</summary>
public struct ContactPoint
{
    /// <summary>World position of the contact.</summary>
    public Vector3 Point;

    /// <summary>Contact normal, pointing from the other collider toward this one.</summary>
    public Vector3 Normal;

    /// <summary>The receiving side's collider.</summary>
    public Collider ThisCollider;

    /// <summary>The collider touched.</summary>
    public Collider OtherCollider;
}

/// <summary>
/// A contact between two solid colliders, as handed to one side's collision handlers.
/// The physics world reuses one instance for every message: read what you need during the
/// call and keep copies, not the object.
/// </summary>
public sealed class Collision
{
    internal const int MaxContacts = 4;
    internal readonly ContactPoint[] contacts = new ContactPoint[MaxContacts];

    internal Collision() { }

    /// <summary>The collider touched (the other side).</summary>
    public Collider Collider { get; internal set; } = null!;

    /// <summary>The other side's rigid body, or null for a static collider.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>The other side's rigid body transform, or its collider's transform when static.</summary>
    public Transform Transform => Rigidbody is { } rb ? rb.Transform : Collider.Transform;

    /// <summary>The object of <see cref="Transform"/>.</summary>
    public SceneObject SceneObject => Transform.SceneObject;

    /// <summary>The receiving collider.</summary>
    public Collider ThisCollider { get; internal set; } = null!;

    /// <summary>
    /// Velocity of the other side relative to this one at the first contact point, taken before the
    /// physics step resolved the contact (so an impact reports its full closing speed).
    /// </summary>
    public Vector3 RelativeVelocity { get; internal set; }

    /// <summary>Number of contact points (1 to 4).</summary>
    public int ContactCount { get; internal set; }

    /// <summary>Contact point <paramref name="index"/> (0 to <see cref="ContactCount"/> - 1).</summary>
    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)ContactCount) throw new ArgumentOutOfRangeException(nameof(index));
        return contacts[index];
    }
}

/// <summary>Receives the first step in which another collider overlaps a trigger involving this object.</summary>
public interface ITriggerEnterHandler { void OnTriggerEnter(Collider other); }

/// <summary>Receives every further step of a trigger overlap.</summary>
public interface ITriggerStayHandler { void OnTriggerStay(Collider other); }

/// <summary>
/// Receives the step in which a trigger overlap ended (the other collider left, was disabled or destroyed;
/// a destroyed one tests == null but still names its object and body).
/// </summary>
public interface ITriggerExitHandler { void OnTriggerExit(Collider other); }

/// <summary>Receives the first step in which a solid collider of this object touches another.</summary>
public interface ICollisionEnterHandler { void OnCollisionEnter(Collision collision); }

/// <summary>Receives every further step of a contact.</summary>
public interface ICollisionStayHandler { void OnCollisionStay(Collision collision); }

/// <summary>Receives the step in which a contact ended.</summary>
public interface ICollisionExitHandler { void OnCollisionExit(Collision collision); }
