namespace Brimlo.Engine.Platform;

/// <summary>
/// The frame loop both hosts share: the world is attached to the platform, then each frame the host prepares it
/// (reads its window, may end the run), begins drawing, the world steps one frame of the host's clock, and the
/// host finishes the frame; after the last frame the world hears it is quitting and the preferences are saved.
/// The hosts differ only in their clock, input, drawing and audio.
/// </summary>
public abstract class HostLoop
{
    /// <summary>Seconds of one frame at the target frame rate (a frame of 60 per second when it is unlimited).</summary>
    public static float TargetFrameSeconds => Time.TargetFrameRate > 0 ? 1f / Time.TargetFrameRate : 1f / 60f;

    /// <summary>Runs the current world for <paramref name="frames"/> frames, or until the host ends the run when
    /// null. Answers whether all of them ran.</summary>
    protected bool RunFrames(int? frames)
    {
        var world = EngineLoop.Attach(World.Current);
        var finished = frames is 0;
        for (var frame = 1; !finished; frame++)
        {
            if (!BeginFrame(world, frame)) break;
            world.Step(StepSeconds(frame, fixedFrames: frames is not null));
            // A quit the run asked for ends it after this frame, like the last of a counted run.
            var last = (frames is { } n && frame >= n) || EngineLoop.QuitRequested;
            EndFrame(frame, last);
            finished = last;
        }
        EngineLoop.Quit(world);
        return finished || frames is null;
    }

    /// <summary>Prepares a frame (window events, screen size, pause) and starts drawing; false ends the run.</summary>
    protected abstract bool BeginFrame(World world, int frame);

    /// <summary>The seconds the frame steps: a counted run steps a fixed frame, so it shows the same on every machine.</summary>
    protected abstract float StepSeconds(int frame, bool fixedFrames);

    /// <summary>Finishes the frame's drawing (and, on the last frame of a counted run, what comes with it).</summary>
    protected abstract void EndFrame(int frame, bool last);
}
