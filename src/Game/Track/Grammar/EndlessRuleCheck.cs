namespace Brimlo.Game.Track;

/// <summary>
/// Finds rules whose expansion can never get anywhere: every choice they offer leads back into rules
/// without ever emitting a terminal or finishing ("Level" producing "Level", or "Level" producing
/// "Level X"). Expanding such a rule would spin or grow the producer's stack without end.
/// </summary>
/// <remarks>
/// A rule gets out when one of its productions (for a conditional rule any of its lines, and the empty
/// production when it has no plain line) can emit a terminal, or can finish emitting nothing. Both are
/// facts derived bottom-up over the whole text as Horn clauses, in time linear in the text. The check
/// considers every choice, so a rule that only loops under some state or some weights passes here; the
/// producer's step bound catches those while expanding.
/// </remarks>
internal static class EndlessRuleCheck
{
    /// <summary>The first rule, in text order, that can neither emit a terminal nor finish; null when every rule gets out.</summary>
    public static string? FindEndlessRule(IReadOnlyList<ProductionRule> ordered, IReadOnlyDictionary<string, ProductionRule> rules)
    {
        var ids = new Dictionary<string, int>(ordered.Count, StringComparer.Ordinal);
        foreach (var rule in ordered) ids[rule.symbol] = ids.Count;
        var horn = new HornClauses(2 * ids.Count);
        foreach (var rule in ordered)
        {
            int id = ids[rule.symbol];
            int finishes = Finishes(id), emits = Emits(id);
            // A weighted rule without lines fails when chosen, and a conditional rule without a plain line
            // produces nothing when no condition holds: either way the expansion moves on.
            if (rule.productions.Length == 0 || (rule.IsConditional && rule.productions.Length <= rule.conditions!.Length))
                horn.Fact(finishes);
            foreach (var production in rule.productions)
            {
                int reached = horn.NewAtom();
                horn.Fact(reached);
                bool passable = true;
                foreach (var entry in production)
                {
                    bool isRule = ids.TryGetValue(entry.symbol, out var symbolId);
                    if (CanBePositive(entry))
                    {
                        if (isRule) horn.Clause(emits, reached, Emits(symbolId));
                        else horn.Clause(emits, reached);
                    }
                    int next = horn.NewAtom();
                    if (CanBeZero(entry)) horn.Clause(next, reached);
                    else if (isRule) horn.Clause(next, reached, Finishes(symbolId));
                    else { passable = false; break; }
                    reached = next;
                }
                if (passable) horn.Clause(finishes, reached);
            }
        }
        horn.Solve();
        foreach (var rule in ordered)
        {
            int id = ids[rule.symbol];
            if (!horn.Holds(Finishes(id)) && !horn.Holds(Emits(id))) return rule.symbol;
        }
        return null;
    }

    private static int Finishes(int id) => 2 * id;
    private static int Emits(int id) => 2 * id + 1;

    // Counts are drawn from min to max inclusive; a minimum one above the maximum yields the minimum. A wider
    // inversion is an expansion error, which ends the expansion too, so it counts as passable.
    private static bool CanBeZero(in SymbolRange e) => (long)e.min > (long)e.max + 1 || e.min <= 0;

    private static bool CanBePositive(in SymbolRange e) =>
        (long)e.min <= (long)e.max + 1 && (e.min <= e.max ? e.max >= 1 : e.min >= 1);

    /// <summary>Definite clauses with bodies of at most two atoms, solved by forward chaining.</summary>
    private sealed class HornClauses(int atoms)
    {
        private readonly List<bool> holds = new(new bool[atoms]);
        private readonly List<List<int>?> watchers = new(new List<int>?[atoms]);
        private readonly List<(int Head, int Pending)> clauses = [];
        private readonly Stack<int> derived = new();

        public int NewAtom()
        {
            holds.Add(false);
            watchers.Add(null);
            return holds.Count - 1;
        }

        public void Fact(int atom) => Clause(atom, -1, -1);

        public void Clause(int head, int a, int b = -1)
        {
            if (a == b) b = -1;
            int pending = (a >= 0 ? 1 : 0) + (b >= 0 ? 1 : 0);
            int index = clauses.Count;
            clauses.Add((head, pending));
            if (pending == 0) derived.Push(head);
            if (a >= 0) (watchers[a] ??= []).Add(index);
            if (b >= 0) (watchers[b] ??= []).Add(index);
        }

        public void Solve()
        {
            while (derived.Count > 0)
            {
                int atom = derived.Pop();
                if (holds[atom]) continue;
                holds[atom] = true;
                if (watchers[atom] is not { } list) continue;
                foreach (var c in list)
                {
                    var (head, pending) = clauses[c];
                    clauses[c] = (head, pending - 1);
                    if (pending == 1) derived.Push(head);
                }
            }
        }

        public bool Holds(int atom) => holds[atom];
    }
}
