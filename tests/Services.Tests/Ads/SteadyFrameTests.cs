/*
 * Guards against memory allocated per frame, during a run with quality sampling and while an
 * interstitial is on screen. Each test starts its scene, runs 60 frames to get first-use
 * allocations out of the way, then lets AssertNoAllocation measure every following frame on the
 * current thread.
 */
using Brimlo.Services.Quality;
using Brimlo.Services.Tests.Support;

namespace Brimlo.Services.Tests.Ads;

public sealed class SteadyFrameTests : AdTest
{
    /// <summary>Fails when more than one of <paramref name="frames"/> frames allocated on this thread (one run may
    /// carry a one-off of the runtime's own).</summary>
    private static void AssertNoAllocation(int frames, Action frame)
    {
        // Created with room for 16 entries before measuring starts. Further spikes are not
        // recorded, which cannot change the result because two already fail.
        var spikes = new List<(int Frame, long Bytes)>(16);
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            frame();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes != 0 && spikes.Count < spikes.Capacity) spikes.Add((i, bytes));
        }
        Assert.True(spikes.Count <= 1, "frames that allocated: " + string.Join(", ", spikes.Select(s => $"{s.Frame}:{s.Bytes} B")));
    }

    private void Frame() => ads.Frame();

    [Fact]
    public void A_run_with_quality_sampling_and_the_ad_layer_started_allocates_nothing_per_frame()
    {
        ads.Pacing().Started();
        QualityManager.Create();
        // Turns sampling on, so its work is part of the measured frames.
        QualityManager.instance!.processFramerate = true;
        for (int i = 0; i < 60; i++) Frame();
        AssertNoAllocation(400, Frame); // more than one five-second window
    }

    [Fact]
    public void An_interstitial_on_screen_allocates_nothing_per_frame_while_it_counts_down_and_draws()
    {
        // Attaches the renderer to the world so that drawing the ad is measured too.
        Brimlo.Engine.Rendering.Renderer.Attach(Brimlo.Engine.World.Current);
        // A long countdown, so that it is still running while the frames are measured.
        ads.Script.InterstitialSeconds = 30;
        ads.Pacing().Started();
        ads.RunEnds();
        for (int i = 0; i < 60; i++) Frame();
        // Without an ad on screen the measurement would pass while proving nothing.
        Assert.NotNull(ads.Sdk.Showing);
        AssertNoAllocation(200, Frame);
    }
}
