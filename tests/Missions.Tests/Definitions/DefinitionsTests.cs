/*
 * Pins down how mission definitions are read from JSON: defaults, shorthand forms, dates,
 * versions, writing back, and which texts are refused. Most tests pass a small text to the
 * fixture's Parse and inspect the resulting model. The refusal test calls Setup on a new Config to
 * see its false result, and the last two tests cover finding the resource and keeping the current
 * definitions after a failed load.
 */
namespace Brimlo.Missions.Tests.Definitions;

public class DefinitionsTests : MissionsFixture
{
    /// <summary>
    /// Bronze has no multiplier, a1 has only the shorthand "reward" and no title, and a2 has a null
    /// title and both reward forms. Each gap or overlap is checked in the test below.
    /// </summary>
    private const string Ranked = """
        {
          "ranks": [
            { "id": "bronze", "stat": "xp", "value": 0 },
            { "id": "silver", "stat": "xp", "value": 100, "multiplier": 1.5 },
            { "id": "gold", "stat": "xp", "value": 250, "multiplier": 2 }
          ],
          "achSets": [ { "id": "main", "achievements": [
            { "id": "a1", "conditions": [ { "stat": "coins", "comparison": "GreaterEqual", "value": [5, 10, 20] } ],
              "reward": { "qty": 10, "rewardId": "gems" } },
            { "id": "a2", "title": null, "reward": { "qty": 10, "rewardId": "gems" },
              "rewards": [ { "rankId": "gold", "rewardId": "coins", "qty": 3 } ] }
          ] } ]
        }
        """;

    [Fact]
    public void Shorthand_reward_expands_over_the_ranks_with_their_multipliers_and_defaults_fill_texts()
    {
        var config = Parse(Ranked);
        var a1 = config.achSets_[0].achievements_[0];
        // The shorthand becomes one reward per rank, its quantity times the rank's multiplier: 10
        // x 1, 10 x 1.5 = 15 and 10 x 2 = 20.
        Assert.Equal(new[] { ("bronze", "gems", 10L), ("silver", "gems", 15L), ("gold", "gems", 20L) },
            a1.rewards_!.Select(r => (r.rankId_!, r.rewardId_!, r.qty_)));
        // An absent text becomes a translation key built from the id, whereas an explicit null, as
        // in a2, stays null.
        Assert.Equal("t9n:ach.a1.title", a1.title_);
        Assert.Equal("t9n:ach.a1.desc", a1.desc_);
        Assert.Equal("", a1.image_);
        // The goal in force is the first number of the list 5, 10, 20.
        Assert.Equal(5, a1.conditions_[0].value_);
        Assert.Same(a1, a1.conditions_[0].parent);
        Assert.Equal("t9n:rank.silver.title", config.ranks_![1].title_);
        Assert.Equal(1, config.ranks_[0].multiplier);

        var a2 = config.achSets_[0].achievements_[1];
        Assert.Null(a2.title_);
        // When both forms are given, the list wins and the shorthand is not expanded, so there is
        // exactly one reward.
        Assert.Equal("gold", Assert.Single(a2.rewards_!).rankId_);
        Assert.Equal(Ranked, config.rawJson);
    }

    [Fact]
    public void Shorthand_without_ranks_gives_no_rewards_and_absent_lists_stay_none()
    {
        var config = Parse("""{ "achSets": [ { "achievements": [ { "id": "x", "reward": { "qty": 4 } } ] } ] }""");
        var ach = config.achSets_[0].achievements_[0];
        // Shorthand with no ranks to expand over gives an empty list, not null. An absent ranks or
        // rewardSets list stays null, while absent stats give an empty one.
        Assert.Empty(ach.rewards_!);
        Assert.False(ach.hasRewards);
        Assert.Null(config.ranks_);
        Assert.Null(config.rewardSets);
        Assert.False(config.usingRanks);
        Assert.False(config.usingRewardSets);
        Assert.Empty(config.stats_);
        Assert.Equal(DateTime.MinValue, config.lastUpdated_);
    }

