/*
 * Pins down the chain from grammar text to symbol stream: a seeded generator, the parser that
 * builds weighted or conditioned rules, and the producer that expands an axiom one symbol at a
 * time. Parser tests inspect the rules directly, while stream tests mostly go through a helper
 * that pulls from a fresh producer until it returns null. Several tests compare generators
 * afterwards, because a seed repeats its stream only while the number and order of draws stay the
 * same. The hash test swaps static hooks and puts them back.
 */
using Brimlo.Game.Track;

namespace Brimlo.Game.Tests.Track;

public class SeededRandomTests
{
    // The seeded platform generator of .NET uses the same subtractive scheme, which makes it an
    // independent oracle for every draw kind.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(12345)]
    [InlineData(-987654)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void DrawsMatchTheReferenceSubtractiveGeneratorAlsoAfterAReseed(int seed)
    {
        var ours = new SeededRandom(seed);
        // A used generator started over from the seed draws the same as a new one.
        var reseeded = new SeededRandom(seed ^ 0x5bd1);
        // The subtractive scheme works on a table of 55 values, so 70 draws go right round it and
        // leave nothing of the fresh state for Reseed to lean on.
        for (int i = 0; i < 70; i++) reseeded.Next();
        reseeded.Reseed(seed);
        var reference = new Random(seed);
        for (int i = 0; i < 200; i++)
        {
            // The reference is drawn once per round and compared with both generators. Mixing the
            // three kinds also shows that each consumes as much state as the reference does, since
            // a surplus draw would shift all later rounds.
            int next = reference.Next();
            double d = reference.NextDouble();
            int range = reference.Next(-5, 17);
            foreach (var r in new[] { ours, reseeded })
            {
                Assert.Equal(next, r.Next());
                Assert.Equal(d, r.NextDouble());
                Assert.Equal(range, r.Range(-5, 17));
            }
        }
    }

    [Fact]
    public void KnownFirstDrawsOfSeedZero()
    {
        var r = new SeededRandom(0);
        Assert.Equal(1559595546, r.Next());
        Assert.Equal(1755192844, r.Next());
    }

    [Fact]
    public void RangeBounds()
    {
        var r = new SeededRandom(7);
        // An empty range yields its minimum, and the upper bound is exclusive: Range(0, 3) gives 0
        // to 2.
        Assert.Equal(4, r.Range(4, 4));
        Assert.Throws<ArgumentOutOfRangeException>(() => r.Range(5, 4));
        for (int i = 0; i < 1000; i++) Assert.InRange(r.Range(0, 3), 0, 2);
    }
}

public class GrammarParseTests
{
    private static GenerationRules Parse(string text) => GenerationRules.GetRules(text, null, "test");

    /// <summary>
    /// Expands the axiom "Level" into a list. The cap max keeps a grammar that recurses forever
    /// from hanging the test.
    /// </summary>
    private static List<string> Stream(string text, int seed, int state = 0, int max = 10_000)
    {
        var p = new SequenceProducer(Parse(text), "Level", new SeededRandom(seed), state);
        var list = new List<string>();
        // The count is tested before the pull, so no symbol is drawn and then dropped when the cap
        // is reached.
        for (string? s; list.Count < max && (s = p.GetNextSymbol()) is not null;) list.Add(s);
        return list;
    }

    [Fact]
    public void ParsesWeightsCountsCommentsAndModes()
    {
        // The two comment lines sit between the productions of Middle and must neither end the
        // rule nor count as productions.
        var g = Parse("# header comment\n\nLevel\nStart Straight:2-4 Middle End\n\nMiddle [Night Fast]\n%3 Jump Straight\n# ramps\n\t# tabbed comment\n%1.5 Hazard_Fire\n");
        var level = g.rules["Level"];
        Assert.Single(level.productions);
        Assert.Equal(new SymbolRange("Straight", 2, 4), level.productions[0][1]);
        var middle = g.rules["Middle"];
        Assert.Equal(new[] { 3f, 1.5f }, middle.probabilities);
        Assert.Equal(4.5f, middle.probabilityTotal);
        // Mode labels take bits in order of appearance, Night 1 and Fast 2, so the set is 3. A
        // label the grammar doesn't know adds no bit.
        Assert.Equal(3, middle.mode);
        Assert.Equal(3, g.GetModeFlags("Night", "Fast").requirements);
        Assert.Equal(2, g.GetModeFlags("!Fast", "Unknown").exclusions);
    }

