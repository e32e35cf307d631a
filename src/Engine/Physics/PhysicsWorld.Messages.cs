/*
 * Finds the collider pairs that touch in a step and tells their components about it.
 * DetectTriggers and CollectCollisions each fill a spare dictionary with this step's pairs,
 * compare it with the last step's to queue enter, stay and exit messages, then swap the two.
 * DeliverMessages has to run after both: it sends the queue to the handlers on both sides, and
 * only then puts old contact records back in the pool. Pairs are keyed by PairKey, so one pair has
 * one entry whichever side found it.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Brimlo.Engine;

/// <summary>Trigger overlaps and contacts, found each step and turned into enter / stay / exit messages.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// DeliverMessages and the send methods name some kinds and let the rest fall to a default
    /// branch, so a new kind would be treated as a collision message until those switches are
    /// extended.
    /// </summary>
    private enum MessageKind : byte { TriggerEnter, TriggerStay, TriggerExit, CollisionEnter, CollisionStay, CollisionExit }

    /// <summary>
    /// Contact is null for the trigger kinds and set for the collision kinds, which DeliverMessages
    /// relies on when it reads it.
    /// </summary>
    private readonly record struct Message(MessageKind Kind, Collider A, Collider B, ContactRecord? Contact);

    /// <summary>
    /// A is the collider with the lower id, as in ContactRecord, so both orders of discovery give
    /// the same value.
    /// </summary>
    private readonly record struct TriggerPair(Collider A, Collider B);

    /// <summary>A touching collider pair with up to four contact points, seen from <see cref="A"/> (the lower id).</summary>
    private sealed class ContactRecord
    {
        public Collider A = null!, B = null!;
        /// <summary>
        /// Filled entries in Points and Normals. Records are reused without wiping the arrays, so
        /// entries at or past Count are left over from an earlier pair.
        /// </summary>
        public int Count;
        public readonly Vector3[] Points = new Vector3[Collision.MaxContacts];
        /// <summary>Normals pointing from B toward A.</summary>
        public readonly Vector3[] Normals = new Vector3[Collision.MaxContacts];
        /// <summary>Velocity of B relative to A at the first point, before the step's solve.</summary>
        public Vector3 RelativeVelocity;
    }

    /// <summary>Collects tree proxies without allocating.</summary>
    private struct ProxySink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
    {
        /// <summary>
        /// The sink is a struct, but it holds a reference to the list, so a copy of it still adds
        /// to the same list.
        /// </summary>
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }

    // Sized for a busy scene up front so that steps do not grow them while a run is going.
    private Dictionary<long, TriggerPair> triggers = new(256);
    /// <summary>
    /// Spare dictionary: a pass clears and fills it, then swaps it with the current one, so neither
    /// is rebuilt from step to step.
    /// </summary>
    private Dictionary<long, TriggerPair> triggersNext = new(256);
    private Dictionary<long, ContactRecord> contacts = new(256);
    private Dictionary<long, ContactRecord> contactsNext = new(256);
    /// <summary>
    /// When the pool runs dry, CollectCollisions makes a new record, which joins the pool after its
    /// release.
    /// </summary>
    private readonly Stack<ContactRecord> recordPool = MakeRecords(128);

    /// <summary>Contact records made ahead: a ragdoll thrown onto the road touches it with many limbs at once.</summary>
    private static Stack<ContactRecord> MakeRecords(int n)
    {
        var pool = new Stack<ContactRecord>(256);
        for (int i = 0; i < n; i++) pool.Push(new ContactRecord());
        return pool;
    }
    /// <summary>
    /// Last step's records, parked until DeliverMessages is done, because queued exit messages
    /// still point at them.
    /// </summary>
    private readonly List<ContactRecord> releasedRecords = new(256);
    private readonly List<Message> messages = new(512);
    /// <summary>
    /// Shared between the trigger search and the ray queries; each clears it before filling it and
    /// again when done, which also drops the references to proxies.
    /// </summary>
    private readonly List<IDynamicTreeProxy> candidates = new(256);
    private readonly List<Component> handlerScratch = new(16);
    /// <summary>
    /// The one object handed to collision handlers. It is refilled before each call, so a handler
    /// that wants to keep the data must copy it.
    /// </summary>
    private readonly Collision collision = new();

    /// <summary>
    /// Puts the lower id in the upper 32 bits and the higher id in the lower 32: ids 3 and 7 give
    /// (3 &lt;&lt; 32) | 7 in either order. The uint cast stops a sign extension from overwriting
    /// the upper half.
    /// </summary>
    private static long PairKey(Collider a, Collider b)
        => a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    // ------------------------------------------------------------------ triggers

    private int seenMatrixVersion = -1;

    /// <summary>
    /// Works in three passes: decide which bodies rest, carry over the pairs between resting sides,
    /// then search around the other bodies. A pair missing from the result gets an exit message, so
    /// a pair that is neither carried over nor found again counts as ended.
    /// </summary>
    private void DetectTriggers()
    {
        // Still holds the set from two passes ago, hence the clear.
        var found = triggersNext;
        found.Clear();
        var tree = Jitter.DynamicTree;

        // Bodies that did not move keep their overlaps, unless a static collider or the layer matrix changed.
        bool fresh = staticsChanged || seenMatrixVersion != Physics.MatrixVersion;
        // Both change markers are used up here, so one change forces one full search and later
        // steps can rest again.
        staticsChanged = false;
        seenMatrixVersion = Physics.MatrixVersion;
        for (int i = 0; i < bodies.Count; i++)
        {
            var s = bodies[i].state!;
            // Settled for all bodies before any search starts, because the search also reads the
            // other body's flag to decide who reports a pair. A kinematic body rests when it has
            // not moved; others must also be inactive in the physics library. Disturbed forces one
            // search and is then cleared.
            s.Resting = !fresh && !s.Disturbed && !s.MovedThisStep && (bodies[i].IsKinematic || !s.Body.IsActive);
            s.Disturbed = false;
        }
        if (!fresh)
        {
            foreach (var kv in triggers)
            {
                var (a, b) = (kv.Value.A, kv.Value.B);
                // Both sides must rest: if one searches, it tests the pair again itself. A side
                // whose Live is null drops the pair, which then ends with an exit.
                if (a.Live is { } sa && b.Live is { } sb && IsResting(sa) && IsResting(sb)) found[kv.Key] = kv.Value;
            }
        }

        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (!rb.DetectCollisions) continue;
            var s = rb.state!;
            if (s.Colliders.Count == 0 || s.Resting) continue;
            var jb = s.Body;
            var pos = jb.Position;
            var ori = jb.Orientation;
            // Straight-line motion over the step. The limit is on the squared length, so motion up
            // to about 0.00001 units counts as standing still.
            var sweep = pos - s.PrevPosition;
            bool swept = sweep.LengthSquared() > 1e-10f;

            foreach (var c in s.Colliders)
            {
                // A triangle surface carried by a body (moving scenery) looks for triggers only through the triggers' own bodies.
                if (!c.IsTrigger && !c.IsConvex) continue;
                foreach (var shape in c.state!.Shapes)
                {
                    shape.CalculateBoundingBox(ori, pos, out var box);
                    // The box has to cover the start pose as well as the end pose, or a fast body
                    // would skip a thin trigger lying between the two.
                    if (swept)
                    {
                        shape.CalculateBoundingBox(s.PrevOrientation, s.PrevPosition, out var start);
                        box = JBoundingBox.CreateMerged(box, start);
                    }
                    // Static triggers are kept in their own grid, so the tree query below does not
                    // stand in for this call.
                    FindStaticTriggers(c, shape, box, ori, pos, s.PrevOrientation, s.PrevPosition, swept, found);
                    candidates.Clear();
                    var sink = new ProxySink(candidates);
                    tree.Query(ref sink, box);
                    for (int k = 0; k < candidates.Count; k++)
                    {
                        if (candidates[k] is TriangleSurface surface)
                        {
                            // Two surfaces are not tested against each other, and a solid shape
                            // has no trigger business with a surface; only a trigger is checked
                            // here.
                            if (c.IsTrigger) TouchSurface(surface, c, shape, ori, pos, s.PrevOrientation, s.PrevPosition, swept, found);
                            continue;
                        }
                        if (candidates[k] is not IColliderShape { Owner: var other } otherShapeOwner) continue;
                        // At least one side must be a trigger; two solid colliders are left to
                        // CollectCollisions.
                        if (ReferenceEquals(other, c) || (!c.IsTrigger && !other.IsTrigger)) continue;
                        var otherBody = other.state?.Body;
                        // Colliders of the same body do not trigger each other.
                        if (ReferenceEquals(otherBody, rb)) continue;
                        // Between two searching bodies the lower id reports the pair; a resting body does not search.
                        if (otherBody?.state is { } os && (!otherBody.DetectCollisions || (!os.Resting && other.Id < c.Id))) continue;
                        if (!Physics.LayersCollide(c.SceneObject.Layer, other.SceneObject.Layer)) continue;
                        long key = PairKey(c, other);
                        // A collider can have several shapes; the first one that touches settles
                        // the pair.
                        if (found.ContainsKey(key)) continue;
                        var otherShape = (RigidBodyShape)otherShapeOwner;
                        var ob = otherShape.RigidBody;
                        if (ob is null) continue;
                        if (Touches(shape, ori, pos, s.PrevOrientation, s.PrevPosition, swept, otherShape, ob, otherBody))
                            found[key] = c.Id < other.Id ? new TriggerPair(c, other) : new TriggerPair(other, c);
                    }
                }
            }
        }
        // Keeps the scratch list from holding proxies until the next query.
        candidates.Clear();

        // The field triggers still holds the previous step's pairs here, so the swap must come
        // after both loops. Exits are queued ahead of enters and stays.
        foreach (var kv in triggers)
            if (!found.ContainsKey(kv.Key)) messages.Add(new Message(MessageKind.TriggerExit, kv.Value.A, kv.Value.B, null));
        foreach (var kv in found)
            messages.Add(new Message(triggers.ContainsKey(kv.Key) ? MessageKind.TriggerStay : MessageKind.TriggerEnter, kv.Value.A, kv.Value.B, null));
        (triggers, triggersNext) = (found, triggers);
    }

    /// <summary>A trigger of a searching body against a static surface: overlap at the end of the step or along its motion.</summary>
    private static void TouchSurface(TriangleSurface surface, Collider trigger, RigidBodyShape shape, in JQuaternion ori, in JVector pos,
        in JQuaternion prevOri, in JVector prevPos, bool swept, Dictionary<long, TriggerPair> found)
    {
        var other = surface.Owner;
        if (!Physics.LayersCollide(trigger.SceneObject.Layer, other.SceneObject.Layer)) return;
        long key = PairKey(trigger, other);
        if (found.ContainsKey(key)) return;
        // The sweep is given the whole displacement of the step, so lambda is a fraction of it:
        // for a motion of 2 units, 0.25 means contact after 0.5 units, and 1.5 lies beyond the
        // step's end and is refused.
        bool touches = surface.Overlaps(shape, ori, pos)
            || (swept && surface.Sweep(shape, prevOri, prevPos, pos - prevPos, out _, out _, out _, out float lambda) && lambda <= 1f);
        if (touches) found[key] = trigger.Id < other.Id ? new TriggerPair(trigger, other) : new TriggerPair(other, trigger);
    }

    /// <summary>
    /// A collider without a body counts as resting, so a parked body keeps its overlap with static
    /// geometry without a new search.
    /// </summary>
    private static bool IsResting(ColliderState s) => s.Body?.state is not { } bs || bs.Resting;

    /// <summary>Overlap at the end of the step, or anywhere along the step's straight-line motion.</summary>
    private static bool Touches(RigidBodyShape a, in JQuaternion oriA, in JVector posA, in JQuaternion prevOriA, in JVector prevPosA, bool swept,
        RigidBodyShape b, Jitter2.Dynamics.RigidBody bodyB, Rigidbody? otherBody)
    {
        var oriB = bodyB.Orientation;
        var posB = bodyB.Position;
        // Tests the end pose first, which is also the only test that sees the step's rotation: the
        // sweep below keeps both start orientations throughout.
        if (NarrowPhase.Overlap(a, b, oriA, oriB, posA, posB)) return true;
        var prevPosB = posB;
        var prevOriB = oriB;
        // A body without engine state has no earlier pose to read, so it is taken as not having
        // moved.
        if (otherBody?.state is { } os) { prevPosB = os.PrevPosition; prevOriB = os.PrevOrientation; }
        var sweepB = posB - prevPosB;
        // If neither side moved, the sweep could find nothing beyond the overlap test above.
        if (!swept && sweepB.LengthSquared() <= 1e-10f) return false;
        var sweepA = posA - prevPosA;
        return NarrowPhase.Sweep(a, b, prevOriA, prevOriB, prevPosA, prevPosB, sweepA, sweepB,
                   out _, out _, out _, out float lambda) && lambda <= 1f;
    }

    // ------------------------------------------------------------------ contacts

    private void CollectCollisions()
    {
        var found = contactsNext;
        found.Clear();
        foreach (ref var cd in Jitter.RawData.Contacts)
        {
            // An entry can exist without any live contact point; such a pair is not touching.
            if ((cd.UsageMask & ContactData.MaskContactAll) == 0) continue;
            if (!TryGetIdOwner(cd.Key.Key1, out var c1) || !TryGetIdOwner(cd.Key.Key2, out var c2)) continue;
            if (ReferenceEquals(c1, c2)) continue;
            long key = PairKey(c1, c2);
            // Several entries can belong to one collider pair, since a collider may have several
            // shapes. They share one record, up to Collision.MaxContacts points.
            if (!found.TryGetValue(key, out var rec))
            {
                rec = recordPool.Count > 0 ? recordPool.Pop() : new ContactRecord();
                rec.A = c1.Id < c2.Id ? c1 : c2;
                rec.B = c1.Id < c2.Id ? c2 : c1;
                rec.Count = 0;
                found[key] = rec;
            }
            // The normal points from body 1 toward body 2; the record wants it from B toward A.
            bool aIsBody1 = ReferenceEquals(rec.A, c1);
            // Contact points are stored as offsets from the body positions, so these are needed to
            // bring them into world space.
            var p1 = cd.Body1.Data.Position;
            var p2 = cd.Body2.Data.Position;
            uint mask = cd.UsageMask;
            if ((mask & ContactData.MaskContact0) != 0) AddPoint(rec, cd.Contact0, p1, p2, aIsBody1);
            if ((mask & ContactData.MaskContact1) != 0) AddPoint(rec, cd.Contact1, p1, p2, aIsBody1);
            if ((mask & ContactData.MaskContact2) != 0) AddPoint(rec, cd.Contact2, p1, p2, aIsBody1);
            if ((mask & ContactData.MaskContact3) != 0) AddPoint(rec, cd.Contact3, p1, p2, aIsBody1);
        }

        // Needs its own loop, because the velocity is taken at the first point, which exists only
        // once the contacts have been gathered.
        foreach (var kv in found)
        {
            var rec = kv.Value;
            var p = rec.Count > 0 ? rec.Points[0] : Vector3.Zero;
            rec.RelativeVelocity = PreStepPointVelocity(rec.B, p) - PreStepPointVelocity(rec.A, p);
        }

        foreach (var kv in contacts)
        {
            // The old record is released for continuing pairs too, as this step filled a new one.
            // An exit message carries the old record, so its handlers read the last points at
            // which the pair touched.
            if (found.ContainsKey(kv.Key)) releasedRecords.Add(kv.Value);
            else
            {
                messages.Add(new Message(MessageKind.CollisionExit, kv.Value.A, kv.Value.B, kv.Value));
                releasedRecords.Add(kv.Value);
            }
        }
        foreach (var kv in found)
            messages.Add(new Message(contacts.ContainsKey(kv.Key) ? MessageKind.CollisionStay : MessageKind.CollisionEnter, kv.Value.A, kv.Value.B, kv.Value));
        (contacts, contactsNext) = (found, contacts);
    }

    private static void AddPoint(ContactRecord rec, in ContactData.Contact contact, in JVector body1, in JVector body2, bool aIsBody1)
    {
        // Points beyond the capacity are dropped; the earlier ones stay.
        if (rec.Count >= Collision.MaxContacts) return;
        var w1 = J.V(body1 + contact.RelativePosition1);
        var w2 = J.V(body2 + contact.RelativePosition2);
        var n = J.V(contact.Normal);
        // The two bodies' contact points can lie slightly apart or overlap, so their midpoint is
        // reported. If A is body 1, a normal of (0, 1, 0) points from A to B and is stored as (0,
        // -1, 0).
        rec.Points[rec.Count] = (w1 + w2) * 0.5f;
        rec.Normals[rec.Count] = aIsBody1 ? -n : n;
        rec.Count++;
    }

    /// <summary>
    /// Velocity of a body's material at a world point: linear velocity plus spin crossed with the
    /// offset from the body's position. A spin of (0, 2, 0) at offset (1, 0, 0) adds (0, 0, -2). It
    /// uses the values from before the step, since the solve has already changed the current ones.
    /// A collider without a body gives zero.
    /// </summary>
    private static Vector3 PreStepPointVelocity(Collider c, Vector3 point)
    {
        if (c.state?.Body?.state is not { } s) return Vector3.Zero;
        return s.PreVelocity + Vector3.Cross(s.PreAngularVelocity, point - J.V(s.PrevPosition));
    }

    // ------------------------------------------------------------------ delivery

    private void DeliverMessages()
    {
        try
        {
            for (int i = 0; i < messages.Count; i++)
            {
                var m = messages[i];
                switch (m.Kind)
                {
                    case MessageKind.TriggerEnter:
                    case MessageKind.TriggerStay:
                    case MessageKind.TriggerExit:
                        SendTrigger(m.Kind, m.A, m.B);
                        SendTrigger(m.Kind, m.B, m.A);
                        break;
                    default:
                        SendCollision(m.Kind, m.Contact!, sideA: true);
                        SendCollision(m.Kind, m.Contact!, sideA: false);
                        break;
                }
            }
        }
        finally
        {
            // Done in a finally block so that a failure part way cannot leave old messages to be
            // sent again or records missing from the pool.
            messages.Clear();
            foreach (var r in releasedRecords)
            {
                // Cleared so that a pooled record does not keep removed colliders alive.
                r.A = r.B = null!;
                recordPool.Push(r);
            }
            releasedRecords.Clear();
        }
    }

    private void SendTrigger(MessageKind kind, Collider self, Collider other)
    {
        var so = self.SceneObject;
        SendTriggerTo(kind, so, other);
        var body = self.AttachedRigidbody;
        // The body's object also hears about its child colliders; the check avoids telling the
        // same object twice when the collider sits on it.
        if (body is not null && !ReferenceEquals(body.SceneObject, so)) SendTriggerTo(kind, body.SceneObject, other);
    }

    private void SendTriggerTo(MessageKind kind, SceneObject target, Collider other)
    {
        if (!CollectHandlers(target, kind)) return;
        for (int i = 0; i < handlerScratch.Count; i++)
        {
            var c = handlerScratch[i];
            // Checked at call time, since an earlier handler may have disabled or removed this one
            // after the list was copied.
            if (!c.IsActiveAndEnabled) continue;
            // Caught per handler, so one that throws is logged and the others still get their
            // message. The casts hold because CollectHandlers picked components for this same
            // kind.
            try
            {
                switch (kind)
                {
                    case MessageKind.TriggerEnter: ((ITriggerEnterHandler)c).OnTriggerEnter(other); break;
                    case MessageKind.TriggerStay: ((ITriggerStayHandler)c).OnTriggerStay(other); break;
                    default: ((ITriggerExitHandler)c).OnTriggerExit(other); break;
                }
            }
            catch (Exception ex)
            {
                Platform.Log.Exception(ex, $"trigger message to {c}");
            }
        }
        handlerScratch.Clear();
    }

    private void SendCollision(MessageKind kind, ContactRecord rec, bool sideA)
    {
        var self = sideA ? rec.A : rec.B;
        var other = sideA ? rec.B : rec.A;
        var so = self.SceneObject;
        SendCollisionTo(kind, so, rec, self, other, sideA);
        var body = self.AttachedRigidbody;
        if (body is not null && !ReferenceEquals(body.SceneObject, so)) SendCollisionTo(kind, body.SceneObject, rec, self, other, sideA);
    }

    private void SendCollisionTo(MessageKind kind, SceneObject target, ContactRecord rec, Collider self, Collider other, bool sideA)
    {
        if (!CollectHandlers(target, kind)) return;
        for (int i = 0; i < handlerScratch.Count; i++)
        {
            var c = handlerScratch[i];
            if (!c.IsActiveAndEnabled) continue;
            // Refill for every handler: an earlier one may have looked at it and changed nothing, but it is theirs to read.
            var col = collision;
            col.ThisCollider = self;
            col.Collider = other;
            // The record stores B relative to A, and each side wants the other relative to itself.
            // If B moves at (0, -5, 0) against A, side A reads that and side B reads (0, 5, 0).
            // The normals flip in the same way.
            col.RelativeVelocity = sideA ? rec.RelativeVelocity : -rec.RelativeVelocity;
            col.ContactCount = rec.Count;
            for (int k = 0; k < rec.Count; k++)
            {
                col.contacts[k] = new ContactPoint
                {
                    Point = rec.Points[k],
                    Normal = sideA ? rec.Normals[k] : -rec.Normals[k],
                    ThisCollider = self,
                    OtherCollider = other,
                };
            }
            try
            {
                switch (kind)
                {
                    case MessageKind.CollisionEnter: ((ICollisionEnterHandler)c).OnCollisionEnter(col); break;
                    case MessageKind.CollisionStay: ((ICollisionStayHandler)c).OnCollisionStay(col); break;
                    default: ((ICollisionExitHandler)c).OnCollisionExit(col); break;
                }
            }
            catch (Exception ex)
            {
                Platform.Log.Exception(ex, $"collision message to {c}");
            }
        }
        handlerScratch.Clear();
    }

    /// <summary>Copies the components of <paramref name="target"/> that handle <paramref name="kind"/> (a handler may add or remove components).</summary>
    private bool CollectHandlers(SceneObject target, MessageKind kind)
    {
        handlerScratch.Clear();
        // Checked for each message, so an object destroyed or deactivated by an earlier handler
        // gets nothing more.
        if (target.IsDestroyed || !target.ActiveInHierarchy) return false;
        var list = target.components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            bool handles = kind switch
            {
                MessageKind.TriggerEnter => c is ITriggerEnterHandler,
                MessageKind.TriggerStay => c is ITriggerStayHandler,
                MessageKind.TriggerExit => c is ITriggerExitHandler,
                MessageKind.CollisionEnter => c is ICollisionEnterHandler,
                MessageKind.CollisionStay => c is ICollisionStayHandler,
                _ => c is ICollisionExitHandler,
            };
            if (handles) handlerScratch.Add(c);
        }
        return handlerScratch.Count > 0;
    }
}
