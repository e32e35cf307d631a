namespace Brimlo.Replay.Tests;

public class ClockTests : WorldTest
{
    /// <summary>A stream whose frames are their own local index and that logs what playback does to it.</summary>
    private sealed class ProbeStream : BaseRecordingStream
    {
        public sealed class IndexFrame : Frame { public int index; }

        public readonly List<string> Log = new();
        public float LastArgument = float.NaN;

        public ProbeStream(List<string>? shared = null)
        {
            frames = new List<Frame>();
            if (shared != null) Log = shared;
            OnStarted = () => Log.Add("started");
            OnFinished = () => Log.Add("finished");
        }

        public override void RecordFrame()
        {
            base.RecordFrame();
            frames.Add(new IndexFrame { index = frames.Count });
        }

        public override void StartedPlayback() { base.StartedPlayback(); Log.Add("startedPlayback"); }
        public override void FinishedPlayback() { base.FinishedPlayback(); Log.Add("finishedPlayback"); }

        public override void Interpolate(Frame a, Frame b, float t, float frametime)
        {
            LastArgument = t;
            Log.Add($"{((IndexFrame)a).index}-{((IndexFrame)b).index}");
        }
    }

    [Theory]
    [InlineData(60, 6, 7)]
    [InlineData(30, 3, 4)]
    [InlineData(5, 1, 1)]
    public void FramesAreRecordedOnTheFirstEngineFramePastATenthOfASecond(int fps, int minApart, int maxApart)
    {
        var replay = new SceneReplay();
        var stream = new ProbeStream();
        replay.AddRecorder(stream);
        stream.StartRecording();
        replay.Record();
        replay.Start(0);
        var recordedAt = new List<int>();
        replay.OnAfterRecordFrame(() => recordedAt.Add(Brimlo.Engine.Time.FrameCount));
        Run(replay, 1f / fps, fps * 3);
        Assert.Equal(1, recordedAt[0]);   // the first update records at once
        for (int i = 1; i < recordedAt.Count; i++)
            Assert.InRange(recordedAt[i] - recordedAt[i - 1], minApart, maxApart);
        for (int i = 1; i < replay.frameTimestamps.Count; i++)
            Assert.True(replay.frameTimestamps[i] - replay.frameTimestamps[i - 1] >= 0.1f - 1e-5f);
        Assert.Equal(replay.frameCount, stream.frames.Count);
    }

    /// <summary>Sixteen replay frames a tenth of a second apart; the stream records frames 3 to 7 and 12 to 14.</summary>
    private static (SceneReplay, ProbeStream) TwoSegments()
    {
        var replay = new SceneReplay();
        var stream = new ProbeStream();
        replay.AddRecorder(stream);
        replay.Record();
        replay.Start(0);
        for (int f = 0; f < 16; f++)
        {
            if (f == 3 || f == 12) stream.StartRecording();
            if (f == 8 || f == 15) stream.EndRecording();
            replay.RecordFrame();
            Frame(0.1f);
        }
        replay.Stop();
        return (replay, stream);
    }

    [Fact]
    public void StreamSegmentsPlayOnlyInsideThemselves()
    {
        var (replay, stream) = TwoSegments();
        Assert.Equal([3, 8, 12, 15], stream.Segments);
        Assert.Equal(8, stream.frames.Count);

        replay.Reset();
        replay.Play();
        replay.Start(0);
        var byFrame = new Dictionary<int, string>();
        for (int i = 0; i < 20; i++)
        {
            Frame(0.1f);
            stream.Log.Clear();
            replay.Update();
            byFrame.TryAdd(replay.GetCurrentFrameIter(), string.Join(",", stream.Log));
        }
        Assert.Equal("", byFrame[2]);
        Assert.Equal("started,startedPlayback,0-1", byFrame[3]);
        Assert.Equal("3-4", byFrame[6]);
        Assert.Equal("finished", byFrame[7]);         // the end of a segment, not of the stream
        Assert.Equal("", byFrame[9]);                 // a gap
        Assert.Equal("started,startedPlayback,5-6", byFrame[12]);
        Assert.Equal("6-7", byFrame[13]);
        Assert.Equal("finished,finishedPlayback", byFrame[14]);
        Assert.Equal("", byFrame[15]);
    }

    [Fact]
    public void PlaybackCompleteFiresOnceWhenEveryStreamHasEnded()
    {
        var (replay, stream) = TwoSegments();
        var silent = new ProbeStream { bPlaybackAllowed = false };
        replay.AddRecorder(silent);
        int complete = 0, completedAt = -1;
        replay.OnAfterPlaybackComplete(() => { complete++; completedAt = replay.GetCurrentFrameIter(); });
        replay.Reset();
        replay.Play();
        replay.Start(0);
        Run(replay, 0.1f, 30);
        Assert.Equal(1, complete);
        Assert.Equal(14, completedAt);
        Assert.True(silent.bLastFrameSet);
        Assert.Empty(silent.Log);

        var empty = new SceneReplay();
        int fired = 0;
        empty.OnAfterPlaybackComplete(() => fired++);
        empty.Play();
        empty.Start(0);
        Run(empty, 0.1f, 3);
        Assert.Equal(1, fired);   // with no streams, on the first played frame
    }