    /// <summary>
    /// In the second text a lone CR ends "A B", and the CR after the CRLF makes an empty line. That
    /// closes the rule, so X is a new head and not a third production.
    /// </summary>
    [Theory]
    [InlineData("A B\r\nC\n", 2)]
    [InlineData("A B\rC\r\n\rX\n", 2)]
    public void LineEndingsAllEndLines(string text, int productions)
    {
        var g = Parse("Level\n" + text);
        Assert.Equal(productions, g.rules["Level"].productions.Length);
    }

    /// <summary>
    /// The two whitespace rows matter when editing the parser: a line of blanks inside a rule is an
    /// error, while an empty line ends the rule.
    /// </summary>
    [Theory]
    [InlineData("Level\nA\n\nLevel\nB\n")]                 // duplicate head
    [InlineData("Level\nA\n(X) B\n")]                      // conditioned after unconditioned
    [InlineData("Level\nA\n   \nB\n")]                     // spaces-only line inside a rule
    [InlineData("Level\nA\n\t\nB\n")]                      // single tab inside a rule
    [InlineData("Level\n%x A\n")]                          // weight not a number
    [InlineData("Level\nA:two\n")]                         // count not a number
    [InlineData("Level\n(X A\n")]                          // condition never closed
    [InlineData("Level\n( X) A\n")]                        // lone "(" opening a condition
    [InlineData("Level [Night\nA\n")]                      // mode set never closed
    public void MalformedTextsFail(string text)
    {
        Assert.Throws<GrammarException>(() => Parse(text));
    }

    [Fact]
    public void MissingTextFails() => Assert.Throws<GrammarException>(() => GenerationRules.GetRules(null, null, null));

    [Fact]
    public void WeightBoundaryGoesToTheEarlierProduction()
    {
        // The weights total 4, so a fraction of 0.25 lands on 1, exactly the end of A's share, and
        // still picks A. The next fraction lands just above 1 and picks B.
        var rule = Parse("Level\n%1 A\n%3 B\n").rules["Level"];
        Assert.Equal("A", rule.GetProduction(0f, 0)[0].symbol);
        Assert.Equal("A", rule.GetProduction(0.25f, 0)[0].symbol);
        Assert.Equal("B", rule.GetProduction(0.2500001f, 0)[0].symbol);
        Assert.Equal("B", rule.GetProduction(0.9999f, 0)[0].symbol);
    }

    [Fact]
    public void ConditionsFallbacksAndState()
    {
        var g = Parse("Level\n(Fast) F\n(!Slow) NS\nFallback\nIgnored\n\nOther\n(Fast) F\n");
        int fast = g.GetLogicState("Fast"), slow = g.GetLogicState("Slow");
        var level = g.rules["Level"];
        // Both conditions hold under Fast, and the earlier line is returned. Under Slow neither
        // holds, which leaves the unconditioned line.
        Assert.Equal("F", level.GetProduction(0, fast)[0].symbol);
        Assert.Equal("NS", level.GetProduction(0, 0)[0].symbol);          // exclusions only: holds under state 0
        Assert.Equal("Fallback", level.GetProduction(0, slow)[0].symbol); // first unconditioned line only
        Assert.Same(ProductionRule.emptyProduction, g.rules["Other"].GetProduction(0, 0));
        Assert.Equal(0, g.GetLogicState("Nope"));
    }

    [Fact]
    public void EmptyConditionAndThirtyThirdLabelShareBits()
    {
        // Labels get the bit 1 << index, and C# takes an int shift modulo 32. Index 31 is
        // therefore the sign bit, and index 32 wraps round to bit 0, shared with L0.
        var labels = string.Join(" ", Enumerable.Range(0, 33).Select(i => "L" + i));
        var g = Parse($"Level\n({labels}) A\n() B\n");
        Assert.Equal(1, g.states!["L0"]);
        Assert.Equal(1, g.states["L32"]);
        Assert.Equal(1 << 31, g.states["L31"]);
        // The OR is zero only if both masks are, so "()" asks for nothing and rules nothing out.
        Assert.Equal(0, g.rules["Level"].conditions![1].requirements | g.rules["Level"].conditions![1].exclusions);
    }

