using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Brimlo.Game.Track;

/// <summary>
/// A stochastic grammar read from a rules text. A rule is a head line (symbol and an optional
/// mode set "[A B]") followed by production lines up to the next empty line; a production line
/// may start with a weight "%2.5" or a condition "(A !B)", and holds symbol entries "Name",
/// "Name:3" or "Name:0-2". Lines starting with "#" are comments.
/// </summary>
public sealed class GenerationRules
{
    public readonly Dictionary<string, ProductionRule> rules = new(StringComparer.Ordinal);
    public Dictionary<string, int>? states;
    public Dictionary<string, int>? modes;
    public string hash = "";
    public string? filename;

    /// <summary>Older rules texts by hash, filled once per process from the rules folder.</summary>
    public static Dictionary<string, string>? oldRulesCache;

    /// <summary>Reads a packaged text resource by path (null when missing). Set by the game at start-up.</summary>
    public static Func<string, string?> ReadTextResource { get; set; } = _ => null;

    /// <summary>Lists the texts of every packaged text resource in a folder. Set by the game at start-up.</summary>
    public static Func<string, IEnumerable<string>> ReadTextResourcesInFolder { get; set; } = _ => [];

    /// <summary>The folder prefix of the game's own content (the app host's resource root).</summary>
    public static Func<string?> ResourceRoot { get; set; } = () => null;

    /// <summary>Builds the grammar of <paramref name="rulesString"/>, or of the older text with <paramref name="hash"/> when one is named, differs and is known.</summary>
    public static GenerationRules GetRules(string? rulesString, string? hash, string? sequenceFilename)
    {
        if (rulesString is null) throw new GrammarException("missing rules text");
        var own = GetHashFromText(rulesString);
        var result = new GenerationRules();
        if (!string.IsNullOrEmpty(hash) && !string.Equals(hash, own, StringComparison.Ordinal)
            && GetContentsOfCachedRules(out var old, hash))
        {
            result.Parse(old!, sequenceFilename);
            result.hash = hash;
        }
        else
        {
            result.Parse(rulesString, sequenceFilename);
            result.hash = own;
        }
        result.filename = sequenceFilename;
        return result;
    }

    /// <summary>The grammar of a packaged text resource (optionally an older text by hash).</summary>
    public static GenerationRules FromResource(string path, string? hash)
    {
        GetContentsAndHashOfFile(path, out var contents, out _);
        var r = GetRules(contents, hash, null);
        r.filename = null;
        return r;
    }

    public static void GetContentsAndHashOfFile(string path, out string? contents, out string? hash)
    {
        contents = ReadTextResource(path);
        hash = contents is null ? null : GetHashFromText(contents);
    }

    public static bool GetContentsOfCachedRules(out string? contents, string hash)
    {
        if (oldRulesCache is null) LoadRulesCache();
        return oldRulesCache!.TryGetValue(hash, out contents);
    }

