using System.Buffers;
using System.Numerics;
using System.Runtime.InteropServices;
using Brimlo.Engine;

namespace Brimlo.Replay;

/// <summary>
/// Records a ragdoll (the root body's position and velocity, every limb's rotation and angular velocity) and
/// plays it back by moving the root and turning the limbs, held kinematic. At the end of its last segment it
/// hands the limbs back to physics with the velocities they had when recording ended.
/// The limb array must stay the same for the life of the stream.
/// </summary>
public class RagdollRecordingStream : BaseRecordingStream
{
    public const int SAVE_FILE_VERSION = 1;

    public class RagdollFrame : Frame
    {
        public struct Bone
        {
            public Quaternion rotation;
            public Vector3 angularVelocity;
        }

        public Bone[] limbs = [];
        public Vector3 rootBonePosition;
        public Vector3 rootBoneVelocity;
    }

    private Rigidbody target = null!;
    private Rigidbody[] targetLimbs = [];
    private Vector3[] ragdollFinalVelocities = [];

    public ReplayFunctions.InterpolateMode interpolateMode = ReplayFunctions.InterpolateMode.Parabolic;

    /// <summary>A stream that gets its frames by reading a record; it must not record.</summary>
    public RagdollRecordingStream() { }

    public RagdollRecordingStream(int framesToAllocate) => frames = new List<Frame>(framesToAllocate);

    public IReadOnlyList<Vector3> FinalVelocities => ragdollFinalVelocities;

    public void SetTargets(Rigidbody target, Rigidbody[] targetLimbs)
    {
        this.target = target;
        this.targetLimbs = targetLimbs ?? throw new ArgumentNullException(nameof(targetLimbs));
    }

    public override void RecordFrame()
    {
        base.RecordFrame();
        var bones = new RagdollFrame.Bone[targetLimbs.Length];
        for (int i = 0; i < bones.Length; i++)
            bones[i] = new RagdollFrame.Bone { rotation = targetLimbs[i].Rotation, angularVelocity = targetLimbs[i].AngularVelocity };
        frames.Add(new RagdollFrame { limbs = bones, rootBonePosition = target.Position, rootBoneVelocity = target.Velocity });
        var finals = new Vector3[targetLimbs.Length];
        for (int i = 0; i < finals.Length; i++) finals[i] = targetLimbs[i].Velocity;
        ragdollFinalVelocities = finals;
    }

    public override void Interpolate(Frame fr1_, Frame fr2_, float interpolation, float frametime)
    {
        var fr1 = (RagdollFrame)fr1_;
        var fr2 = (RagdollFrame)fr2_;
        float a = ReplayFunctions.Clamp01(interpolation);
        target.Transform.Position = ReplayFunctions.Interpolate(fr1.rootBonePosition, fr1.rootBoneVelocity, fr2.rootBonePosition, fr2.rootBoneVelocity, a, frametime);
        target.Velocity = Vector3.Lerp(fr1.rootBoneVelocity, fr2.rootBoneVelocity, a);
        int count = Math.Min(targetLimbs.Length, Math.Min(fr1.limbs.Length, fr2.limbs.Length));
        for (int i = 0; i < count; i++)
        {
            var limb = targetLimbs[i];
            limb.Transform.Rotation = ReplayFunctions.Nlerp(fr1.limbs[i].rotation, fr2.limbs[i].rotation, interpolation);
            limb.AngularVelocity = Vector3.Zero;
            limb.IsKinematic = true;
        }
    }

    public override void FinishedPlayback()
    {
        base.FinishedPlayback();
        if (!bReturnPhysics) return;
        ReturnPhysics();
        int count = Math.Min(targetLimbs.Length, ragdollFinalVelocities.Length);
        for (int i = 0; i < count; i++) targetLimbs[i].Velocity = ragdollFinalVelocities[i];
    }

    public override void ReturnPhysics()
    {
        foreach (var limb in targetLimbs) limb.IsKinematic = false;
        foreach (var collider in target.SceneObject.GetComponentsInChildren<Collider>()) collider.Enabled = true;
    }

