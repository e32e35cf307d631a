/*
 * Builds the game's sound effects from short tone, noise and note layers, each clip rendered in
 * code and held in static fields. The small helpers fill in a layer with a default envelope, Clip
 * renders a set of layers, and Variants repeats that for several takes of one sound. Create builds
 * the whole table on its first call and hands out copies of the entries, which share their clips.
 * The looping and one-off sounds of objects stand apart from the table: each property renders its
 * clip when first read and returns the same one afterwards.
 */
using Brimlo.Engine.Audio;
using Brimlo.Game.Run;

namespace Brimlo.Game.Rider.Audio;

/// <summary>
/// The game's sound table, synthesised in code: every sound type the game plays, most with two or three
/// variants, plus the sounds that live on objects (board roll, wind, fire, scream, boost, progress).
/// Clips are made once per process.
/// </summary>
public static class SoundCatalogue
{
    /// <summary>
    /// Without an envelope of its own a tone gets one whose second and fourth values grow with its
    /// length: 0.05 s gives 0.025 and 0.015, 0.9 s gives 0.45 and 0.27. Leaving out the end
    /// frequency passes null on as To.
    /// </summary>
    private static SoundLayer Tone(SoundWave wave, float from, float seconds, float amp, float? to = null, float at = 0, Envelope? env = null)
        => new() { Wave = wave, From = from, To = to, Seconds = seconds, Amplitude = amp, At = at, Envelope = env ?? new Envelope(0.004f, seconds * 0.5f, 0.4f, seconds * 0.3f) };

    /// <summary>
    /// The caller picks the seed. Variants pass a base plus their index (31, 32, 33 for the
    /// impacts), so each take has its own noise; keep the ranges apart when adding a sound, as the
    /// landing does with 61 to 63 and 64 to 66.
    /// </summary>
    private static SoundLayer Noise(float seconds, float amp, float brightness, int seed, float at = 0, Envelope? env = null)
        => new() { Wave = SoundWave.Noise, Seconds = seconds, Amplitude = amp, Brightness = brightness, Seed = seed, At = at, Envelope = env ?? new Envelope(0.002f, seconds * 0.6f, 0.2f, seconds * 0.3f) };

    /// <summary>
    /// Step is the spacing of the notes and seconds the length of each one. By default a note lasts
    /// 1.2 steps and so rings a little into the next: a step of 0.05 s gives notes of 0.06 s. The
    /// pluck envelope must get the same length, hence the repeated expression.
    /// </summary>
    private static SoundLayer Notes(SoundWave wave, string notes, float step, float amp, float at = 0, float? seconds = null)
        => new() { Wave = wave, Notes = notes, Step = step, Seconds = seconds ?? step * 1.2f, Amplitude = amp, At = at, Envelope = Envelope.Pluck(seconds ?? step * 1.2f) };

    /// <summary>
    /// Each call renders a new clip; nothing is remembered here. Callers have to keep the result,
    /// as the table and the lazy properties do. The recipe gets no length, unlike the music, which
    /// sets one for its exact loop.
    /// </summary>
    private static AudioClip Clip(string name, float peak, params SoundLayer[] layers)
        => new SoundRecipe { Peak = peak, Layers = layers.ToList() }.Render(name);

    /// <summary>
    /// Calls make with 0 up to count - 1, and the index shifts pitch, seed or notes. ToArray runs
    /// the renders at once; a lazy sequence would render again each time it was walked.
    /// </summary>
    private static AudioClip[] Variants(string name, int count, Func<int, AudioClip> make)
        => Enumerable.Range(0, count).Select(make).ToArray();

    /// <summary>
    /// The master entries, null until the first Create. They never leave this class themselves,
    /// only as copies.
    /// </summary>
    private static SoundEffect[]? table;

