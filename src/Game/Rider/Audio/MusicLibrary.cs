using Brimlo.Engine.Audio;
using Brimlo.Engine.Content;

namespace Brimlo.Game.Rider.Audio;

/// <summary>
/// The level music: the clip "Music/" + name from the content when one exists, else a loop composed in code
/// for the name (each theme's music name has its own key, tempo and feel). Clips are made once per process.
/// </summary>
public static class MusicLibrary
{
    public const string Folder = "Music/";

    private sealed record Tune(float Bpm, string[] Chords, string Bass, string Lead, float Swing, SoundWave LeadWave);

    private static readonly Dictionary<string, Tune> Tunes = new(StringComparer.Ordinal)
    {
        ["DayTrack"] = new(128, ["C4 E4 G4", "A3 C4 E4", "F3 A3 C4", "G3 B3 D4"], "C2 C3 A1 A2 F1 F2 G1 G2", "E5 G5 C6 G5 E5 C5 D5 E5 C5 E5 A5 E5 C5 A4 C5 E5 A4 C5 F5 C5 A4 F4 A4 C5 B4 D5 G5 D5 B4 G4 B4 D5", 0, SoundWave.Square),
        ["AfternoonTrack"] = new(112, ["D4 F#4 A4", "B3 D4 F#4", "G3 B3 D4", "A3 C#4 E4"], "D2 D3 B1 B2 G1 G2 A1 A2", "F#5 A5 D6 A5 F#5 . E5 D5 D5 F#5 B5 F#5 D5 . C#5 B4 B4 D5 G5 D5 B4 . A4 B4 C#5 E5 A5 E5 C#5 . B4 A4", 0.08f, SoundWave.Triangle),
        ["NightTrack"] = new(100, ["A3 C4 E4", "F3 A3 C4", "C4 E4 G4", "G3 B3 D4"], "A1 A2 F1 F2 C2 C3 G1 G2", "A4 . C5 E5 . C5 B4 A4 F4 . A4 C5 . A4 G4 F4 G4 . C5 E5 . G5 E5 C5 D5 . B4 G4 . B4 D5 B4", 0, SoundWave.Saw),
    };

    private static readonly Dictionary<string, AudioClip> made = new(StringComparer.Ordinal);

    /// <summary>The music of a name; none for an empty name.</summary>
    public static AudioClip? Load(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (made.TryGetValue(name, out var clip)) return clip;
        clip = Resources.Exists(Folder + name) ? Resources.Load<AudioClip>(Folder + name) : null;
        clip ??= Compose(name, Tunes.GetValueOrDefault(name) ?? Tunes["DayTrack"]);
        made[name] = clip;
        return clip;
    }

    /// <summary>Four bars of chords, bass, lead and drums, twice (the second time with the lead an octave up in part), as an exact loop.</summary>
    private static AudioClip Compose(string name, Tune t)
    {
        var beat = 60f / t.Bpm;
        var bar = beat * 4;
        const int bars = 8;
        var layers = new List<SoundLayer>();
        for (var b = 0; b < bars; b++)
        {
            var chord = t.Chords[b % t.Chords.Length];
            foreach (var note in chord.Split(' '))
                layers.Add(new SoundLayer { Wave = SoundWave.Triangle, Notes = note, Seconds = bar * 0.95f, Amplitude = 0.09f, At = b * bar, Envelope = new Envelope(0.08f, 0.4f, 0.6f, 0.3f) });
            var bass = t.Bass.Split(' ');
            layers.Add(new SoundLayer { Wave = SoundWave.Saw, Notes = $"{bass[(b % 4) * 2]} {bass[(b % 4) * 2 + 1]} {bass[(b % 4) * 2]} {bass[(b % 4) * 2 + 1]}", Step = beat, Seconds = beat * 0.8f, Amplitude = 0.16f, At = b * bar, Envelope = Envelope.Pluck(beat * 0.8f) });
            // Drums: kick on 1 and 3, snare on 2 and 4, hats on the eighths (swung a little by the tune).
            for (var k = 0; k < 4; k++)
            {
                var at = b * bar + k * beat;
                if (k % 2 == 0) layers.Add(new SoundLayer { Wave = SoundWave.Sine, From = 120, To = 42, Seconds = 0.16f, Amplitude = 0.5f, At = at, Envelope = Envelope.Pluck(0.16f) });
                else layers.Add(new SoundLayer { Wave = SoundWave.Noise, Seconds = 0.12f, Amplitude = 0.2f, Brightness = 0.6f, Seed = 7 + b, At = at, Envelope = Envelope.Pluck(0.12f) });
                for (var h = 0; h < 2; h++)
                    layers.Add(new SoundLayer { Wave = SoundWave.Noise, Seconds = 0.03f, Amplitude = 0.07f, Brightness = 1f, Seed = 90 + k, At = at + h * beat * (0.5f + (h == 1 ? t.Swing : 0)), Envelope = Envelope.Pluck(0.03f) });
            }
        }
        var lead = t.Lead.Split(' ');
        var eighth = beat / 2;
        for (var half = 0; half < 2; half++)
        {
            var notes = half == 0 ? t.Lead : string.Join(' ', lead.Select((n, i) => i >= 16 && n != "." ? Up(n) : n));
            layers.Add(new SoundLayer { Wave = t.LeadWave, Notes = notes, Step = eighth, Seconds = eighth * 0.9f, Amplitude = 0.07f, At = half * 4 * bar, Envelope = new Envelope(0.01f, eighth * 0.5f, 0.5f, eighth * 0.3f) });
        }
        return new SoundRecipe { Seconds = bars * bar, Peak = 0.7f, Layers = layers }.Render(Folder + name);
    }

    /// <summary>The same note an octave higher.</summary>
    private static string Up(string note) => note[..^1] + (char)(note[^1] + 1);
}