    /// <summary>Hashes every text in the rules folder under the resource root; the first text of each hash is kept.</summary>
    public static void LoadRulesCache()
    {
        var cache = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var text in ReadTextResourcesInFolder(ResourceRoot() + "/Rules"))
            cache.TryAdd(GetHashFromText(text), text);
        oldRulesCache = cache;
    }

    /// <summary>MD5 of the text's UTF-8 bytes as 32 lower-case hexadecimal digits.</summary>
    public static string GetHashFromText(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    public bool TryGetRule(string symbol, out ProductionRule rule) => rules.TryGetValue(symbol, out rule!);

    /// <summary>The OR of the bits of the given condition labels; unknown labels add nothing.</summary>
    public int GetLogicState(params string[] flags)
    {
        if (states is null) return 0;
        int state = 0;
        foreach (var f in flags)
            if (states.TryGetValue(f, out var bit)) state |= bit;
        return state;
    }

    /// <summary>Mode labels as requirements, or exclusions when written "!Label".</summary>
    public ConditionFlags GetModeFlags(params string[] flags)
    {
        if (modes is null) throw new GrammarException("the rules text defines no mode labels");
        var result = new ConditionFlags();
        foreach (var f in flags)
        {
            bool exclude = f.StartsWith('!');
            if (modes.TryGetValue(exclude ? f[1..] : f, out var bit))
            {
                if (exclude) result.exclusions |= bit; else result.requirements |= bit;
            }
        }
        return result;
    }

    /// <summary>Fills the rules and label tables from a rules text. Raises <see cref="GrammarException"/> on a malformed text.</summary>
    public void Parse(string input, string? fileName)
    {
        ArgumentNullException.ThrowIfNull(input);
        var ordered = new List<ProductionRule>();
        var lines = SplitLines(input);
        int n = 0;
        while (n < lines.Count)
        {
            var line = lines[n++];
            if (line.Length == 0 || line[0] == '#') continue;
            ordered.Add(ParseRule(line, lines, ref n));
        }
        foreach (var rule in ordered)
            if (!rules.TryAdd(rule.symbol, rule))
                throw new GrammarException($"symbol '{rule.symbol}' heads more than one rule");
        if (EndlessRuleCheck.FindEndlessRule(ordered, rules) is { } endless)
            throw new GrammarException($"rule '{endless}' expands forever: none of its productions ever reaches a terminal or ends");
    }

    private ProductionRule ParseRule(string head, List<string> lines, ref int n)
    {
        var headTokens = head.Trim().Split(' ');
        var rule = new ProductionRule { symbol = headTokens[0] };
        if (headTokens.Length > 1) rule.mode = ParseModeSet(headTokens, rule.symbol);

        var productions = new List<SymbolRange[]>();
        var weights = new List<float>();
        var conditions = new List<ConditionFlags>();
        while (n < lines.Count)
        {
            var line = lines[n];
            if (line.Length == 0) break;
            n++;
            if (line[0] == '#' || (line[0] == '\t' && line.Length > 1 && line[1] == '#')) continue;
            if (string.IsNullOrWhiteSpace(line))
                throw new GrammarException($"rule '{rule.symbol}': a line of white space only inside a rule (rules end at an empty line)");

            var tokens = line.Trim().Split(' ');
            int start = 0;
            float weight = 1f;
            if (tokens[0].StartsWith('%'))
            {
                if (!float.TryParse(tokens[0].AsSpan(1), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out weight))
                    throw new GrammarException($"rule '{rule.symbol}': weight '{tokens[0]}' is not a decimal number");
                start = 1;
            }
            else if (tokens[0].StartsWith('('))
            {
                var cond = ParseCondition(tokens, rule.symbol, out start);
                if (conditions.Count != productions.Count)
                    throw new GrammarException($"rule '{rule.symbol}': a conditioned line follows an unconditioned line");
                conditions.Insert(productions.Count, cond);
            }

            var entries = new SymbolRange[tokens.Length - start];
            for (int i = start; i < tokens.Length; i++) entries[i - start] = ParseEntry(tokens[i], rule.symbol);
            productions.Add(entries);
            weights.Add(weight);
        }

        rule.productions = productions.ToArray();
        if (conditions.Count > 0)
        {
            rule.conditions = conditions.ToArray();
        }
        else
        {
            rule.probabilities = weights.ToArray();
            float total = 0f;
            foreach (var w in weights) total += w;
            rule.probabilityTotal = total;
        }
        return rule;
    }

    private int ParseModeSet(string[] tokens, string symbol)
    {
        modes ??= new Dictionary<string, int>(StringComparer.Ordinal);
        int i = 1;
        string? first = null;
        if (tokens[1].Length > 1) first = tokens[1][1..];
        else i = 2;
        var labels = new List<string>();
        bool closed = false;
        for (; i < tokens.Length; i++)
        {
            var t = first is not null && i == 1 ? first : tokens[i];
            if (t.EndsWith(']'))
            {
                if (t.Length > 1) labels.Add(t[..^1]);
                closed = true;
                break;
            }
            labels.Add(t);
        }
        if (!closed) throw new GrammarException($"rule '{symbol}': mode set has no closing ']'");
        int mode = 0;
        foreach (var label in labels) mode |= BitOf(modes, label);
        return mode;
    }

    private ConditionFlags ParseCondition(string[] tokens, string symbol, out int used)
    {
        if (tokens[0] == "(") throw new GrammarException($"rule '{symbol}': a condition may not open with a lone '('");
        states ??= new Dictionary<string, int>(StringComparer.Ordinal);
        var flags = new ConditionFlags();
        for (int i = 0; i < tokens.Length; i++)
        {
            var t = tokens[i];
            bool closes = t.EndsWith(')');
            if (closes) t = t[..^1];
            if (i == 0 && t.StartsWith('(')) t = t[1..];
            bool exclude = t.StartsWith('!');
            if (exclude) t = t[1..];
            if (t.Length > 0)
            {
                int bit = BitOf(states, t);
                if (exclude) flags.exclusions |= bit; else flags.requirements |= bit;
            }
            if (closes)
            {
                used = i + 1;
                return flags;
            }
        }
        throw new GrammarException($"rule '{symbol}': condition has no closing ')'");
    }

    private static SymbolRange ParseEntry(string token, string symbol)
    {
        int colon = token.Length > 1 ? token.IndexOf(':', 1) : -1;
        if (colon < 0) return new SymbolRange(token);
        var name = token[..colon];
        var count = token.AsSpan(colon + 1);
        int dash = count.IndexOf('-');
        if (dash >= 0)
            return new SymbolRange(name, ParseCount(count[..dash], token, symbol), ParseCount(count[(dash + 1)..], token, symbol));
        int c = ParseCount(count, token, symbol);
        return new SymbolRange(name, c, c);
    }

    private static int ParseCount(ReadOnlySpan<char> text, string token, string symbol)
    {
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
            throw new GrammarException($"rule '{symbol}': count in '{token}' is not a decimal integer");
        return v;
    }

    private static int BitOf(Dictionary<string, int> table, string label)
    {
        if (!table.TryGetValue(label, out var bit))
        {
            bit = 1 << (table.Count % 32);
            table[label] = bit;
        }
        return bit;
    }

    private static List<string> SplitLines(string text)
    {
        var lines = new List<string>();
        int start = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c != '\n' && c != '\r') continue;
            lines.Add(text[start..i]);
            if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n') i++;
            start = i + 1;
        }
        if (start < text.Length) lines.Add(text[start..]);
        return lines;
    }

    // Analysis (tools only).

    /// <summary>Every symbol that occurs in some production and heads no rule.</summary>
    public HashSet<string> GetTerminalSymbolsSet()
    {
        var set = new HashSet<string>(StringComparer.Ordinal);
        foreach (var r in rules.Values)
            foreach (var p in r.productions)
                foreach (var e in p)
                    if (!rules.ContainsKey(e.symbol)) set.Add(e.symbol);
        return set;
    }

    public string[] GetTerminalSymbols() => [.. GetTerminalSymbolsSet()];

    /// <summary>Terminals reachable from the axioms: a conditional rule follows only the production it selects under <paramref name="state"/>.</summary>
    public HashSet<string> GetReachableTerminalSet(IEnumerable<string> axioms, int state)
    {
        var visited = new HashSet<string>(StringComparer.Ordinal);
        var result = new HashSet<string>(StringComparer.Ordinal);
        var stack = new Stack<string>();
        foreach (var a in axioms.Reverse()) stack.Push(a);
        while (stack.Count > 0)
        {
            var s = stack.Pop();
            if (!visited.Add(s)) continue;
            if (!rules.TryGetValue(s, out var rule)) { result.Add(s); continue; }
            IEnumerable<SymbolRange[]> follow = rule.IsConditional ? [rule.GetProduction(0f, state)] : rule.productions;
            var symbols = follow.SelectMany(p => p).Select(e => e.symbol).ToList();
            for (int i = symbols.Count - 1; i >= 0; i--) stack.Push(symbols[i]);
        }
        return result;
    }

    public string[] GetReachableTerminals(IEnumerable<string> axioms, int state) => [.. GetReachableTerminalSet(axioms, state)];

    /// <summary>Rule symbols that occur in no production.</summary>
    public HashSet<string> GetAxiomSymbolsSet()
    {
        var used = new HashSet<string>(rules.Values.SelectMany(r => r.productions).SelectMany(p => p).Select(e => e.symbol), StringComparer.Ordinal);
        var set = new HashSet<string>(StringComparer.Ordinal);
        foreach (var k in rules.Keys) if (!used.Contains(k)) set.Add(k);
        return set;
    }

    public string[] GetAxiomSymbols() => [.. GetAxiomSymbolsSet()];

    public HashSet<string> GetRuleSymbolsSet() => new(rules.Keys, StringComparer.Ordinal);

    /// <summary>True when expanding the symbol never draws a choice: no weighted rule with several weights below it. A symbol met again on its own path counts as deterministic.</summary>
    public bool RuleIsDeterministic(string symbol) => IsDeterministic(symbol, new HashSet<string>(StringComparer.Ordinal));

    private bool IsDeterministic(string symbol, HashSet<string> path)
    {
        if (!rules.TryGetValue(symbol, out var rule)) return true;
        if (rule.probabilities is { Length: > 1 }) return false;
        if (!path.Add(symbol)) return true;
        try
        {
            foreach (var p in rule.productions)
                foreach (var e in p)
                    if (!IsDeterministic(e.symbol, path)) return false;
            return true;
        }
        finally { path.Remove(symbol); }
    }
}