    [Fact]
    public void SameSeedSameStreamAndOneValueRangeIsUnchanged()
    {
        const string text = "Level\nStart Body:5-9 End\n\nBody\n%1 A\n%2 B Body2\n%1 C:0-2\n\nBody2\nX:1 Y\n";
        var a = Stream(text, 42);
        Assert.Equal(a, Stream(text, 42));
        // A bare symbol, ":1" and ":1-1" must use up the same draws, or rewriting one as another
        // would change the stream of a seed.
        Assert.Equal(a, Stream(text.Replace("X:1 ", "X:1-1 ").Replace(" Y", " Y:1"), 42));
        Assert.Equal("Start", a[0]);
        Assert.Equal("End", a[^1]);
    }

    [Fact]
    public void DrawOrderFollowsTheStream()
    {
        // Level -> Start Mid End, Mid -> A B. Draws: fraction(Level); range(Start); range(Mid), fraction(Mid),
        // range(A); range(B); range(End).
        var stream = Stream("Level\nStart Mid End\n\nMid\nA B\n", 99);
        Assert.Equal(new[] { "Start", "A", "B", "End" }, stream);
        var r = new SeededRandom(99);
        // Two fractions, one per expanded rule, and five counts, one per symbol in the
        // productions, make seven. If the producer used one more or one fewer, the next values
        // compared below would differ.
        for (int i = 0; i < 7; i++) r.Next();
        var p = new SequenceProducer(Parse("Level\nStart Mid End\n\nMid\nA B\n"), "Level", new SeededRandom(99), 0);
        while (p.GetNextSymbol() is not null) { }
        Assert.Equal(r.Next(), p.rng.Next());
    }

    [Fact]
    public void ZeroCountEmitsNothingButStillDraws()
    {
        // Each grammar takes one fraction and two counts. A count of zero still costs its draw, so
        // both generators end at the same place.
        var withZero = new SequenceProducer(Parse("Level\nA:0 B\n"), "Level", new SeededRandom(5), 0);
        Assert.Equal("B", withZero.GetNextSymbol());
        Assert.Null(withZero.GetNextSymbol());
        var plain = new SequenceProducer(Parse("Level\nA B\n"), "Level", new SeededRandom(5), 0);
        Assert.Equal("A", plain.GetNextSymbol());
        Assert.Equal("B", plain.GetNextSymbol());
        Assert.Equal(plain.rng.Next(), withZero.rng.Next());
    }

    [Fact]
    public void AxiomWithoutRuleGivesEmptyStream()
    {
        Assert.Empty(Stream("Other\nA\n", 1));
    }

    [Fact]
    public void ModeBitsFlowToTerminalsBelow()
    {
        // Deep has no modes of its own, so C carries the 3 of the Mid that led to it, while A,
        // outside Mid, stays at 0.
        var g = Parse("Level\nA Mid\n\nMid [Night Fast]\nB Deep\n\nDeep\nC\n");
        var p = new SequenceProducer(g, "Level", new SeededRandom(3), 0);
        var got = new List<(string, int)>();
        while (p.GetNextSymbol(out int mode) is { } s) got.Add((s, mode));
        Assert.Equal(new[] { ("A", 0), ("B", 3), ("C", 3) }, got);
    }

    [Fact]
    public void ARestartedProducerDrawsWhatANewOneDrawsAndAllocatesNothing()
    {
        var g = Parse("Level\nIntro Body:3-6 Tail\n\nBody [Night]\n%1 A:0-2 Deep\n%2 B Body:0-1\n\n"
            + "Deep [Fast]\nC:1-3 Deep:0-1\n\nTail\nEnd Tail:0-1\n");
        // Allocated up front and reused by each pass, so that storing the symbols adds nothing to
        // the measured allocation.
        var drawn = new (string, int)[4096];
        int Draw(SequenceProducer p, int max = int.MaxValue)
        {
            int n = 0;
            while (n < max && p.GetNextSymbol(out int mode) is { } s) drawn[n++] = (s, mode);
            return n;
        }
        // Slicing an array copies it, so expected survives the later passes that overwrite drawn.
        var expected = drawn[..Draw(new SequenceProducer(g, "Level", new SeededRandom(11), 0))];
        // Makes sure seed 11 reaches a Deep below a Body, where Night (1) and Fast (2) combine.
        // Without that the comparison would not cover nested modes.
        Assert.Contains(expected, e => e.Item2 == 3);

        // Stopped half-way, started over, then started over once more with nothing left to grow.
        var rng = new SeededRandom(11);
        var reused = new SequenceProducer(g, "Level", rng, 0);
        Draw(reused, expected.Length / 2);
        // The producer draws from this same rng object, so it has to be back at its seed before
        // the restarted stream is pulled.
        rng.Reseed(11);
        reused.Reset("Level", rng);
        Assert.Equal(expected, drawn[..Draw(reused)]);
        rng.Reseed(11);
        long before = GC.GetAllocatedBytesForCurrentThread();
        reused.Reset("Level", rng);
        // Only the count is kept here. The slice allocates, so it has to wait until the byte
        // counter has been read.
        int count = Draw(reused);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(expected, drawn[..count]);
    }