    /// <summary>A fresh table of entries (the clips are shared).</summary>
    public static SoundEffect[] Create()
    {
        // The first call renders the clips of the whole table and carries that cost; later calls
        // only copy entries.
        table ??= Build();
        // A caller may change the volume or pitch of its copy without touching the master. The
        // clips array is the same object in each copy, so replacing an element would show
        // everywhere. The last-drawn index is not copied and starts at 0 again. A new public field
        // of SoundEffect must be added to this list, or copies fall back to its default.
        return table.Select(static e => new SoundEffect
        {
            name = e.name, type = e.type, clips = e.clips, volume = e.volume, pitch = e.pitch,
            timeScalePitch = e.timeScalePitch, important = e.important, minDistance = e.minDistance, maxDistance = e.maxDistance,
        }).ToArray();
    }

    /// <summary>
    /// Pitch and the two distances are not set here, so they keep SoundEffect's defaults of 1, 10
    /// and 50. Unless told otherwise an entry follows the time scale and is not important.
    /// </summary>
    private static SoundEffect Entry(AudioManager.SoundType type, AudioClip[] clips, float volume = 1, bool timeScale = true, bool important = false)
        => new() { name = type.ToString(), type = type, clips = clips, volume = volume, timeScalePitch = timeScale, important = important };

