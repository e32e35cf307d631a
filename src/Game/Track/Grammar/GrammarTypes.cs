namespace Brimlo.Game.Track;

/// <summary>An error in a rules text, raised by the parse or by the expansion.</summary>
public sealed class GrammarException(string message) : Exception(message);

/// <summary>One symbol entry of a production: the symbol produced between <see cref="min"/> and <see cref="max"/> times.</summary>
public struct SymbolRange
{
    public int min;
    public int max;
    public string symbol;

    public SymbolRange(string symbol, int min = 1, int max = 1)
    {
        this.symbol = symbol;
        this.min = min;
        this.max = max;
    }

    public override readonly string ToString() => min == 1 && max == 1 ? symbol : min == max ? $"{symbol}:{min}" : $"{symbol}:{min}-{max}";
}

/// <summary>Requirement and exclusion bits of a condition over the producer's state.</summary>
public struct ConditionFlags
{
    public int requirements;
    public int exclusions;

    public ConditionFlags(int requirements, int exclusions)
    {
        this.requirements = requirements;
        this.exclusions = exclusions;
    }

    public readonly bool SatisfiedBy(int state) => (state & requirements) == requirements && (state & exclusions) == 0;

    public readonly int Apply(int state) => (state | requirements) & ~exclusions;
}

/// <summary>A rule: its symbol, its productions and either weights (weighted rule) or conditions (conditional rule).</summary>
public sealed class ProductionRule
{
    /// <summary>What a conditional rule offers when no condition holds and it has no fallback line.</summary>
    public static readonly SymbolRange[] emptyProduction = [];

    public string symbol = "";
    public float probabilityTotal;
    public float[]? probabilities;
    public ConditionFlags[]? conditions;
    public SymbolRange[][] productions = [];
    public int mode;

    public bool IsConditional => conditions is not null;

    /// <summary>Chooses a production: by the first satisfied condition, or by <paramref name="value"/> in [0, 1) over the weights.</summary>
    public SymbolRange[] GetProduction(float value, int state)
    {
        if (conditions is not null)
        {
            for (int i = 0; i < conditions.Length; i++)
                if (conditions[i].SatisfiedBy(state)) return productions[i];
            return productions.Length > conditions.Length ? productions[conditions.Length] : emptyProduction;
        }
        if (productions.Length == 0) throw new GrammarException($"rule '{symbol}' has no production to choose");
        float d = probabilityTotal * value;
        var weights = probabilities!;
        for (int i = 0; i < productions.Length - 1; i++)
        {
            if (d <= weights[i]) return productions[i];
            d -= weights[i];
        }
        return productions[^1];
    }
}

/// <summary>One production being expanded.</summary>
public sealed class ProductionContext
{
    public SymbolRange[] production;
    public int current;
    public int toProduce;
    public int produced;
    public int mode;

    public ProductionContext(SymbolRange[] production, int mode)
    {
        this.production = production;
        this.mode = mode;
    }

    /// <summary>Starts this context over on <paramref name="production"/>, as a new one made with these arguments.</summary>
    public void Restart(SymbolRange[] production, int mode)
    {
        this.production = production;
        this.mode = mode;
        current = 0;
        toProduce = 0;
        produced = 0;
    }

    /// <summary>The next symbol of this production, or null when it is exhausted; <paramref name="isTail"/> tells that it was the last one.</summary>
    public string? GetNextSymbol(SeededRandom rng, out bool isTail)
    {
        while (current < production.Length)
        {
            ref readonly var entry = ref production[current];
            if (produced == 0)
            {
                long end = (long)entry.max + 1;
                if (entry.min > end)
                    throw new GrammarException($"count range {entry.min}-{entry.max} of '{entry.symbol}' has its minimum above its maximum");
                toProduce = rng.Range(entry.min, (int)Math.Min(end, int.MaxValue));
            }
            if (produced < toProduce)
            {
                produced++;
                isTail = produced >= toProduce && current == production.Length - 1;
                return entry.symbol;
            }
            produced = 0;
            current++;
        }
        isTail = true;
        return null;
    }
}