    /// <summary>
    /// A fraction is cut off, so 2.9 gives 2. A limit of -1 means unlimited, whether written out or
    /// taken as the default when the key is missing.
    /// </summary>
    [Theory]
    [InlineData("\"number-active\": 2.9", 2)]
    [InlineData("\"number-active\": -1", -1)]
    [InlineData("\"name\": \"n\"", -1)]
    public void Number_active_truncates_toward_zero(string member, int expected)
    {
        var config = Parse("{ \"achSets\": [ { " + member + " } ] }");
        Assert.Equal(expected, config.achSets_[0].activeCount_);
        Assert.Equal(expected != -1, config.achSets_[0].activeLimited);
    }

    /// <summary>
    /// The text may hold the name or its number, so "4" gives Weekly. Names must match in case:
    /// "weekly" is among the refused definitions further down.
    /// </summary>
    [Theory]
    [InlineData(null, MissionsSystem.Recurs.Never)]
    [InlineData("Weekly", MissionsSystem.Recurs.Weekly)]
    [InlineData("4", MissionsSystem.Recurs.Weekly)]
    [InlineData("OnCompletion", MissionsSystem.Recurs.OnCompletion)]
    public void Recurrence_by_name_or_number(string? text, MissionsSystem.Recurs expected)
    {
        string member = text is null ? "" : $"\"recurs\": \"{text}\"";
        Assert.Equal(expected, Parse("{ \"achSets\": [ { " + member + " } ] }").achSets_[0].recurs_);
    }

    /// <summary>
    /// The offset is subtracted: 02:00 at +02:00 is midnight UTC, and 20:00 at -05:00 is 01:00 the
    /// next day. A time with no offset is kept as written. Only ticks are compared, so the date's
    /// kind is not checked.
    /// </summary>
    [Theory]
    [InlineData("2025-01-01T00:00:00Z", "2025-01-01T00:00:00")]
    [InlineData("2025-01-01T10:30:00", "2025-01-01T10:30:00")]
    [InlineData("2025-01-01T02:00:00+02:00", "2025-01-01T00:00:00")]
    [InlineData("2024-12-31T20:00:00-05:00", "2025-01-01T01:00:00")]
    public void Dates_with_an_offset_become_utc(string text, string expected)
    {
        var set = Parse($$"""{ "achSets": [ { "starts": "{{text}}" } ] }""").achSets_[0];
        Assert.Equal(DateTime.Parse(expected, System.Globalization.CultureInfo.InvariantCulture).Ticks, set.starts_.Ticks);
    }

    [Fact]
    public void An_unparsable_end_date_makes_the_set_never_live()
    {
        var set = Parse("""{ "achSets": [ { "ends": "soon" }, { } ] }""").achSets_;
        // A bad end date becomes the earliest possible date, which has passed, so that set is off
        // while the rest still loads. An absent end date becomes the latest possible one and
        // leaves the set live.
        Assert.Equal(DateTime.MinValue, set[0].ends_);
        Assert.False(set[0].IsLive(Now));
        Assert.Equal(DateTime.MaxValue, set[1].ends_);
        Assert.True(set[1].IsLive(Now));
    }

    [Fact]
    public void Root_keys_with_null_count_as_absent_and_versions_and_stats_are_read()
    {
        var config = Parse("""
            { "ranks": null, "rewards": [ { "id": "gems", "title": "Gems" } ], "rewardSets": [],
              "stats": [ "coins", "rounds" ], "updated": "2024-05-01T00:00:00Z",
              "minimum-version": "1.2", "maximum-version": "3.4.5.6" }
            """);
        Assert.Null(config.ranks_);
        Assert.True(config.usingRewards);
        // An empty list still counts as using reward sets; only null or an absent key does not.
        Assert.True(config.usingRewardSets);
        Assert.Equal(new[] { "coins", "rounds" }, config.stats_);
        Assert.Equal(new DateTime(2024, 5, 1).Ticks, config.lastUpdated_.Ticks);
        // Version treats 1.2 and 1.2.0 as different, so this also shows that missing parts are not
        // filled with zeros.
        Assert.Equal(new Version(1, 2), config.minimumVersion);
        Assert.Equal(new Version(3, 4, 5, 6), config.maximumVersion);
        Assert.Equal("""{"id":"gems","title":"Gems"}""", config.rewards_![0].ToDictionary().ToString());
    }