    [Fact]
    public void EventsNotedBeforeTheClockStartsLieAtTheStartAndFireOnPlayback()
    {
        var fired = new List<string>();
        var replay = new SceneReplay();
        replay.AddFxRecordingSystem((type, _, _) => fired.Add($"fx {type}"));
        replay.AddPickupRecordingSystem((index, _) => fired.Add($"pickup {index}"));
        replay.Record();
        replay.AddFxItem(4, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        replay.AddClaimedPickup(2, 1f);
        replay.Start(0);
        Run(replay, 0.1f, 5);
        replay.AddFxItem(5, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        Run(replay, 0.1f, 5);
        replay.Stop();
        Assert.Equal([0f, 0f], new[] { replay.FxSystem!.items[0].timestamp, replay.PickupSystem!.pickupsClaimed[0].timestamp });

        var back = new SceneReplay();
        back.AddFxRecordingSystem((type, _, _) => fired.Add($"fx {type}"));
        back.AddPickupRecordingSystem((index, _) => fired.Add($"pickup {index}"));
        Assert.True(back.LoadDataFromMemory(replay.SaveDataToMemory(), false));
        back.Play();
        back.Start(0);
        Run(back, 0.1f, 1);
        back.UpdateClaimedPickups();
        Assert.Equal(["fx 4", "pickup 2"], fired);
        Run(back, 0.1f, 10);
        Assert.Equal(["fx 4", "pickup 2", "fx 5"], fired);
    }

    [Fact]
    public void PlaybackAheadOfTheClockCatchesUpOneFramePerUpdate()
    {
        var (replay, stream) = TwoSegments();
        replay.Reset();
        replay.Play();
        replay.Start(2);
        var frames = new List<int>();
        for (int i = 0; i < 8; i++)
        {
            Frame(0f);
            replay.Update();
            frames.Add(replay.GetCurrentFrameIter());
            if (replay.GetCurrentFrameIter() is >= 3 and < 7) Assert.True(stream.LastArgument > 1f);
        }
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8], frames);
    }

    [Fact]
    public void IgnoredResultsKeepTheBookkeepingButApplyNothing()
    {
        var (replay, stream) = TwoSegments();
        stream.bIgnoreResults = true;
        replay.Reset();
        replay.Play();
        replay.Start(0);
        Run(replay, 0.1f, 20);
        Assert.Equal(["started", "startedPlayback", "finished", "started", "startedPlayback", "finished", "finishedPlayback"], stream.Log);
    }

    [Fact]
    public void TimestampsBlockAndTimeSinceLastFrame()
    {
        var replay = new SceneReplay();
        replay.Record();
        replay.Start(0);
        Assert.Equal(0f, replay.TimeSinceLastFrame());
        for (int i = 0; i < 3; i++) { replay.RecordFrame(); Frame(0.1f); }
        Assert.Equal(0.1f, replay.TimeSinceLastFrame(), 1e-4f);

        var bytes = replay.SaveDataToMemory()!;
        var back = new SceneReplay { ReadExtraData = null };
        Assert.True(back.LoadDataFromMemory(bytes, false));
        Assert.Equal(3, back.frameCount);
        for (int i = 0; i < 3; i++) Assert.Equal(replay.frameTimestamps[i], back.frameTimestamps[i], 0.2f / 65535 + 1e-6f);
        Assert.True(back.LoadDataFromMemory(bytes, false));
        Assert.Equal(3, back.frameCount);
        Assert.Equal(6, back.frameTimestamps.Count);
    }

    [Fact]
    public void RecordingStopsAtTheLargestFrameCountSoTheReplayStillSaves()
    {
        var replay = new SceneReplay();
        replay.Record();
        replay.Start(0);
        for (int i = 0; i < BaseReplay.MaxFrames + 10; i++) replay.RecordFrame();
        Assert.Equal(BaseReplay.MaxFrames, replay.frameCount);
        Assert.NotNull(replay.SaveDataToMemory());
    }

    [Fact]
    public void ResetRewindsTheClockButKeepsTheRecording()
    {
        var (replay, stream) = TwoSegments();
        replay.Reset();
        Assert.False(replay.Active);
        Assert.True(float.IsNaN(replay.timestampAtStart));
        Assert.Equal(0, replay.GetCurrentFrameIter());
        Assert.Equal(16, replay.frameCount);
        Assert.Equal(8, stream.frames.Count);
        replay.Start(0);
        replay.Stop();
        Assert.Equal(BaseReplay.State.NONE, replay.CurrentState);
        Assert.False(replay.Active);
    }
}
