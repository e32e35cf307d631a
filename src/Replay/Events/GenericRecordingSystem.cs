namespace Brimlo.Replay;

/// <summary>Timed events of any kind a game defines; on playback each fires once the replay time has passed it.</summary>
public class GenericRecordingSystem<T>
{
    public const int VERSION = 1;

    public struct GenericItem
    {
        public float timestamp;
        public T data;
    }

    public List<GenericItem> items = new(20);
    private int current;
    private readonly Action<T>? result;
    private readonly Func<BinaryReader, T>? onRead;
    private readonly Action<BinaryWriter, T>? onWrite;
    private readonly Action<BinaryReader, GenericRecordingSystem<T>>? onReadList;
    private readonly Action<BinaryWriter, GenericRecordingSystem<T>>? onWriteList;

    public GenericRecordingSystem(Action<T>? result, Func<BinaryReader, T>? onRead, Action<BinaryWriter, T>? onWrite)
        : this(result, onRead, onWrite, null, null) { }

    public GenericRecordingSystem(Action<T>? result, Func<BinaryReader, T>? onRead, Action<BinaryWriter, T>? onWrite,
        Action<BinaryReader, GenericRecordingSystem<T>>? onReadList, Action<BinaryWriter, GenericRecordingSystem<T>>? onWriteList)
    {
        this.result = result;
        this.onRead = onRead;
        this.onWrite = onWrite;
        this.onReadList = onReadList;
        this.onWriteList = onWriteList;
    }

    /// <summary>True while items remain to fire.</summary>
    public bool active => current < items.Count;

    public void AddItem(float timestamp, T data)
    {
        items.Add(new GenericItem { timestamp = ReplayFunctions.EventTime(timestamp), data = data });
        current++;
    }

    /// <summary>Fires, in list order, every item whose time lies strictly before <paramref name="timestamp"/>.</summary>
    public void Update(float timestamp)
    {
        while (current < items.Count && timestamp > items[current].timestamp)
        {
            result?.Invoke(items[current].data);
            current++;
        }
    }

    public void Reset() => current = 0;

    public List<T> GetItems()
    {
        var values = new List<T>(items.Count);
        foreach (var item in items) values.Add(item.data);
        return values;
    }

    public void Write(BinaryWriter writer)
    {
        writer.Write((ushort)VERSION);
        if (!ReplayFunctions.WriteTimedCount(writer, items, static item => item.timestamp)) return;
        if (onWrite != null)
            foreach (var item in items) onWrite(writer, item.data);
        onWriteList?.Invoke(writer, this);
    }

    public void Read(BinaryReader reader)
    {
        ReplayFunctions.ReadVersion(reader, VERSION, "event");
        int count = ReplayFunctions.ReadCount(reader, 0);
        if (count == 0) return;
        if (onRead == null) throw new InvalidOperationException("An event system cannot read its items without a reader of their values.");
        var times = ReplayFunctions.DecodeTimestamps(reader, count);
        var read = new List<GenericItem>(count);
        for (int i = 0; i < count; i++) read.Add(new GenericItem { timestamp = times[i], data = onRead(reader) });
        items = read;
        onReadList?.Invoke(reader, this);
    }
}
