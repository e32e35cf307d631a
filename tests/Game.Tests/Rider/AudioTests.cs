/*
 * Tests the game's sound: the pool of sources, the manager that picks and scales effects, the
 * music with its fades and saved switches, and the tables of clips. A test usually makes the pool
 * first, then a manager with its own or the full table, plays something, and reads the pool's
 * slots, where nextIndex tells how many were taken. Time scale, listener volume, preferences and
 * the singletons are shared by the process, so the constructor and Dispose put them back. Time
 * passes only through Frame.
 */
using Brimlo.Engine;
using Brimlo.Engine.Audio;
using Brimlo.Engine.Content;
using Brimlo.Engine.Platform;
using Brimlo.Game.Rider.Audio;
using Brimlo.Game.Run;
using Brimlo.Game.Tests.Run;
using Brimlo.Game.Track;

namespace Brimlo.Game.Tests.Rider;

[Collection(GameHostCollection.Name)]
public sealed class AudioTests : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "brimlo-audio-tests", Guid.NewGuid().ToString("N"));

    public AudioTests()
    {
        World.Reset();
        // The folder has to be switched before the preferences are reloaded; otherwise the tests
        // would start from the player's own settings.
        DataFolders.Override(data);
        Prefs.Reload();
        AudioManager.ResetForTests();
        Time.TimeScale = 1;
        AudioListener.Volume = 1;
    }

    public void Dispose()
    {
        World.Reset();
        Time.TimeScale = 1;
        AudioListener.Volume = 1;
        // The real folder comes back before the reload, and the temporary one is deleted last,
        // when the preferences no longer point to it.
        DataFolders.Override(null);
        Prefs.Reload();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    /// <summary>
    /// Twenty seconds of silence outlast the frames a test steps, so a slot does not fall free
    /// because its clip ended.
    /// </summary>
    private static AudioClip Long(string name) => new(name, new float[AudioClip.DefaultSampleRate * 20]);

    private static AudioSourcePool Pool() => new SceneObject("Pool").AddComponent<AudioSourcePool>();

    private static AudioManager Manager(params SoundEffect[] effects)
    {
        var o = new SceneObject("Audio");
        new SceneObject("Music", o.Transform).AddComponent<AudioSource>();
        // The object is inactive while the manager is added, so the effects are already in place
        // when it wakes. The music source is a child made beforehand for the same reason.
        o.SetActive(false);
        var m = o.AddComponent<AudioManager>();
        m.soundEffects = effects;
        o.SetActive(true);
        return m;
    }

    private static void Frame(int n = 1) => World.Current.Step(1f / 60f, n);

    [Fact]
    public void A_full_pool_of_important_sounds_drops_an_ordinary_one_but_not_an_important_one()
    {
        var pool = Pool();
        Assert.Equal(16, pool.sources.Length);
        Assert.Equal(Enumerable.Range(0, 16).Select(i => "Source_" + i), pool.sources.Select(s => s.source.SceneObject.Name));
        var important = Long("important");
        // Sixteen plays fill the sixteen slots once, and the index wraps round to 0.
        for (var i = 0; i < 16; i++) pool.Play(important, default, 1, 1, false, false, null, true, true, 10, 50);
        Assert.Equal(0, pool.nextIndex);

        pool.Play(Long("ordinary"), default, 1, 1, false, false, null, true, false, 10, 50);
        // The dropped sound still moves the index on, so the next one tries slot 1 and not slot 0
        // again.
        Assert.Equal(1, pool.nextIndex);
        Assert.All(pool.sources, s => Assert.Same(important, s.source.Clip));

        var urgent = Long("urgent");
        pool.Play(urgent, default, 1, 1, false, false, null, true, true, 10, 50);
        // An important sound may replace another important one, and it does so in the slot whose
        // turn it is.
        Assert.Same(urgent, pool.sources[1].source.Clip);
        Assert.Equal(127, pool.sources[1].source.Priority);
        Assert.Equal(2, pool.nextIndex);
    }

    [Fact]
    public void Time_scaled_sounds_play_at_the_time_scale_and_follow_it_each_frame()
    {
        var pool = Pool();
        Time.TimeScale = 0.1f;
        pool.Play(Long("scaled"), default, 1, 2, false, false, null, true, false, 10, 50);
        pool.Play(Long("plain"), default, 1, 2, false, false, null, false, false, 10, 50);
        // The pitch of 2 is multiplied by the time scale: 2 × 0.1 = 0.2. The sound that does not
        // follow the time scale stays at 1.
        Assert.Equal(0.2f, pool.sources[0].source.Pitch, 4);
        Assert.Equal(1f, pool.sources[1].source.Pitch, 4);
        Time.TimeScale = 0.5f;
        Frame();
        // The pitch asked for is remembered, so a new time scale applies to it and not to the last
        // result: 2 × 0.5 = 1.
        Assert.Equal(1f, pool.sources[0].source.Pitch, 4);
        Time.TimeScale = 0;
        Frame();
        Assert.Equal(0f, pool.sources[0].source.Pitch);
    }

    [Fact]
    public void A_second_pool_removes_itself()
    {
        var first = Pool();
        var second = Pool();
        // The second pool is removed in the course of a frame, so it cannot be checked right after
        // it is made.
        Frame();
        Assert.Same(first, AudioSourcePool.instance);
        Assert.False(EngineObject.IsAlive(second));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void Variants_never_repeat_and_the_first_play_never_takes_the_first_clip(int count)
    {
        // Many seeds are tried because a single lucky sequence could hide a repeat.
        for (var seed = 1; seed < 30; seed++)
        {
            GameRandom.Seed(seed);
            var entry = new SoundEffect { clips = Enumerable.Range(0, count).Select(i => Long("v" + i)).ToArray() };
            var last = entry.GetRandomClip();
            // The first clip counts as the last one played before anything has been played. With
            // two clips the order is therefore fixed: second, first, second and so on.
            Assert.NotSame(entry.clips[0], last);
            for (var i = 0; i < 20; i++)
            {
                var next = entry.GetRandomClip();
                Assert.NotSame(last, next);
                last = next;
            }
        }
        // An entry without clips answers null instead of failing on an empty range.
        Assert.Null(new SoundEffect().GetRandomClip());
    }

    [Fact]
    public void Effects_scale_by_their_entry_and_unknown_types_play_nothing()
    {
        var pool = Pool();
        var clip = Long("coin");
        Manager(new SoundEffect { type = AudioManager.SoundType.CoinCollected, clips = [clip], volume = 0.5f, pitch = 2, timeScalePitch = false },
                new SoundEffect { type = AudioManager.SoundType.RingCollect, clips = [] });
        AudioManager.PlaySoundEffect(AudioManager.SoundType.UI_Click);
        AudioManager.PlaySoundEffect(AudioManager.SoundType.HurtMale);
        // Neither type has an entry in this table, so no slot is taken.
        Assert.Equal(0, pool.nextIndex);
        AudioManager.PlaySoundEffect(AudioManager.SoundType.CoinCollected, 1, 0.8f);
        Assert.Same(clip, pool.sources[0].source.Clip);
        // The entry's volume and the caller's are multiplied: 0.5 × 0.8 = 0.4.
        Assert.Equal(0.4f, pool.sources[0].source.Volume, 4);
        // Without a position the sound is flat, equally loud wherever the listener is.
        Assert.Equal(0f, pool.sources[0].source.SpatialBlend);
        // An entry without clips still takes a slot, silently.
        AudioManager.PlaySoundEffect(AudioManager.SoundType.RingCollect);
        Assert.Equal(2, pool.nextIndex);
    }

    [Fact]
    public void The_switches_store_only_off_and_the_sound_switch_acts_only_on_a_change()
    {
        var m = Manager(SoundCatalogue.Create());
        Assert.True(m.soundEnabled && m.musicEnabled);
        // An odd volume serves as a marker: if switching on what is already on did any work, it
        // would be overwritten with 1.
        AudioListener.Volume = 0.3f;
        m.EnableSound(true);
        Assert.Equal(0.3f, AudioListener.Volume);
        Assert.False(Prefs.HasKey(AudioManager.KEY_SOUND_OFF));
        m.ToggleSound();
        // Off is stored as 1 and on as no key at all, so fresh preferences mean that sound is on.
        Assert.Equal((1, 0f), (Prefs.GetInt(AudioManager.KEY_SOUND_OFF), AudioListener.Volume));
        m.ToggleSound();
        Assert.False(Prefs.HasKey(AudioManager.KEY_SOUND_OFF));
        Assert.Equal(1f, AudioListener.Volume);

        m.EnableMusic(false);
        Assert.Equal(1, Prefs.GetInt(AudioManager.KEY_MUSIC_OFF));
        Assert.False(m.music_main!.ActiveSelf);
        // Deleting the key behind the manager's back shows whether a repeated call writes again.
        // The music switch does, unlike the sound switch above.
        Prefs.DeleteKey(AudioManager.KEY_MUSIC_OFF);
        m.EnableMusic(false);
        Assert.Equal(1, Prefs.GetInt(AudioManager.KEY_MUSIC_OFF));
    }

    [Fact]
    public void Stopping_with_music_off_leaves_a_pending_start_which_then_applies_the_off_switch()
    {
        var m = Manager(SoundCatalogue.Create());
        m.musicClip = Long("music");
        m.StartMusic(0.5f);
        m.EnableMusic(false);
        m.StopMusic();
        // Forty frames are about 0.67 seconds, enough for the start delayed by 0.5 to come due.
        Frame(40);
        Assert.False(m.music_main!.ActiveSelf);
        // The clip on the source proves that the pending start did run, although the music object
        // stayed off.
        Assert.Same(m.musicClip, m.musicMainSource!.Clip);

        m.EnableMusic(true);
        m.StartMusic(0.5f);
        m.StopMusic();
        // The source is silenced by hand, so music playing afterwards could only come from a
        // delayed start that StopMusic failed to cancel.
        m.musicMainSource.Stop();
        Frame(40);
        Assert.False(m.isMusicPlaying);
    }

    [Fact]
    public void Two_fades_in_one_frame_both_run_and_the_second_target_wins_in_real_time()
    {
        var m = Manager(SoundCatalogue.Create());
        m.SetMusicVolume(1);
        // With the time scale at 0 a fade that used scaled time would never move. The 45 frames
        // give it 0.75 seconds of real time.
        Time.TimeScale = 0;
        m.FadeMainMusicVolume(0.4f);
        m.FadeMainMusicVolume(0.1f);
        Frame(45);
        // Neither fade cancels the other, yet the volume has to settle on the later target, and
        // the fading flag must be cleared when both are done.
        Assert.Equal(0.1f, m.musicMainSource!.Volume, 4);
        Assert.False(m.fading);
    }

    [Fact]
    public void The_catalogue_covers_every_sound_the_game_plays_and_each_theme_has_a_looping_track()
    {
        var table = SoundCatalogue.Create();
        // Single also fails on a missing or doubled entry, so a new sound type needs exactly one
        // row in the catalogue.
        foreach (var type in Enum.GetValues<AudioManager.SoundType>().Where(t => t != AudioManager.SoundType.None))
            Assert.True(table.Single(e => e.type == type).clips.All(c => c.Length > 0), type.ToString());
        Assert.True(table.Count(e => e.clips.Length > 1) >= 15);
        foreach (var clip in new[] { SoundCatalogue.BoardRoll, SoundCatalogue.Wind, SoundCatalogue.Fire, SoundCatalogue.RiderScream, SoundCatalogue.Boost, SoundCatalogue.Progress })
            Assert.True(clip.Length > 0.3f);

        var names = LevelDatabase.instance.data.Select(l => l.renderSettings!.musicname).Distinct().ToArray();
        Assert.Equal(3, names.Length);
        var tracks = names.Select(MusicLibrary.Load).ToArray();
        Assert.All(tracks, t => Assert.InRange(t!.Length, 10f, 40f));
        Assert.Equal(3, tracks.Distinct().Count());
        // Loading the same name again gives the same clip object, so a track is not made anew each
        // time a level asks for it.
        Assert.Same(tracks[0], MusicLibrary.Load(names[0]));
    }

    [Fact]
    public void A_button_click_plays_its_sound_flat_and_an_animation_event_plays_it_at_its_object()
    {
        var pool = Pool();
        Manager(SoundCatalogue.Create());
        var o = new SceneObject("Button");
        // Kept inactive until the sound is set, so the button's sound component wakes with its
        // final value.
        o.SetActive(false);
        var button = o.AddComponent<Brimlo.Engine.Toolkit.Button>();
        o.AddComponent<ButtonSound>().sound = AudioManager.SoundType.UI_Click;
        o.SetActive(true);
        button.OnClick.Invoke();
        // The click took slot 0, which leaves slot 1 for the rider's sound below.
        Assert.Equal((1, 0f), (pool.nextIndex, pool.sources[0].source.SpatialBlend));

        var rider = new SceneObject("Rider");
        rider.Transform.Position = new System.Numerics.Vector3(3, 1, 40);
        var trigger = rider.AddComponent<AE_PlaySound>();
        trigger.sound = AudioManager.SoundType.SkateBoardLand;
        trigger.PlaySound();
        // A blend of 1 makes the sound fully spatial, so here the position of the source matters,
        // and it must be the rider's.
        Assert.Equal(1f, pool.sources[1].source.SpatialBlend);
        Assert.Equal(rider.Transform.Position, pool.sources[1].source.Transform.Position);
    }
}