    [Fact]
    public void Write_back_gives_the_goal_in_force_and_enumeration_names()
    {
        var condition = Parse("""{ "achSets": [ { "achievements": [ { "conditions": [ { "stat": "s", "comparison": "3", "value": [7, 9] } ] } ] } ] }""")
            .achSets_[0].achievements_[0].conditions_[0];
        // A comparison given by number is written as its name, and of the goals 7 and 9 only the
        // first is written, so writing back does not reproduce the input text.
        Assert.Equal("""{"stat":"s","comparison":"GreaterEqual","value":7}""", condition.ToDictionary().ToString());
        Assert.Equal("""{"rankId":"r","rewardId":"p","qty":2}""", new MissionsSystem.AchReward("r", "p", 2).ToDictionary().ToString());
    }

    /// <summary>
    /// Each text breaks one rule, such as a root that is not an object, cut-off text, a member of
    /// the wrong type, an unknown name or a version with one part. A goal of 2.5 is refused, unlike
    /// number-active, which is cut to a whole number.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]")]
    [InlineData("\"text\"")]
    [InlineData("{ \"ranks\": ")]
    [InlineData("{ \"ranks\": { } }")]
    [InlineData("{ \"ranks\": [ 3 ] }")]
    [InlineData("{ \"ranks\": [ { \"value\": \"high\" } ] }")]
    [InlineData("{ \"achSets\": [ { \"achievements\": [ { \"conditions\": [ { \"value\": 2.5 } ] } ] } ] }")]
    [InlineData("{ \"achSets\": [ { \"recurs\": \"weekly\" } ] }")]
    [InlineData("{ \"achSets\": [ { \"achievements\": [ { \"conditions\": [ { \"comparison\": \"Between\" } ] } ] } ] }")]
    [InlineData("{ \"rewardSets\": [ { \"id\": \"r\" } ] }")]
    [InlineData("{ \"stats\": [ \"a\", 1 ] }")]
    [InlineData("{ \"minimum-version\": \"1\" }")]
    [InlineData("{ \"maximum-version\": \"1.x\" }")]
    public void Unusable_definitions_fail_with_a_logged_reason_and_leave_the_model_empty(string json)
    {
        var config = new MissionsSystem.Config();
        Assert.False(config.Setup(json));
        // Nothing read before the failure may remain, so a caller that gets false holds an empty
        // model and not half of one.
        Assert.Null(config.ranks_);
        Assert.Null(config.rawJson);
        Assert.Empty(config.achSets_);
        Assert.Empty(config.stats_);
        Assert.NotEmpty(Logs.Lines);
    }

    [Fact]
    public void Json_text_match_is_exact()
    {
        var config = Parse("""{ "stats": ["Coins"] }""");
        Assert.True(config.JsonStringMatches("""{ "stats": ["Coins"] }"""));
        Assert.False(config.JsonStringMatches("""{ "stats": ["coins"] }"""));
        // A model with nothing loaded matches no text, not even an empty one.
        Assert.False(new MissionsSystem.Config().JsonStringMatches(""));
    }

    [Fact]
    public void Resource_is_found_with_or_without_its_extension()
    {
        var asked = new List<string>();
        MissionsEnvironment.ReadResourceText = p => { asked.Add(p); return p == "Brimlo/missions" ? "{}" : null; };
        Assert.Equal("{}", MissionsSystem.LoadResourceJson("missions.json"));
        // The name is tried as given first, and without its extension only when that finds
        // nothing. If both miss, the result is null.
        Assert.Equal(new[] { "Brimlo/missions.json", "Brimlo/missions" }, asked);
        Assert.Null(MissionsSystem.LoadResourceJson("other.json"));
    }

    [Fact]
    public void A_failed_read_at_start_up_keeps_the_definitions_in_force()
    {
        Start("""{ "ranks": [ { "id": "r1" } ] }""");
        var good = MissionsSystem.config_;
        // The id is a number where a text is required, so this load fails. The check below
        // compares references: the earlier model object itself must still be in use.
        Start("""{ "ranks": [ { "id": 5 } ] }""");
        Assert.Same(good, MissionsSystem.config_);
        Assert.Contains(Logs.Lines, l => l.Contains("\"id\" must be a text", StringComparison.Ordinal));
    }
}
