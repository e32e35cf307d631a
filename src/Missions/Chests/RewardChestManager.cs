namespace Brimlo.Missions;

/// <summary>Holds the daily chest and the tiered chests for the whole process.</summary>
public sealed class RewardChestManager
{
    private static RewardChestManager? _instance;

    /// <summary>The one manager, made on first use.</summary>
    public static RewardChestManager instance => _instance ??= new RewardChestManager();

    public static event Action<RewardChest>? onChestAdded;
    public static event Action<RewardChest>? onChestRemoved;

    public RewardChest dailyChest { get; private set; } = new(0);

    /// <summary>The tiered chests in the order they were added.</summary>
    public List<RewardChest> chests { get; } = new();

    private RewardChestManager() { }

    public void AddChest(RewardChest chest)
    {
        chests.Add(chest);
        onChestAdded?.Invoke(chest);
    }

    /// <summary>Removes the chest's first occurrence; the event is raised whether or not it was there.</summary>
    public void RemoveChest(RewardChest chest)
    {
        chests.Remove(chest);
        onChestRemoved?.Invoke(chest);
    }

    /// <summary>Tiered chests whose countdown has not started.</summary>
    public int GetUntimedChestsCount() =>
        chests.Count(c => c.status is not (RewardChest.Status.CountingDown or RewardChest.Status.ReadyToOpen));

    /// <summary>Writes the daily chest's record, the count of tiered chests and their records.</summary>
    public void Save(BinaryWriter w)
    {
        dailyChest.Save(w);
        w.Write(chests.Count);
        foreach (var chest in chests) chest.Save(w);
    }

    /// <summary>
    /// Replaces the chests with the record's: the list is emptied without events, a new daily chest is read and
    /// each tiered chest is added with <see cref="AddChest"/>. A cut-short record ends with the reader's
    /// end-of-data error; chests read before it stay. The versions do not change the record.
    /// </summary>
    public void Load(BinaryReader r, int minorVersion, int majorVersion)
    {
        chests.Clear();
        dailyChest = RewardChest.Read(r);
        int count = r.ReadInt32();
        for (int i = 0; i < count; i++) AddChest(RewardChest.Read(r));
    }

    /// <summary>Starts over with a fresh manager and no event handlers (tests).</summary>
    internal static void ResetForTests()
    {
        _instance = null;
        onChestAdded = null;
        onChestRemoved = null;
    }
}
