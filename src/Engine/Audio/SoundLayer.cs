using System.Text.Json;
using Brimlo.Engine.Content;

namespace Brimlo.Engine.Audio;

/// <summary>What a layer of a <see cref="SoundRecipe"/> sounds like.</summary>
public enum SoundWave
{
    Sine,
    Square,
    Saw,
    Triangle,
    Noise,
}

/// <summary>
/// One layer of a recipe: a tone, a sweep, a noise burst, or a row of notes, starting <see cref="At"/>
/// seconds into the sound, shaped by an optional envelope.
/// </summary>
public sealed class SoundLayer
{
    public SoundWave Wave = SoundWave.Sine;
    /// <summary>Frequency in Hz (start of a sweep).</summary>
    public float From = 440f;
    /// <summary>End frequency of a sweep; none for a steady tone.</summary>
    public float? To;
    /// <summary>Start in seconds.</summary>
    public float At;
    /// <summary>Duration in seconds (of each note, for a row of notes).</summary>
    public float Seconds = 0.1f;
    public float Amplitude = 0.5f;
    /// <summary>Noise only: 1 is a hiss, small values a rumble.</summary>
    public float Brightness = 1f;
    /// <summary>Noise only.</summary>
    public int Seed = 1;
    public Envelope? Envelope;
    /// <summary>A row of notes instead of <see cref="From"/>: names with octaves ("C4 E4 G#4 Bb3"), "." for a rest.</summary>
    public string? Notes;
    /// <summary>Seconds from one note to the next (default: the note length).</summary>
    public float? Step;
    /// <summary>How many times the row of notes plays.</summary>
    public int Repeat = 1;
}
