namespace Brimlo.Game.Track;

/// <summary>Expands a grammar lazily and depth first from an axiom into a stream of terminal symbols.</summary>
public sealed class SequenceProducer
{
    /// <summary>
    /// Most expansion steps from one terminal to the next: a rules text that loops without emitting (under
    /// the producer's state, or by its weights) fails here instead of spinning.
    /// </summary>
    public const int MaxStepsBetweenTerminals = 100_000;

    /// <summary>Most productions open at once: a text that nests ever deeper fails here instead of exhausting memory.</summary>
    public const int MaxDepth = 4096;

    public SeededRandom rng;
    public readonly int state;
    public readonly GenerationRules rules;
    public readonly Stack<ProductionContext> contextStack = new();

    /// <summary>Contexts popped off the stack, reused by the next pushes: a producer that is restarted and drawn
    /// again allocates nothing once its deepest expansion has been reached.</summary>
    private readonly Stack<ProductionContext> spare = new();

    public SequenceProducer(GenerationRules rules, string axiom, SeededRandom? nrng, int state)
    {
        this.rules = rules;
        this.state = state;
        rng = nrng ?? new SeededRandom();
        Start(axiom);
    }

    /// <summary>Starts again from <paramref name="axiom"/> with the given generator.</summary>
    public void Reset(string axiom, SeededRandom? nrng)
    {
        while (contextStack.Count > 0) spare.Push(contextStack.Pop());
        rng = nrng ?? new SeededRandom();
        Start(axiom);
    }

    private void Start(string axiom)
    {
        if (!rules.TryGetRule(axiom, out var rule)) return;
        float f = (float)rng.NextDouble();
        Push(rule.GetProduction(f, state), rule.mode);
    }

    private void Push(SymbolRange[] production, int mode)
    {
        if (spare.TryPop(out var context)) context.Restart(production, mode);
        else context = new ProductionContext(production, mode);
        contextStack.Push(context);
    }

    public string? GetNextSymbol() => GetNextSymbol(out _);

    /// <summary>The next terminal, or null when the stream has ended; <paramref name="mode"/> gets the producing context's mode bits.</summary>
    public string? GetNextSymbol(out int mode)
    {
        for (int steps = 0; contextStack.Count > 0; steps++)
        {
            if (steps >= MaxStepsBetweenTerminals)
                throw new GrammarException($"the expansion ran {MaxStepsBetweenTerminals} steps without reaching a terminal");
            var top = contextStack.Peek();
            var symbol = top.GetNextSymbol(rng, out bool tail);
            // A tail context is popped before its last symbol expands, so right recursion keeps the stack flat.
            // Its fields are still read below; a push reuses it only after they are.
            if (tail) spare.Push(contextStack.Pop());
            if (symbol is null) continue;
            if (!rules.TryGetRule(symbol, out var rule))
            {
                mode = top.mode;
                return symbol;
            }
            if (contextStack.Count >= MaxDepth)
                throw new GrammarException($"rule '{symbol}' nests more than {MaxDepth} productions deep");
            float f = (float)rng.NextDouble();
            Push(rule.GetProduction(f, state), top.mode | rule.mode);
        }
        mode = 0;
        return null;
    }
}