    public override void Write(BinaryWriter writer)
    {
        writer.Write((ushort)SAVE_FILE_VERSION);
        WriteTimeStamps(writer, out int n, out var timestamps);
        if (n == 0) return;
        if (frames.Count != n)
            throw new InvalidOperationException($"A ragdoll stream with {frames.Count} frames has segments of {n}; end its recording before saving.");
        int limbCount = ((RagdollFrame)frames[0]).limbs.Length;
        var min = Vector3.Zero;
        var max = Vector3.Zero;
        var positions = new Vector3[n];
        var velocities = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            var f = (RagdollFrame)frames[i];
            if (f.limbs.Length != limbCount)
                throw new InvalidOperationException($"A ragdoll stream's frames hold {limbCount} and {f.limbs.Length} limbs; the limbs must stay the same.");
            positions[i] = f.rootBonePosition;
            velocities[i] = f.rootBoneVelocity;
            foreach (var bone in f.limbs) ReplayFunctions.MinMax(ref min, ref max, bone.angularVelocity);
        }
        if (ragdollFinalVelocities.Length != limbCount)
            throw new InvalidOperationException($"A ragdoll stream of {limbCount} limbs has {ragdollFinalVelocities.Length} final velocities.");
        foreach (var v in ragdollFinalVelocities) ReplayFunctions.MinMax(ref min, ref max, v);

        ReplayFunctions.WriteVector3(writer, min);
        ReplayFunctions.WriteVector3(writer, max);
        ReplayFunctions.WriteCount(writer, limbCount);
        ReplayFunctions.EncodePositions(writer, timestamps, positions);
        ReplayFunctions.EncodeVelocities(writer, velocities);
        foreach (RagdollFrame f in frames)
            foreach (var bone in f.limbs) ReplayFunctions.EncodeRotAndAngVel(writer, bone.rotation, bone.angularVelocity, min, max);
        foreach (var v in ragdollFinalVelocities) ReplayFunctions.WriteVector3(writer, v, min, max);
    }

    public override void Read(BinaryReader reader)
    {
        ReplayFunctions.ReadVersion(reader, SAVE_FILE_VERSION, "ragdoll");
        ReadV1(reader);
    }

    private void ReadV1(BinaryReader reader)
    {
        var timestamps = ReadSegments(reader);
        int n = timestamps.Length;
        var read = new List<Frame>(n);
        frames = read;
        if (n == 0) return;
        var min = ReplayFunctions.ReadVector3(reader);
        var max = ReplayFunctions.ReadVector3(reader);
        int limbCount = reader.ReadUInt16();
        // Everything the counts claim must be there before anything is built from them.
        ReplayFunctions.Require(reader, 36 + 6L * n + 24 + 6L * n + 9L * n * limbCount + 6L * limbCount);
        // Root positions and velocities are decoded into a pooled buffer and copied into the frames.
        var decoded = ArrayPool<Vector3>.Shared.Rent(2 * n);
        try
        {
            var positions = decoded.AsSpan(0, n);
            var velocities = decoded.AsSpan(n, n);
            ReplayFunctions.DecodePositions(reader, timestamps, positions);
            ReplayFunctions.DecodeVelocities(reader, velocities);
            var packed = ReplayFunctions.Take(reader, 9L * n * limbCount);
            CollectionsMarshal.SetCount(read, n);
            var built = CollectionsMarshal.AsSpan(read);
            for (int i = 0; i < n; i++)
            {
                var bones = new RagdollFrame.Bone[limbCount];
                for (int l = 0; l < limbCount; l++)
                {
                    ReplayFunctions.DecodeRotAndAngVel(packed.Slice(9 * (i * limbCount + l), 9), out bones[l].rotation, out bones[l].angularVelocity, min, max);
                    ReplayFunctions.RequireFinite(bones[l].angularVelocity, Vector3.Zero, Vector3.Zero, "ragdoll");
                }
                ReplayFunctions.RequireFinite(positions[i], velocities[i], Vector3.Zero, "ragdoll");
                built[i] = new RagdollFrame { limbs = bones, rootBonePosition = positions[i], rootBoneVelocity = velocities[i] };
            }
        }
        catch
        {
            read.Clear();   // no half-built frames stay behind
            throw;
        }
        finally
        {
            ArrayPool<Vector3>.Shared.Return(decoded);
        }
        var finals = new Vector3[limbCount];
        for (int l = 0; l < limbCount; l++)
        {
            finals[l] = ReplayFunctions.ReadVector3(reader, min, max);
            ReplayFunctions.RequireFinite(finals[l], Vector3.Zero, Vector3.Zero, "ragdoll");
        }
        ragdollFinalVelocities = finals;
    }
}