    /// <summary>
    /// Runs once, through Create. No sound type appears twice across the two lists; keep it so, so
    /// that a type stands for one entry.
    /// </summary>
    private static SoundEffect[] Build()
    {
        // Interface sounds all switch the time scale off, so their pitch stays put when the game
        // slows down. In the forward click both tones shift together: 660 and 990 Hz become 700
        // and 1050 Hz for the second variant, the same 2 to 3 ratio. The second tone enters at
        // 0.04 s, just before the first ends at 0.05 s.
        var ui = new List<SoundEffect>
        {
            Entry(AudioManager.SoundType.UI_Button_Forward, Variants("fwd", 2, i => Clip("UI_Forward" + i, 0.6f, Tone(SoundWave.Triangle, 660 + 40 * i, 0.05f, 0.5f), Tone(SoundWave.Triangle, 990 + 60 * i, 0.07f, 0.5f, at: 0.04f))), 0.8f, false),
            Entry(AudioManager.SoundType.UI_Button_Back, Variants("back", 2, i => Clip("UI_Back" + i, 0.6f, Tone(SoundWave.Triangle, 880 - 40 * i, 0.05f, 0.5f), Tone(SoundWave.Triangle, 587, 0.08f, 0.5f, at: 0.04f))), 0.8f, false),
            Entry(AudioManager.SoundType.UI_Error, [Clip("UI_Error", 0.6f, Tone(SoundWave.Square, 220, 0.09f, 0.4f), Tone(SoundWave.Square, 185, 0.14f, 0.4f, at: 0.1f))], 0.7f, false),
            Entry(AudioManager.SoundType.UI_Click, Variants("click", 3, i => Clip("UI_Click" + i, 0.5f, Noise(0.015f, 0.6f, 0.9f, 3 + i), Tone(SoundWave.Sine, 1800 + 150 * i, 0.02f, 0.3f))), 0.7f, false),
            Entry(AudioManager.SoundType.UI_Select, Variants("select", 2, i => Clip("UI_Select" + i, 0.6f, Notes(SoundWave.Square, i == 0 ? "E5 B5" : "G5 D6", 0.05f, 0.35f))), 0.8f, false),
            Entry(AudioManager.SoundType.UI_WooshIn, Variants("wooshIn", 2, i => Clip("UI_WooshIn" + i, 0.55f, Noise(0.32f, 0.7f, 0.35f + 0.1f * i, 11 + i, env: new Envelope(0.2f, 0.1f, 0.1f, 0.05f)), Tone(SoundWave.Sine, 200, 0.3f, 0.15f, to: 500))), 0.7f, false),
            Entry(AudioManager.SoundType.UI_WooshOut, Variants("wooshOut", 2, i => Clip("UI_WooshOut" + i, 0.55f, Noise(0.3f, 0.7f, 0.4f + 0.1f * i, 21 + i, env: new Envelope(0.02f, 0.25f, 0.1f, 0.05f)), Tone(SoundWave.Sine, 500, 0.28f, 0.15f, to: 180))), 0.7f, false),
            Entry(AudioManager.SoundType.UI_ToggleOn, [Clip("UI_ToggleOn", 0.5f, Notes(SoundWave.Triangle, "C5 G5", 0.045f, 0.4f))], 0.7f, false),
            Entry(AudioManager.SoundType.UI_ToggleOff, [Clip("UI_ToggleOff", 0.5f, Notes(SoundWave.Triangle, "G5 C5", 0.045f, 0.4f))], 0.7f, false),
        };
        // Game sounds follow the time scale, except the coin tick, the placements and the board
        // reward. Several fanfares start their closing tone exactly when the melody's steps run
        // out: four notes of 0.11 s lead to 0.44 s for first place, five of 0.09 s to 0.45 s for
        // the reward. Change the notes or the step and the start of that tone has to move too.
        var game = new List<SoundEffect>
        {
            Entry(AudioManager.SoundType.RagdollImpact, Variants("impact", 3, i => Clip("Impact" + i, 0.8f, Tone(SoundWave.Sine, 140 - 20 * i, 0.12f, 0.8f, to: 50), Noise(0.08f, 0.6f, 0.25f + 0.1f * i, 31 + i)))),
            Entry(AudioManager.SoundType.CoinCollected, Variants("coin", 3, i => Clip("Coin" + i, 0.6f, Tone(SoundWave.Square, 1318 + 60 * i, 0.05f, 0.35f), Tone(SoundWave.Square, 1975 + 80 * i, 0.16f, 0.35f, at: 0.05f))), 0.55f),
            Entry(AudioManager.SoundType.HurtMale, Variants("hurt", 3, i => Clip("Hurt" + i, 0.7f, Tone(SoundWave.Saw, 330 - 25 * i, 0.32f, 0.5f, to: 170 - 10 * i), Tone(SoundWave.Saw, 495 - 30 * i, 0.28f, 0.2f, to: 250), Noise(0.25f, 0.12f, 0.5f, 41 + i))), important: true),
            Entry(AudioManager.SoundType.HurtFemale, Variants("hurtF", 2, i => Clip("HurtF" + i, 0.7f, Tone(SoundWave.Saw, 560 - 30 * i, 0.3f, 0.5f, to: 300), Noise(0.2f, 0.1f, 0.6f, 51 + i))), important: true),
            Entry(AudioManager.SoundType.ScreamMale, [Scream("ScreamMale", 300)], important: true),
            Entry(AudioManager.SoundType.ScreamFemale, [Scream("ScreamFemale", 520)], important: true),
            Entry(AudioManager.SoundType.CoinTick, Variants("tick", 3, i => Clip("Tick" + i, 0.5f, Tone(SoundWave.Square, 1568 + 100 * i, 0.035f, 0.3f))), 0.45f, false),
            Entry(AudioManager.SoundType.SkateBoardLand, Variants("land", 3, i => Clip("Land" + i, 0.8f, Tone(SoundWave.Sine, 95 - 8 * i, 0.14f, 0.9f, to: 45), Noise(0.1f, 0.5f, 0.35f, 61 + i), Noise(0.05f, 0.4f, 0.9f, 64 + i, at: 0.01f)))),
            Entry(AudioManager.SoundType.SkateBoardJump, Variants("pop", 3, i => Clip("Pop" + i, 0.8f, Noise(0.03f, 0.8f, 0.8f, 71 + i), Tone(SoundWave.Triangle, 420 + 40 * i, 0.06f, 0.5f, to: 180)))),
            Entry(AudioManager.SoundType.SkateBoardSkid, Variants("skid", 2, i => Clip("Skid" + i, 0.6f, Noise(0.45f, 0.6f, 0.55f + 0.1f * i, 81 + i, env: new Envelope(0.03f, 0.3f, 0.5f, 0.1f)), Tone(SoundWave.Saw, 900, 0.4f, 0.08f, to: 700)))),
            Entry(AudioManager.SoundType.placementOne, [Clip("First", 0.75f, Notes(SoundWave.Square, "C5 E5 G5 C6", 0.11f, 0.35f), Notes(SoundWave.Triangle, "C4 G4 C5", 0.15f, 0.4f), Tone(SoundWave.Triangle, 1046, 0.6f, 0.3f, at: 0.44f))], 0.9f, false, true),
            Entry(AudioManager.SoundType.placementTwo, [Clip("Second", 0.7f, Notes(SoundWave.Square, "D5 F#5 A5", 0.12f, 0.33f), Tone(SoundWave.Triangle, 880, 0.5f, 0.25f, at: 0.36f))], 0.9f, false, true),
            Entry(AudioManager.SoundType.placementThree, [Clip("Third", 0.7f, Notes(SoundWave.Triangle, "E5 G5 B4", 0.13f, 0.35f))], 0.9f, false, true),
            Entry(AudioManager.SoundType.placementFour, [Clip("Fourth", 0.7f, Notes(SoundWave.Triangle, "E4 D4 C4", 0.16f, 0.35f), Tone(SoundWave.Saw, 130, 0.4f, 0.12f, to: 110, at: 0.4f))], 0.9f, false, true),
            Entry(AudioManager.SoundType.JumpEffect_01, [Clip("Jump1", 0.6f, Tone(SoundWave.Square, 440, 0.12f, 0.3f, to: 880))], 0.7f),
            Entry(AudioManager.SoundType.JumpEffect_02, Variants("jump2", 2, i => Clip("Jump2" + i, 0.6f, Notes(SoundWave.Square, i == 0 ? "G5 C6" : "A5 D6", 0.06f, 0.3f))), 0.7f),
            Entry(AudioManager.SoundType.JumpEffect_03, Variants("jump3", 2, i => Clip("Jump3" + i, 0.7f, Notes(SoundWave.Square, i == 0 ? "C5 E5 G5 C6" : "D5 F#5 A5 D6", 0.05f, 0.3f), Noise(0.25f, 0.2f, 0.4f, 91 + i, at: 0.05f))), 0.75f),
            Entry(AudioManager.SoundType.JumpEffect_04, [Clip("Jump4", 0.75f, Notes(SoundWave.Square, "C5 E5 G5 C6 E6 G6", 0.045f, 0.3f), Tone(SoundWave.Triangle, 1568, 0.5f, 0.25f, at: 0.27f), Noise(0.4f, 0.2f, 0.5f, 95))], 0.8f),
            Entry(AudioManager.SoundType.GlassSmash, Variants("glass", 3, i => Clip("Glass" + i, 0.85f, Noise(0.5f, 0.7f, 1f, 101 + i, env: new Envelope(0.001f, 0.4f, 0.1f, 0.1f)), Notes(SoundWave.Sine, i == 0 ? "E7 B7 G7 D8" : "F7 C8 A7 E8", 0.04f, 0.25f), Tone(SoundWave.Sine, 120, 0.1f, 0.5f, to: 60))), important: true),
            Entry(AudioManager.SoundType.LandHard, Variants("hard", 2, i => Clip("Hard" + i, 0.9f, Tone(SoundWave.Sine, 80 - 10 * i, 0.3f, 1f, to: 30), Noise(0.25f, 0.7f, 0.3f, 111 + i))), important: true),
            Entry(AudioManager.SoundType.BoardReward, [Clip("BoardReward", 0.75f, Notes(SoundWave.Square, "G4 C5 E5 G5 C6", 0.09f, 0.3f), Notes(SoundWave.Triangle, "C4 E4 G4", 0.2f, 0.35f), Tone(SoundWave.Triangle, 1046, 0.8f, 0.3f, at: 0.45f))], 0.9f, false, true),
            Entry(AudioManager.SoundType.RingCollect, Variants("ring", 2, i => Clip("Ring" + i, 0.7f, Tone(SoundWave.Sine, 523 + 40 * i, 0.4f, 0.4f, to: 1046 + 80 * i), Notes(SoundWave.Triangle, i == 0 ? "C6 E6 G6" : "D6 F#6 A6", 0.06f, 0.3f, at: 0.1f))), 0.8f),
        };
        return ui.Concat(game).ToArray();
    }

