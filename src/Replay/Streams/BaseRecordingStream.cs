using System.Runtime.InteropServices;

namespace Brimlo.Replay;

/// <summary>
/// One recorded object. A stream keeps the segments of replay frames in which it recorded (start, stop
/// exclusive), stores frames for those only, and plays back only inside them. Its timestamps are the
/// replay's, taken segment by segment; its record begins with the segment list.
/// </summary>
public class BaseRecordingStream
{
    public enum FrameInterpolationState
    {
        BEFORE_PLAYBACK = 0,
        DURING_PLAYBACK = 1,
        AFTER_PLAYBACK = 2,
    }

    /// <summary>The base of each stream kind's frame record.</summary>
    public class Frame { }

    /// <summary>The recorded frames of all segments, one after another.</summary>
    public List<Frame> frames = null!;

    protected BaseReplay controller = null!;
    private int firstTimeStampIdx = -1;
    private int lastTimeStampIdx = -1;

    /// <summary>Closed segments as pairs (start, stop exclusive) of replay frame indices, in recording order.</summary>
    protected List<int> startStopFrames = new();

    public bool bReturnPhysics = true;
    public bool bIgnoreResults;
    public bool bPlaybackAllowed = true;
    private FrameInterpolationState lastFrameInterpolationState = FrameInterpolationState.BEFORE_PLAYBACK;
    public bool bFirstFrameSet, bLastFrameSet;

    public Action? OnStartedPlayback, OnFinishedPlayback, OnStarted, OnFinished;

    public bool bRecordingActive { get; private set; }

    public IReadOnlyList<int> Segments => startStopFrames;

    public FrameInterpolationState PlaybackState => lastFrameInterpolationState;

    public void SetRecordingController(BaseReplay controller) => this.controller = controller;

    public void StartRecording() => bRecordingActive = true;

    /// <summary>Closes the open segment and stops recording.</summary>
    public void EndRecording()
    {
        if (firstTimeStampIdx != -1 && lastTimeStampIdx != -1)
        {
            startStopFrames.Add(firstTimeStampIdx);
            startStopFrames.Add(lastTimeStampIdx);
        }
        firstTimeStampIdx = -1;
        lastTimeStampIdx = -1;
        bRecordingActive = false;
    }

    /// <summary>Segment bookkeeping; every subclass calls it first and then appends exactly one frame.</summary>
    public virtual void RecordFrame()
    {
        if (firstTimeStampIdx == -1) firstTimeStampIdx = controller.frameCount - 1;
        lastTimeStampIdx = controller.frameCount;
    }

    public virtual void StartedPlayback() => OnStartedPlayback?.Invoke();

    /// <summary>Applies the state between two frames; the argument is not clamped (it passes 1 when playback lags).</summary>
    public virtual void Interpolate(Frame fr1_, Frame fr2_, float interpolation, float frametime) { }

    public virtual void FinishedPlayback() => OnFinishedPlayback?.Invoke();

    public virtual void ReturnPhysics() { }

    public virtual void Read(BinaryReader reader) { }

    public virtual void Write(BinaryWriter writer) { }

