using System.Text.Json;
using Brimlo.Engine.Content;

namespace Brimlo.Engine.Audio;

/// <summary>
/// A sound described as data, so designers can shape effects and music in the content folder: layers of
/// synthesised tones, sweeps, noise and note rows mixed into one clip. Files named
/// <c>&lt;path&gt;.sound</c> (JSON) load as <see cref="AudioClip"/>s by resource path once
/// <see cref="RegisterLoader"/> has run (<see cref="AudioSystem.Start"/> runs it):
/// <code>{ "peak": 0.8, "layers": [ { "wave": "square", "notes": "C5 E5 G5", "seconds": 0.08,
///   "envelope": { "attack": 0.005, "decay": 0.05, "sustain": 0.4, "release": 0.02 } } ] }</code>
/// </summary>
public sealed class SoundRecipe
{
    private static int registered;

    public int Rate = AudioClip.DefaultSampleRate;
    /// <summary>Length of the clip in seconds; by default it ends with its last layer (set it for an exact music loop).</summary>
    public float? Seconds;
    /// <summary>When above 0, the mix is scaled so that its loudest sample reaches this level.</summary>
    public float Peak;
    public List<SoundLayer> Layers = new();

    /// <summary>Makes <see cref="Resources"/> load <c>.sound</c> files as clips. Safe to call more than once.</summary>
    public static void RegisterLoader()
    {
        if (Interlocked.Exchange(ref registered, 1) == 1) return;
        Resources.AddLoader(file => Parse(file.Text).Render(file.Name), ".sound");
    }

    /// <exception cref="FormatException">The text is not a recipe.</exception>
    public static SoundRecipe Parse(string json)
    {
        try
        {
            return JsonSerializer.Deserialize<SoundRecipe>(json, Resources.DataOptions) ?? throw new FormatException("a sound recipe is a JSON object");
        }
        catch (JsonException e)
        {
            throw new FormatException($"not a sound recipe: {e.Message}", e);
        }
    }

    /// <summary>Synthesises the recipe.</summary>
    /// <exception cref="FormatException">A layer has a bad note or value.</exception>
    public AudioClip Render(string name = "sound")
    {
        var parts = new List<(float[] Samples, float At)>();
        var end = 0f;
        foreach (var layer in Layers ?? [])
        {
            if (layer is null) continue;
            foreach (var (samples, at) in RenderLayer(layer))
            {
                parts.Add((samples, at));
                end = MathF.Max(end, at + (float)samples.Length / Rate);
            }
        }
        var total = Seconds ?? end;
        if (!(total >= 0) || !float.IsFinite(total)) throw new FormatException($"sound length {total} is not a duration");
        var mix = Synth.Silence(total, Rate);
        foreach (var (samples, at) in parts)
            Synth.MixInto(mix, samples, 1f, (int)Math.Round((double)at * Rate));
        if (Peak > 0) Synth.Normalize(mix, Peak);
        return Synth.Clip(name, mix, Rate);
    }

    private IEnumerable<(float[], float)> RenderLayer(SoundLayer l)
    {
        if (!(l.At >= 0)) throw new FormatException($"layer start {l.At} is before the sound");
        try
        {
            if (l.Notes is null) return [(Voice(l, l.From, l.To), l.At)];
            var notes = l.Notes.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var step = l.Step ?? l.Seconds;
            var result = new List<(float[], float)>();
            for (var r = 0; r < Math.Max(l.Repeat, 0); r++)
                for (var i = 0; i < notes.Length; i++)
                {
                    if (notes[i] == ".") continue;
                    var hz = NoteFrequency(notes[i]);
                    result.Add((Voice(l, hz, null), l.At + (r * notes.Length + i) * step));
                }
            return result;
        }
        catch (ArgumentException e)
        {
            throw new FormatException($"bad sound layer: {e.Message}", e);
        }
    }

    private float[] Voice(SoundLayer l, float from, float? to)
    {
        var s = l.Wave == SoundWave.Noise
            ? Synth.Noise(l.Seconds, l.Amplitude, l.Brightness, l.Seed, Rate)
            : Synth.Sweep((Waveform)l.Wave, from, to ?? from, l.Seconds, l.Amplitude, Rate);
        return l.Envelope is { } env ? Synth.Shape(s, env, Rate) : s;
    }

    /// <summary>The frequency of a note name with its octave: "A4" is 440 Hz, "C#5" and "Db5" are the same key.</summary>
    /// <exception cref="FormatException">Not a note name.</exception>
    public static float NoteFrequency(string note)
    {
        ArgumentNullException.ThrowIfNull(note);
        var i = 0;
        int semitone = note.Length == 0 ? -1 : char.ToUpperInvariant(note[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11, _ => -1,
        };
        if (semitone < 0) throw new FormatException($"'{note}' is not a note (like A4, C#5 or Bb3)");
        i++;
        if (i < note.Length && note[i] == '#') { semitone++; i++; }
        else if (i < note.Length && note[i] == 'b') { semitone--; i++; }
        if (!int.TryParse(note.AsSpan(i), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var octave) || octave is < 0 or > 9)
            throw new FormatException($"'{note}' needs an octave from 0 to 9 (like A4)");
        var midi = 12 * (octave + 1) + semitone;
        return 440f * MathF.Pow(2f, (midi - 69) / 12f);
    }
}
