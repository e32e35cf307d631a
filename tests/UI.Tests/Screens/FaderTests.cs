/*
 * Checks the fader's timing, its overlay, the order of its callbacks and its effect on the
 * listener volume. The constructor puts a Fader over the whole canvas; the tests start fades on it
 * and step frames until the callback comes or enough frames have passed. Volume and the sound
 * switch are static, so the constructor and Dispose set the volume to 1, and Dispose also restores
 * the switch.
 */
using Brimlo.Engine;
using Brimlo.Engine.Audio;
using Brimlo.Engine.Toolkit;
using Brimlo.Foundation.Host;
using Brimlo.UI.Building;
using Brimlo.UI.Screens;
using Brimlo.UI.Testing;

namespace Brimlo.UI.Tests.Screens;

[Collection(UICollection.Name)]
public class FaderTests : IDisposable
{
    private readonly ScreenScript s = new();
    private readonly Fader fader;
    private readonly Func<bool?> previousSound = GameServices.audioManagerSoundEnabled;

    public FaderTests()
    {
        var o = UINode.NewRect("Fader", s.Canvas.Transform).SceneObject;
        ((RectTransform)o.Transform).Stretch();
        // The image is added first, so it is already on the object when the fader is added.
        o.AddComponent<Image>();
        fader = o.AddComponent<Fader>();
        AudioListener.Volume = 1;
    }

    public void Dispose()
    {
        GameServices.audioManagerSoundEnabled = previousSound;
        AudioListener.Volume = 1;
        s.Dispose();
    }

    /// <summary>
    /// The step count is the duration times the frame rate, rounded up: 0.15 s at 30 fps is 4.5, so
    /// 5. At 10 fps each frame counts as 1/30 s, so 0.25 s takes 8 steps, as at 30 fps.
    /// </summary>
    [Theory]
    [InlineData(60, 0.15f, 9)]
    [InlineData(60, 0.25f, 15)]
    [InlineData(30, 0.15f, 5)]
    [InlineData(30, 0.25f, 8)]
    [InlineData(10, 0.25f, 8)] // long frames advance 1/30 s only
    public void A_fade_out_takes_its_steps_in_real_time_and_calls_back_on_the_fourth_frame_after_the_last(int fps, float seconds, int steps)
    {
        int frames = 0, calledAt = -1;
        s.Frames(1, 1f / fps); // the call comes within a frame of that rate
        Time.TimeScale = 0; // real time: a paused game still fades
        fader.FadeOut(seconds, false, false, () => calledAt = frames);
        int stepsAtCall = fader.Steps;
        // The counter goes up before the frame runs, so the callback records the number of the
        // frame it runs in. The limit of 100 ends the loop if no callback comes.
        while (calledAt < 0 && frames < 100) { frames++; s.Frames(1, 1f / fps); }
        Assert.Equal(1, stepsAtCall); // the first step runs within the call
        Assert.Equal(steps, fader.Steps);
        // The first step happens in the call, so the last one falls on frame steps - 1. With 9
        // steps the callback is due on frame 12.
        Assert.Equal(steps - 1 + 4, calledAt);
        Assert.Equal(1, fader.Overlay!.Color.A);
        Assert.True(fader.Overlay.Enabled);
    }

    [Fact]
    public void A_fade_in_stays_covered_three_frames_then_clears_and_calls_back_the_frame_after_its_last_step()
    {
        var levels = new List<float>();
        bool done = false;
        fader.FadeIn(0.15f, false, false, () => done = true);
        levels.Add(fader.Overlay!.Color.A);
        // A disabled overlay is recorded as 0, since its stored colour no longer shows on screen.
        while (!done && levels.Count < 100) { s.Frames(); levels.Add(fader.Overlay.Enabled ? fader.Overlay.Color.A : 0); }
        Assert.Equal([1f, 1f, 1f], levels.Take(3));
        Assert.Equal(9, fader.Steps);
        Assert.Equal(3 + 9 + 1, levels.Count); // the call's frame, 2 covered, 9 steps... and the completing frame
        Assert.False(fader.Overlay.Enabled);
    }

    [Fact]
    public void A_new_fade_ends_the_running_one_which_calls_back_first()
    {
        var order = new List<string>();
        fader.FadeIn(0.25f, false, false, () => order.Add("in done"));
        s.Frames(5);
        fader.FadeOut(0.15f, false, false, () => order.Add("out done"));
        // The first callback must already have run when FadeOut returns, before another frame,
        // while fadeInProgress belongs to the new fade.
        Assert.Equal(["in done"], order);
        Assert.True(fader.fadeInProgress);
        s.Frames(20);
        Assert.Equal(["in done", "out done"], order);
    }

    [Theory]
    [InlineData(true, 0f, 1f)]
    [InlineData(false, 0f, 0f)] // the switch off: only the fade-in's start touches the volume
    public void The_volume_follows_the_fade_only_with_the_sound_switch_on(bool soundOn, float atStart, float atEnd)
    {
        GameServices.audioManagerSoundEnabled = () => soundOn;
        fader.FadeIn(0.25f, true, false, null);
        Assert.Equal(atStart, AudioListener.Volume);
        // At 60 fps a fade-in of 0.25 s needs 2 covered frames, 15 steps and a completing frame,
        // 18 in all, so 25 frames are enough.
        s.Frames(25);
        Assert.Equal(atEnd, AudioListener.Volume, 3);
        if (!soundOn) return;
        fader.FadeOut(0.25f, true, false, null);
        s.Frames(25);
        Assert.Equal(0, AudioListener.Volume, 3);
    }

    [Fact]
    public void Without_the_game_audio_manager_only_the_sound_fade_in_mutes()
    {
        // Null is a third answer besides on and off. The fade-out then leaves the volume at 1,
        // while the fade-in sets it to 0 at its start and nothing raises it again.
        GameServices.audioManagerSoundEnabled = () => null;
        fader.FadeOut(0.15f, true, false, null);
        s.Frames(20);
        Assert.Equal(1, AudioListener.Volume);
        fader.FadeIn(0.15f, true, false, null);
        s.Frames(20);
        Assert.Equal(0, AudioListener.Volume);
    }
}
