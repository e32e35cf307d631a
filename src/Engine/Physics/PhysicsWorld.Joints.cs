/*
 * Turns registered joints into Jitter constraints once the bodies they need are live. AddJoint
 * only lists the joint and raises jointsPending; BuildPendingJoints does the work and raises the
 * flag again for joints still waiting. ReleaseJoint takes the constraints out but leaves the joint
 * listed, so a later pass rebuilds it. Jointed pairs that must not collide are counted in
 * ignoredBodyPairs, which the broad-phase filter reads.
 */
using JBody = Jitter2.Dynamics.RigidBody;

namespace Brimlo.Engine;

/// <summary>Joints: building them once their bodies are in the world, and the body pairs they keep apart.</summary>
public sealed partial class PhysicsWorld
{
    internal void AddJoint(Joint j)
    {
        if (j.Live is not null) return;
        var s = new JointState(j, this);
        j.state = s;
        joints.Add(j);
        jointsPending = true;
    }

    internal void RemoveJoint(Joint j)
    {
        if (j.Live is not { } s) return;
        ReleaseJoint(s);
        s.Registered = false;
        joints.Remove(j);
    }

    /// <summary>
    /// The flag is raised here too because ReleaseJoint returns early for an unbuilt joint;
    /// clearing Failed there gives a failed joint another try.
    /// </summary>
    internal void InvalidateJoint(Joint j)
    {
        if (j.Live is not { } s) return;
        ReleaseJoint(s);
        jointsPending = true;
    }

    private void ReleaseJoint(JointState s)
    {
        s.Failed = false;
        if (!s.Built) return;
        foreach (var c in s.Constraints)
            if (c.IsValid) Jitter.Remove(c);
        foreach (var joint in s.Joints)
            foreach (var c in joint.Constraints)
                if (c.IsValid) Jitter.Remove(c);
        s.Constraints.Clear();
        s.Joints.Clear();
        // Mirrors the +1 made at build, which skips joints without a second Rigidbody; it must run
        // before the body references are cleared.
        if (s.Rigidbody1 is not null && s.Rigidbody2 is not null && !s.Owner.EnableCollision)
            ChangeIgnoredPair(s.Body1!, s.Body2!, -1);
        BodiesChanged();
        s.Rigidbody1?.state?.Joints.Remove(s);
        s.Rigidbody2?.state?.Joints.Remove(s);
        s.Built = false;
        s.Body1 = s.Body2 = null;
        s.Rigidbody1 = s.Rigidbody2 = null;
        jointsPending = true;
    }

    /// <summary>What the start of a step does for the joints, outside a step.</summary>
    internal void BuildJointsNow()
    {
        SyncTransforms();
        BuildPendingJoints();
    }

    private void BuildPendingJoints()
    {
        if (!jointsPending) return;
        // Cleared before the loop so that a joint still waiting for a body can raise it again.
        jointsPending = false;
        foreach (var j in joints)
        {
            var s = j.state!;
            if (s.Built || s.Failed) continue;
            var rb1 = j.Body;
            var rb2 = j.ConnectedBody;
            // No connected body means the joint is built against Jitter's NullBody; a connected
            // body that is not live yet means waiting.
            if (rb1?.Live is not { } b1 || (rb2 is not null && rb2.Live is null)) { jointsPending = true; continue; }
            var jb2 = rb2?.Live?.Body ?? Jitter.NullBody;
            if (ReferenceEquals(b1.Body, jb2)) { s.Failed = true; continue; }
            // The rest pose is the pose shown now, also for a body that was following its transform lazily.
            CaughtUp(b1);
            if (rb2?.Live is { } b2) CaughtUp(b2);
            try
            {
                j.Build(Jitter, b1.Body, jb2, j.Transform.TransformPoint(j.Anchor), s.Constraints, s.Joints);
            }
            catch (ArgumentException ex)
            {
                Platform.Log.Exception(ex, $"joint '{j.SceneObject.Name}' could not be built");
                s.Failed = true;
                continue;
            }
            s.Built = true;
            s.Body1 = b1.Body;
            s.Body2 = jb2;
            s.Rigidbody1 = rb1;
            s.Rigidbody2 = rb2;
            BodiesChanged();
            b1.Joints.Add(s);
            rb2?.Live?.Joints.Add(s);
            if (rb2 is not null && !j.EnableCollision) ChangeIgnoredPair(b1.Body, jb2, +1);
        }
    }

    /// <summary>
    /// Counts joints per pair: two joints give 2, releasing one leaves 1 and the pair stays
    /// ignored, and releasing the other removes the entry.
    /// </summary>
    private void ChangeIgnoredPair(JBody a, JBody b, int delta)
    {
        var key = PairOf(a, b);
        ignoredBodyPairs.TryGetValue(key, out int n);
        n += delta;
        if (n <= 0) ignoredBodyPairs.Remove(key);
        else ignoredBodyPairs[key] = n;
        // Existing contacts between the two bodies end with the next rebuild of their shapes.
        if (delta > 0)
        {
            if (a.Tag is Rigidbody ra) RebuildBody(ra);
        }
    }

    /// <summary>
    /// The smaller id goes first, so bodies 7 and 3 give (3, 7) in either order and the filter
    /// finds the same key.
    /// </summary>
    private static (ulong, ulong) PairOf(JBody a, JBody b)
        => a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);
}
