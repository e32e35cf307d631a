using System.Text;
using Brimlo.Game.Track;

namespace Brimlo.Game.Tests.Track;

/// <summary>Rules texts that loop, nest or count without end: each fails with the grammar's own error, in bounded time.</summary>
public class GrammarHostileTextTests
{
    private static GenerationRules Parse(string text) => GenerationRules.GetRules(text, null, "test");

    private static int Drain(string text, int seed, int max)
    {
        var p = new SequenceProducer(Parse(text), "Level", new SeededRandom(seed), 0);
        int n = 0;
        while (n < max && p.GetNextSymbol() is not null) n++;
        return n;
    }

    [Theory]
    [InlineData("Level\nLevel\n", "Level")]
    [InlineData("Level\nLevel X\n", "Level")]                       // left recursion
    [InlineData("Level\nA:0 Level\n", "Level")]                     // a skipped entry before the recursion
    [InlineData("Level\nStart Mid\n\nMid\nLoop X\n\nLoop\nMid\n", "Mid")]  // through another rule
    [InlineData("Level\n%1 Level X\n%3 Level Y\n", "Level")]        // every weighted choice recurses
    [InlineData("Level\n(Fast) Level\nLevel X\n", "Level")]        // every line of a conditional rule recurses
    [InlineData("Level\nMid:0 A\n\nMid\nMid\n", "Mid")]          // refused even where it is never expanded
    public void RulesThatNeverGetOutAreRefusedWhenParsed(string text, string rule)
    {
        var e = Assert.Throws<GrammarException>(() => Parse(text));
        Assert.Contains($"'{rule}'", e.Message);
    }

    [Theory]
    [InlineData("Level\nPiece Level\n")]                 // right recursion: an endless stream, one terminal a call
    [InlineData("Level\n%1 Level X\n%1 A\n")]           // left recursion that ends with probability one
    [InlineData("Level\nE A\n\nE\n(Fast) Q\n")]          // produces nothing when no condition holds
    [InlineData("Level\nA:0-2147483647\n")]              // the widest count
    public void RulesThatCanGetOutParse(string text)
    {
        Assert.True(Drain(text, 1, 50) > 0);
    }

    [Theory]
    [InlineData("Level\n(Fast) A\nLevel\n")]                   // loops only under the builder's state 0
    [InlineData("Level\n%0 A\n%1 Level\n")]                    // the way out has no weight
    [InlineData("Level\nE:2000000000 A\n\nE\n(Fast) Q\n")]     // two billion expansions that emit nothing
    public void ExpansionThatStallsFailsWithinItsStepBound(string text)
    {
        Parse(text); // passes the parse: only some choices loop
        var e = Assert.Throws<GrammarException>(() => Drain(text, 3, 10));
        Assert.Contains("without reaching a terminal", e.Message);
    }

    [Fact]
    public void ExpansionThatNestsEverDeeperFailsAtTheDepthBound()
    {
        var p = new SequenceProducer(Parse("Level\nA Level Level\n"), "Level", new SeededRandom(1), 0);
        var e = Assert.Throws<GrammarException>(() =>
        {
            for (int i = 0; i < 2 * SequenceProducer.MaxDepth; i++) Assert.Equal("A", p.GetNextSymbol());
        });
        Assert.Contains("deep", e.Message);
        Assert.True(p.contextStack.Count <= SequenceProducer.MaxDepth);
    }

    [Fact]
    public void ALongChainOfRulesIsCheckedInLinearTime()
    {
        // Each rule leads to the next and the last to a terminal; solving by repeated passes would take
        // quadratic time on this text.
        var text = new StringBuilder("Level\nR0\n\n");
        const int n = 50_000;
        for (int i = 0; i < n; i++) text.Append($"R{i}\n{(i + 1 < n ? $"R{i + 1}" : "Done")}\n\n");
        Assert.Equal(1, Drain(text.ToString(), 1, 5));
        text.Replace("\nDone\n", "\nR0\n");
        Assert.Throws<GrammarException>(() => Parse(text.ToString()));
    }

    [Fact]
    public void MutatedShippedTextsGiveStreamsOrGrammarErrors()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "Content", "Brimlo", "Rules");
        var baseText = File.ReadAllText(Path.Combine(folder, "Base.txt"));
        var levels = Directory.GetFiles(folder, "Level_*.txt").Order().Select(File.ReadAllText).ToArray();
        Assert.NotEmpty(levels);
        string[] inserts = ["Level", " Level", "Level:3", ":0-9", "(Fast)", "[Air", "%", "%0", "\n", "\n\n", " ", "#", ":2147483647", "-", "Finish Level"];

        var rng = new Random(2107);
        int parsed = 0, refused = 0;
        for (int c = 0; c < 400; c++)
        {
            var text = new StringBuilder(baseText + "\n" + levels[rng.Next(levels.Length)]);
            for (int m = rng.Next(1, 4); m > 0; m--)
            {
                int at = rng.Next(text.Length);
                switch (rng.Next(4))
                {
                    case 0: text.Remove(at, Math.Min(rng.Next(1, 12), text.Length - at)); break;
                    case 1: text.Insert(at, inserts[rng.Next(inserts.Length)]); break;
                    case 2: text[at] = (char)rng.Next(32, 127); break;
                    default:
                        int from = rng.Next(text.Length), len = Math.Min(rng.Next(1, 40), text.Length - from);
                        text.Insert(at, text.ToString(from, len));
                        break;
                }
            }
            try
            {
                Drain(text.ToString(), c, 200);
                parsed++;
            }
            catch (GrammarException)
            {
                refused++;
            }
        }
        // Both outcomes occur, so the mutations reach the expansion as well as the parse.
        Assert.True(parsed > 0 && refused > 0, $"{parsed} parsed, {refused} refused");
    }
}
