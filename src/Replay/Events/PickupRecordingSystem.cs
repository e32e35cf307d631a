namespace Brimlo.Replay;

/// <summary>
/// Pickups placed on the field (by index, in placing order) and claimed during a recording; on playback
/// the game places them in the same order and each claim fires once the replay time has passed it.
/// </summary>
public class PickupRecordingSystem
{
    public const int VERSION = 1;

    public struct PickupItem
    {
        public float timestamp;
        public int pickupIndex;
        public float duration;
    }

    private readonly List<int> pickupsOnField = new(20);
    public List<PickupItem> pickupsClaimed = new(20);
    private int pickupOnFieldCurrent;
    private int pickupClaimedCurrent;
    private readonly Action<int, float> applyClaimedPickup;

    public PickupRecordingSystem(Action<int, float> applyClaimedPickup) => this.applyClaimedPickup = applyClaimedPickup;

    public IReadOnlyList<int> PickupsOnField => pickupsOnField;

    public void AddPickup(int i)
    {
        pickupsOnField.Add(i);
        pickupOnFieldCurrent++;
    }

    /// <summary>The next pickup to place, or −1 when none is left.</summary>
    public int GetNextPickup() =>
        pickupOnFieldCurrent < pickupsOnField.Count ? pickupsOnField[pickupOnFieldCurrent++] : -1;

    public void AddClaimedPickup(float timestamp, int pickupid, float duration)
    {
        pickupsClaimed.Add(new PickupItem { timestamp = ReplayFunctions.EventTime(timestamp), pickupIndex = pickupid, duration = duration });
        pickupClaimedCurrent++;
    }

    /// <summary>Fires, in list order, every claim whose time lies strictly before <paramref name="timestamp"/>.</summary>
    public void UpdateClaimedPickups(float timestamp)
    {
        while (pickupClaimedCurrent < pickupsClaimed.Count && timestamp > pickupsClaimed[pickupClaimedCurrent].timestamp)
        {
            var claim = pickupsClaimed[pickupClaimedCurrent];
            applyClaimedPickup(claim.pickupIndex, claim.duration);
            pickupClaimedCurrent++;
        }
    }

    public void Update(float timestamp) => UpdateClaimedPickups(timestamp);

    public void Reset()
    {
        pickupOnFieldCurrent = 0;
        pickupClaimedCurrent = 0;
    }

    /// <summary>Version, the pickups on the field as an 8-bit list, the claim count, then the claims' times and per claim index (byte) and duration.</summary>
    public void Write(BinaryWriter writer)
    {
        writer.Write((ushort)VERSION);
        ReplayFunctions.WriteUInt8List(writer, pickupsOnField);
        if (!ReplayFunctions.WriteTimedCount(writer, pickupsClaimed, static claim => claim.timestamp)) return;
        foreach (var claim in pickupsClaimed)
        {
            writer.Write(checked((byte)claim.pickupIndex));
            writer.Write(claim.duration);
        }
    }

    public void Read(BinaryReader reader)
    {
        ReplayFunctions.ReadVersion(reader, VERSION, "pickup");
        ReplayFunctions.ReadUInt8List(reader, pickupsOnField);
        int count = ReplayFunctions.ReadCount(reader, 5);
        if (count == 0) return;
        var times = ReplayFunctions.DecodeTimestamps(reader, count);
        var read = new List<PickupItem>(count);
        for (int i = 0; i < count; i++)
            read.Add(new PickupItem { timestamp = times[i], pickupIndex = reader.ReadByte(), duration = reader.ReadSingle() });
        pickupsClaimed = read;
    }
}
