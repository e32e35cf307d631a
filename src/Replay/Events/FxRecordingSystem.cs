using System.Numerics;

namespace Brimlo.Replay;

/// <summary>
/// Effects spawned during a recording, in recording order; on playback each fires through the game's
/// callback once the replay time has passed it.
/// </summary>
public class FxRecordingSystem
{
    public const int VERSION = 1;

    /// <summary>A velocity whose squared length is below this is stored as none.</summary>
    private const float MinVelocitySquared = 1e-10f;

    public struct FxItem
    {
        public float timestamp;
        public int type;
        public Vector3 position;
        public Quaternion rotation;
        public Vector3 velocity;
    }

    public List<FxItem> items = new(20);
    private int current;
    private readonly Action<int, Vector3, Quaternion>? result;
    private readonly Action<int, Vector3, Quaternion, Vector3>? resultWithVelocity;

    public FxRecordingSystem(Action<int, Vector3, Quaternion> result) => this.result = result;

    public FxRecordingSystem(Action<int, Vector3, Quaternion, Vector3> resultWithVelocity) => this.resultWithVelocity = resultWithVelocity;

    public void AddFxItem(int type, float timestamp, Vector3 position, Quaternion rotation) =>
        AddFxItem(type, timestamp, position, rotation, Vector3.Zero);

    public void AddFxItem(int type, float timestamp, Vector3 position, Quaternion rotation, Vector3 velocity)
    {
        items.Add(new FxItem { timestamp = ReplayFunctions.EventTime(timestamp), type = type, position = position, rotation = rotation, velocity = velocity });
        current++;
    }

    /// <summary>Fires, in list order, every item whose time lies strictly before <paramref name="timestamp"/>.</summary>
    public void Update(float timestamp)
    {
        while (current < items.Count && timestamp > items[current].timestamp)
        {
            var item = items[current];
            result?.Invoke(item.type, item.position, item.rotation);
            resultWithVelocity?.Invoke(item.type, item.position, item.rotation, item.velocity);
            current++;
        }
    }

    public void Reset() => current = 0;

    /// <summary>
    /// Version, count, the items' timestamps, then per item: type (byte), position (three floats), rotation
    /// (6 bytes), a velocity flag and, when set, the velocity as three half-precision floats.
    /// </summary>
    public void Write(BinaryWriter writer)
    {
        writer.Write((ushort)VERSION);
        if (!ReplayFunctions.WriteTimedCount(writer, items, static item => item.timestamp)) return;
        foreach (var item in items)
        {
            writer.Write(checked((byte)item.type));
            ReplayFunctions.WriteVector3(writer, item.position);
            ReplayFunctions.WriteQuaternion(writer, item.rotation, bFixedPoint: true, compress: true);
            bool hasVelocity = item.velocity.LengthSquared() >= MinVelocitySquared;
            writer.Write(hasVelocity);
            if (hasVelocity)
            {
                writer.Write(ToHalfBits(item.velocity.X));
                writer.Write(ToHalfBits(item.velocity.Y));
                writer.Write(ToHalfBits(item.velocity.Z));
            }
        }
    }

    public void Read(BinaryReader reader)
    {
        ReplayFunctions.ReadVersion(reader, VERSION, "effect");
        int count = ReplayFunctions.ReadCount(reader, 20);
        if (count == 0) return;
        var times = ReplayFunctions.DecodeTimestamps(reader, count);
        var read = new List<FxItem>(count);
        for (int i = 0; i < count; i++)
        {
            var item = new FxItem
            {
                timestamp = times[i],
                type = reader.ReadByte(),
                position = ReplayFunctions.ReadVector3(reader),
                rotation = ReplayFunctions.ReadQuaternion(reader, bFixedPoint: true, compress: true),
            };
            if (reader.ReadBoolean())
                item.velocity = new Vector3(FromHalfBits(reader.ReadUInt16()), FromHalfBits(reader.ReadUInt16()), FromHalfBits(reader.ReadUInt16()));
            ReplayFunctions.RequireFinite(item.position, item.velocity, Vector3.Zero, "effect");
            read.Add(item);
        }
        items = read;
    }

    // Real velocities do not fit the unsigned fraction form; half-precision floats keep three significant
    // digits over ±65504 in the same 16 bits.
    private static ushort ToHalfBits(float v)
    {
        if (float.IsNaN(v)) v = 0f;
        return BitConverter.HalfToUInt16Bits((Half)Math.Clamp(v, -(float)Half.MaxValue, (float)Half.MaxValue));
    }

    private static float FromHalfBits(ushort bits) => (float)BitConverter.UInt16BitsToHalf(bits);
}