    /// <summary>
    /// Two falling tones over a bed of noise, all scaled from one pitch: 300 Hz falls to 165 while
    /// the quieter square wave falls from 450 to 240. The noise seed is fixed, so the screams
    /// differ by pitch alone.
    /// </summary>
    private static AudioClip Scream(string name, float hz) => Clip(name, 0.75f,
        Tone(SoundWave.Saw, hz, 0.9f, 0.5f, to: hz * 0.55f, env: new Envelope(0.05f, 0.3f, 0.7f, 0.3f)),
        Tone(SoundWave.Square, hz * 1.5f, 0.9f, 0.15f, to: hz * 0.8f, env: new Envelope(0.05f, 0.3f, 0.7f, 0.3f)),
        Noise(0.8f, 0.15f, 0.6f, 121));

    // ---- sounds that live on objects

    private static AudioClip? roll, wind, fire, scream, boost, progress, jingle;

    /// <summary>The splash screen's jingle.</summary>
    public static AudioClip Jingle => jingle ??= Clip("Jingle", 0.7f, Notes(SoundWave.Square, "G4 C5 E5 G5 . E5 G5 C6", 0.12f, 0.3f), Notes(SoundWave.Triangle, "C3 . G3 . C3 . G3 C4", 0.12f, 0.4f), Tone(SoundWave.Triangle, 1046, 0.7f, 0.25f, at: 0.96f));