    /// <summary>Plays the replay's current frame.</summary>
    public void PlayFrame()
    {
        if (!bPlaybackAllowed)
        {
            bFirstFrameSet = true;
            bLastFrameSet = true;
            return;
        }
        int f = controller.GetCurrentFrameIter();
        int sum = 0;
        var list = startStopFrames;
        for (int k = 0; k < list.Count - 1; k++)
        {
            if (list[k] <= f && f < list[k + 1])
            {
                if ((k & 1) == 0)
                {
                    firstTimeStampIdx = list[k];
                    lastTimeStampIdx = list[k + 1];
                }
                else
                {
                    firstTimeStampIdx = -1;
                    lastTimeStampIdx = -1;
                }
                break;
            }
            if ((k & 1) == 0) sum += list[k + 1] - list[k];
        }

        if (list.Count == 0)
        {
            bFirstFrameSet = true;
            bLastFrameSet = true;
        }
        else
        {
            bFirstFrameSet = f >= list[0];
            bLastFrameSet = f >= list[^1] - 1;
        }
        if (firstTimeStampIdx == -1 || lastTimeStampIdx == -1) return;

        if (f < firstTimeStampIdx)
        {
            lastFrameInterpolationState = FrameInterpolationState.BEFORE_PLAYBACK;
            return;
        }
        if (f < lastTimeStampIdx - 1)
        {
            if (lastFrameInterpolationState != FrameInterpolationState.DURING_PLAYBACK)
            {
                OnStarted?.Invoke();
                if (bFirstFrameSet) StartedPlayback();
                lastFrameInterpolationState = FrameInterpolationState.DURING_PLAYBACK;
            }
            var times = controller.frameTimestamps;
            float tf = times[f];
            float frametime = times[f + 1] - tf;
            if (frametime > float.Epsilon && !bIgnoreResults)
            {
                int j = f - firstTimeStampIdx + sum;
                Interpolate(frames[j], frames[j + 1], (controller.ElapsedTime - tf) / frametime, frametime);
            }
        }
        else if (lastFrameInterpolationState != FrameInterpolationState.AFTER_PLAYBACK)
        {
            OnFinished?.Invoke();
            if (bLastFrameSet) FinishedPlayback();
            lastFrameInterpolationState = FrameInterpolationState.AFTER_PLAYBACK;
        }
    }

    /// <summary>The replay timestamps of the stream's segments, in segment order.</summary>
    public float[] GetLocalTimestamps()
    {
        int n = 0;
        for (int k = 0; k + 1 < startStopFrames.Count; k += 2) n += startStopFrames[k + 1] - startStopFrames[k];
        var local = new float[n];
        int at = 0;
        for (int k = 0; k + 1 < startStopFrames.Count; k += 2)
            for (int i = startStopFrames[k]; i < startStopFrames[k + 1]; i++)
                local[at++] = controller.frameTimestamps[i];
        return local;
    }

    /// <summary>Writes the segment list and gives the stream's frame count and timestamps.</summary>
    public void WriteTimeStamps(BinaryWriter writer, out int frameCount, out float[] timestamps)
    {
        ReplayFunctions.WriteUInt16List(writer, startStopFrames);
        timestamps = GetLocalTimestamps();
        frameCount = timestamps.Length;
    }

    /// <summary>
    /// Reads the segment list into <see cref="startStopFrames"/> (replacing it) and gives the frame count and timestamps from
    /// the replay timestamps already read. Segments that are not ordered pairs inside the replay's frames are
    /// refused, so playback can never index outside the recorded data.
    /// </summary>
    public void ReadTimeStamps(BinaryReader reader, out int frameCount, out float[] timestamps)
    {
        ReadSegments(reader);
        timestamps = GetLocalTimestamps();
        frameCount = timestamps.Length;
    }

    /// <summary>
    /// Reads the segment list as <see cref="ReadTimeStamps"/> does and gives the stream's timestamps: a view of the
    /// replay's own timestamps when the stream recorded one segment, else a copy. The view holds while the
    /// replay's timestamps stay as they are.
    /// </summary>
    internal ReadOnlySpan<float> ReadSegments(BinaryReader reader)
    {
        var read = new List<int>();
        ReplayFunctions.ReadUInt16List(reader, read);
        if ((read.Count & 1) != 0) throw new InvalidDataException($"A stream's segment list has an odd count, {read.Count}.");
        int previous = 0;
        for (int k = 0; k < read.Count; k += 2)
        {
            if (read[k] < previous || read[k + 1] <= read[k] || read[k + 1] > controller.frameTimestamps.Count)
                throw new InvalidDataException($"A stream's segment ({read[k]}, {read[k + 1]}) lies outside the replay's {controller.frameTimestamps.Count} frames or out of order.");
            previous = read[k + 1];
        }
        startStopFrames.Clear();
        startStopFrames.AddRange(read);
        if (read.Count == 2) return CollectionsMarshal.AsSpan(controller.frameTimestamps)[read[0]..read[1]];
        return GetLocalTimestamps();
    }
}