    [Fact]
    public void RightRecursionKeepsTheStackFlat()
    {
        // Level is the last symbol of its own production, so a finished context has to leave the
        // stack before the next is pushed. Otherwise 5000 pieces would leave thousands of entries.
        var g = Parse("Level\nPiece Level\n");
        var p = new SequenceProducer(g, "Level", new SeededRandom(1), 0);
        for (int i = 0; i < 5000; i++) Assert.Equal("Piece", p.GetNextSymbol());
        Assert.True(p.contextStack.Count <= 2);
    }

    [Fact]
    public void TwoSpacesMakeAnEmptyTerminal()
    {
        // An empty string is a symbol like any other; only null ends the stream.
        Assert.Equal(new[] { "A", "", "B" }, Stream("Level\nA  B\n", 1));
    }

    [Theory]
    [InlineData("Level\nA:3-2\n", 3)]   // minimum one above the maximum yields the minimum
    [InlineData("Level\nA:2\n", 2)]
    public void CountsAndRanges(string text, int expected) => Assert.Equal(expected, Stream(text, 8).Count);

    [Fact]
    public void ExpansionErrors()
    {
        // A minimum two above the maximum fails, where one above passes. That fits a draw with an
        // exclusive bound of maximum + 1: Range(3, 3) gives 3, but Range(4, 3) throws.
        Assert.Throws<GrammarException>(() => Stream("Level\nA:4-2\n", 1));
        Assert.Throws<GrammarException>(() => Stream("Level\nX\n\nX\n", 1)); // weighted rule without productions
    }

    [Fact]
    public void HashAndOlderTexts()
    {
        // The hash is the MD5 of the text in lowercase hex.
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", GenerationRules.GetHashFromText("abc"));
        const string oldText = "Level\nOld\n";
        // These hooks are static, so the finally block must restore them or later tests would read
        // the fake folder.
        var saved = (GenerationRules.ReadTextResourcesInFolder, GenerationRules.oldRulesCache);
        try
        {
            GenerationRules.oldRulesCache = null;
            GenerationRules.ReadTextResourcesInFolder = _ => [oldText];
            var oldHash = GenerationRules.GetHashFromText(oldText);
            // The requested hash matches the older text, so that text wins over the one passed in.
            // An unknown hash falls back to the passed text and takes its hash.
            var g = GenerationRules.GetRules("Level\nNew\n", oldHash, "lvl");
            Assert.Equal(oldHash, g.hash);
            Assert.Equal("Old", g.rules["Level"].productions[0][0].symbol);
            var unknown = GenerationRules.GetRules("Level\nNew\n", "0123", "lvl");
            Assert.Equal("New", unknown.rules["Level"].productions[0][0].symbol);
            Assert.Equal(GenerationRules.GetHashFromText("Level\nNew\n"), unknown.hash);
        }
        finally
        {
            (GenerationRules.ReadTextResourcesInFolder, GenerationRules.oldRulesCache) = saved;
        }
    }

    [Fact]
    public void AnalysisOperations()
    {
        var g = Parse("Level\nStart Mid End\n\nMid\n%1 A Mid2\n%1 B\n\nMid2\n(Fast) F\nS\n\nLonely\nQ\n");
        Assert.Equal(new[] { "Start", "End", "A", "B", "F", "S", "Q" }.Order(), g.GetTerminalSymbols().Order());
        Assert.Equal(new[] { "Level", "Lonely" }.Order(), g.GetAxiomSymbols().Order());
        // With state 0 the condition (Fast) fails, so S is reached and F is not. Q hangs below
        // Lonely, which Level never mentions.
        Assert.Equal(new[] { "Start", "A", "S", "B", "End" }.Order(), g.GetReachableTerminals(["Level"], 0).Order());
        // Mid chooses by weight, which makes Level random too. Mid2 also has two lines, but there
        // the state decides and not a draw.
        Assert.False(g.RuleIsDeterministic("Level"));
        Assert.True(g.RuleIsDeterministic("Mid2"));
        // A rule that contains itself must not send the check into endless recursion.
        Assert.True(Parse("Level\nA Level\n").RuleIsDeterministic("Level"));
    }
}