    /// <summary>The board rolling over the ground: a seamless rumble loop.</summary>
    public static AudioClip BoardRoll => roll ??= Clip("BoardRoll", 0.5f, new SoundLayer { Wave = SoundWave.Noise, Seconds = 2f, Amplitude = 0.6f, Brightness = 0.12f, Seed = 131 }, new SoundLayer { Wave = SoundWave.Noise, Seconds = 2f, Amplitude = 0.15f, Brightness = 0.5f, Seed = 132 });

    /// <summary>Wind past the rider's ears: a soft hiss loop.</summary>
    public static AudioClip Wind => wind ??= Clip("Wind", 0.4f, new SoundLayer { Wave = SoundWave.Noise, Seconds = 3f, Amplitude = 0.5f, Brightness = 0.3f, Seed = 141 });

    /// <summary>Burning: low roar with crackles.</summary>
    public static AudioClip Fire => fire ??= Clip("Fire", 0.6f,
        new SoundLayer { Wave = SoundWave.Noise, Seconds = 2f, Amplitude = 0.5f, Brightness = 0.18f, Seed = 151 },
        new SoundLayer { Wave = SoundWave.Noise, Notes = "C4 . C4 C4 . . C4 . C4 .", Step = 0.2f, Seconds = 0.02f, Amplitude = 0.5f, Brightness = 1f, Seed = 152, Envelope = Envelope.Pluck(0.02f) });

    /// <summary>
    /// Pitched between the table's two screams: 340 Hz falling to 187. It is a clip of its own and
    /// reading it does not build the table.
    /// </summary>
    public static AudioClip RiderScream => scream ??= Scream("RiderScream", 340);

    /// <summary>The ring boost: a rising whoosh.</summary>
    public static AudioClip Boost => boost ??= Clip("Boost", 0.7f, Tone(SoundWave.Saw, 180, 0.9f, 0.3f, to: 720, env: new Envelope(0.05f, 0.5f, 0.4f, 0.3f)), Noise(0.9f, 0.4f, 0.5f, 161, env: new Envelope(0.1f, 0.5f, 0.3f, 0.3f)));

    /// <summary>The unlock bar filling: a rising tone loop.</summary>
    public static AudioClip Progress => progress ??= Clip("Progress", 0.5f, Tone(SoundWave.Triangle, 440, 1.2f, 0.4f, to: 880, env: Envelope.Gate), Notes(SoundWave.Square, "A5 C#6 E6 A6 C#6 E6 A6 C#7", 0.15f, 0.12f));
}
