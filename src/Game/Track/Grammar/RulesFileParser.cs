using Brimlo.Engine;

namespace Brimlo.Game.Track;

/// <summary>Holds a level's grammar and its seeded producer on the track builder's object.</summary>
public sealed class RulesFileParser : Component
{
    public const string axiom = "Level";

    public GenerationRules? rules;
    public SequenceProducer? sequence;
    public SeededRandom? rng;

    private string? parsedText, parsedHash, parsedFilename;

    /// <summary>
    /// Builds the grammar and a producer from "Level"; a negative seed takes one from the platform. The same text,
    /// hash and name again (every build of the same level) keep the grammar parsed last time and only restart
    /// the producer.
    /// </summary>
    public void LoadRules(string? _rules, int seed, string? rulesHash, string? sequenceFilename)
    {
        // The producer's generator is kept from one build to the next, started over from the new seed.
        rng = seed < 0 ? new SeededRandom() : SeededRandom.Renew(ref rng, seed);
        if (rules is null || _rules is null || parsedText != _rules || parsedHash != rulesHash || parsedFilename != sequenceFilename)
        {
            parsedText = null;
            rules = GenerationRules.GetRules(_rules, rulesHash, sequenceFilename);
            (parsedText, parsedHash, parsedFilename) = (_rules, rulesHash, sequenceFilename);
            sequence = new SequenceProducer(rules, axiom, rng, 0);
            return;
        }
        if (sequence is not null && ReferenceEquals(sequence.rules, rules) && sequence.state == 0) sequence.Reset(axiom, rng);
        else sequence = new SequenceProducer(rules, axiom, rng, 0);
    }

    /// <summary>The next section name, null at the end of the track.</summary>
    public string? GetNextSection() => sequence?.GetNextSymbol();
}
