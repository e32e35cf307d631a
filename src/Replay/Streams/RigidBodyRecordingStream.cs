using System.Buffers;
using System.Numerics;
using System.Runtime.InteropServices;
using Brimlo.Engine;

namespace Brimlo.Replay;

/// <summary>
/// Records one rigid body (centre of mass, velocity, rotation, angular velocity) and plays it back by placing
/// the body between two recorded frames. At the end of its last segment it hands the body back to physics
/// with the velocities of the last frame.
/// </summary>
public class RigidBodyRecordingStream : BaseRecordingStream
{
    public const int SAVE_FILE_VERSION = 1;

    public class RigidBodyFrame : Frame
    {
        /// <summary>The body's centre of mass in world space.</summary>
        public Vector3 position;
        public Vector3 velocity;
        public Quaternion rotation = Quaternion.Identity;
        public Vector3 angularVelocity;
    }

    private Rigidbody target = null!;
    private bool bUsingVelocity = true;

    /// <summary>All three modes give the same clamped linear interpolation.</summary>
    public ReplayFunctions.InterpolateMode interpolateMode = ReplayFunctions.InterpolateMode.Parabolic;

    /// <summary>A stream that gets its frames by reading a record; it must not record.</summary>
    public RigidBodyRecordingStream() { }

    public RigidBodyRecordingStream(int framesToAllocate) => frames = new List<Frame>(framesToAllocate);

    public Rigidbody Target => target;

    public bool UsingVelocity => bUsingVelocity;

    public void SetTargets(Rigidbody target) => this.target = target;

    /// <summary>Records and stores no velocities from now on; a stream reading the record must do the same.</summary>
    public void DisableVelocityRecording() => bUsingVelocity = false;

    public override void RecordFrame()
    {
        base.RecordFrame();
        var frame = new RigidBodyFrame { position = target.WorldCenterOfMass, rotation = target.Rotation };
        if (bUsingVelocity)
        {
            frame.velocity = target.Velocity;
            frame.angularVelocity = target.AngularVelocity;
        }
        frames.Add(frame);
    }

    public override void Interpolate(Frame fr1_, Frame fr2_, float interpolation, float frametime)
    {
        var fr1 = (RigidBodyFrame)fr1_;
        var fr2 = (RigidBodyFrame)fr2_;
        float a = ReplayFunctions.Clamp01(interpolation);
        var centre = ReplayFunctions.Interpolate(fr1.position, fr1.velocity, fr2.position, fr2.velocity, a, frametime);
        var rotation = ReplayFunctions.Nlerp(fr1.rotation, fr2.rotation, interpolation);
        var transform = target.Transform;
        transform.Position = centre - Vector3.Transform(target.CenterOfMass, rotation);
        transform.Rotation = rotation;
        if (bUsingVelocity)
        {
            target.Velocity = Vector3.Lerp(fr1.velocity, fr2.velocity, a);
            target.AngularVelocity = Vector3.Lerp(fr1.angularVelocity, fr2.angularVelocity, a);
        }
    }

    public override void FinishedPlayback()
    {
        base.FinishedPlayback();
        if (bReturnPhysics) ReturnPhysics();
    }

    public override void ReturnPhysics()
    {
        target.IsKinematic = false;
        if (bUsingVelocity && frames.Count > 0 && frames[^1] is RigidBodyFrame last)
        {
            target.Velocity = last.velocity;
            target.AngularVelocity = last.angularVelocity;
        }
    }

    public override void Write(BinaryWriter writer)
    {
        writer.Write((ushort)SAVE_FILE_VERSION);
        WriteTimeStamps(writer, out int n, out var timestamps);
        if (n == 0) return;
        if (frames.Count != n)
            throw new InvalidOperationException($"A rigid-body stream with {frames.Count} frames has segments of {n}; end its recording before saving.");
        var positions = new Vector3[n];
        var velocities = new Vector3[n];
        var rotations = new Quaternion[n];
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < n; i++)
        {
            var f = (RigidBodyFrame)frames[i];
            positions[i] = f.position;
            velocities[i] = f.velocity;
            rotations[i] = f.rotation;
            if (bUsingVelocity) ReplayFunctions.MinMax(ref min, ref max, f.angularVelocity);
        }
        ReplayFunctions.EncodePositions(writer, timestamps, positions);
        if (bUsingVelocity)
        {
            ReplayFunctions.EncodeVelocities(writer, velocities);
            ReplayFunctions.WriteVector3(writer, min);
            ReplayFunctions.WriteVector3(writer, max);
            for (int i = 0; i < n; i++)
                ReplayFunctions.EncodeRotAndAngVel(writer, rotations[i], ((RigidBodyFrame)frames[i]).angularVelocity, min, max);
        }
        else ReplayFunctions.EncodeRotations(writer, timestamps, rotations);
    }

    public override void Read(BinaryReader reader)
    {
        ReplayFunctions.ReadVersion(reader, SAVE_FILE_VERSION, "rigid-body");
        ReadV1(reader);
    }

    private void ReadV1(BinaryReader reader)
    {
        var timestamps = ReadSegments(reader);
        int n = timestamps.Length;
        var read = new List<Frame>(n);
        frames = read;
        if (n == 0) return;
        // Positions and velocities are decoded into a pooled buffer, then each frame is built and checked.
        var decoded = ArrayPool<Vector3>.Shared.Rent(2 * n);
        try
        {
            var positions = decoded.AsSpan(0, n);
            ReplayFunctions.DecodePositions(reader, timestamps, positions);
            var more = decoded.AsSpan(n, n);
            CollectionsMarshal.SetCount(read, n);
            var built = CollectionsMarshal.AsSpan(read);
            if (bUsingVelocity)
            {
                ReplayFunctions.DecodeVelocities(reader, more);
                var min = ReplayFunctions.ReadVector3(reader);
                var max = ReplayFunctions.ReadVector3(reader);
                var packed = ReplayFunctions.Take(reader, 9L * n);
                for (int i = 0; i < n; i++)
                {
                    ReplayFunctions.DecodeRotAndAngVel(packed.Slice(9 * i, 9), out var rot, out var angVel, min, max);
                    built[i] = Checked(new RigidBodyFrame { position = positions[i], velocity = more[i], rotation = rot, angularVelocity = angVel });
                }
            }
            else
            {
                // The rotations record: x, y, z after the sign rule as a positions record.
                ReplayFunctions.DecodePositions(reader, timestamps, more);
                for (int i = 0; i < n; i++)
                    built[i] = Checked(new RigidBodyFrame { position = positions[i], rotation = ReplayFunctions.FixedToQuaternion(more[i]) });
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
    }

    private static RigidBodyFrame Checked(RigidBodyFrame f)
    {
        ReplayFunctions.RequireFinite(f.position, f.velocity, f.angularVelocity, "rigid-body");
        ReplayFunctions.RequireFinite(f.rotation, "rigid-body");
        return f;
    }
}
