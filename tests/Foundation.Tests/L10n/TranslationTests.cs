using Brimlo.Engine;
using Brimlo.Engine.Content;
using Brimlo.Engine.Platform;
using Brimlo.Foundation.Host;
using Brimlo.Foundation.L10n;
using Brimlo.Foundation.Tests.Host;

namespace Brimlo.Foundation.Tests.L10n;

[Collection(HostCollection.Name)]
public class TranslationTests : IDisposable
{
    private readonly HostScope scope = new();

    public void Dispose() => scope.Dispose();

    private sealed class GameHost : Global
    {
        public override List<string>? GetAdditionalCommonTranslationFiles() => new() { "Store" };
        public override List<string>? GetAdditionalTranslationFiles() => new() { "Online", "Shared" };
    }

    private sealed class EnglishHost : Global
    {
        public override List<string>? GetAdditionalTranslationFiles() => new() { "Leaderboards", "Online", "Shared" };
    }

    private static void Device(SystemLanguage language) => AppInfo.SystemLanguage = language;

    [Theory]
    [InlineData(SystemLanguage.Portuguese, "pt-PT")]
    [InlineData(SystemLanguage.Norwegian, "no")]
    [InlineData(SystemLanguage.ChineseSimplified, "zh-CN")]
    [InlineData(SystemLanguage.ChineseTraditional, "zh-TW")]
    [InlineData(SystemLanguage.German, "de")]
    [InlineData(SystemLanguage.English, "en")]
    [InlineData(SystemLanguage.Czech, "cs")]
    [InlineData(SystemLanguage.Japanese, "ja")]
    [InlineData(SystemLanguage.French, "fr")]
    [InlineData(SystemLanguage.Korean, "ko")]
    [InlineData(SystemLanguage.Italian, "it")]
    [InlineData(SystemLanguage.Russian, "ru")]
    [InlineData(SystemLanguage.Swedish, "sv")]
    [InlineData(SystemLanguage.Danish, "da")]
    [InlineData(SystemLanguage.Vietnamese, "vi")]
    [InlineData(SystemLanguage.Indonesian, "id")]
    [InlineData(SystemLanguage.Thai, "th")]
    [InlineData(SystemLanguage.Spanish, "es")]
    [InlineData(SystemLanguage.Chinese, "en")]
    [InlineData(SystemLanguage.Dutch, "en")]
    [InlineData(SystemLanguage.Polish, "en")]
    public void The_device_language_picks_its_code_and_anything_outside_the_table_gets_english(SystemLanguage device, string code)
    {
        Device(device);
        Assert.Equal(code, Translation.Language);
        Assert.Equal(code == "en", Translation.isEnglish);
        // Each code formats with a culture of its own language (Norwegian's is the Bokmål one).
        Assert.StartsWith(code == "no" ? "nb" : code[..2], Translation.CultureInfo.Name);
    }

    [Theory]
    [InlineData("en,fr", "fr")]
    [InlineData("en, fr", "en")]
    [InlineData("en,FR", "en")]
    [InlineData("de", "en")]
    public void The_valid_language_list_is_taken_exactly_as_written(string valid, string code)
    {
        scope.Resource("ValidLanguages", valid, ".txt");
        Device(SystemLanguage.French);
        Assert.Equal(code, Translation.Language);
    }

    [Fact]
    public void Without_a_valid_language_list_all_eighteen_codes_are_accepted_in_a_list_the_caller_owns()
    {
        var valid = Translation.GetValidLanguages();
        Assert.Equal(18, valid.Distinct().Count());
        valid.Clear();
        Assert.Equal(18, Translation.GetValidLanguages().Count);
        Device(SystemLanguage.Thai);
        Assert.Equal("th", Translation.Language);
    }

    [Fact]
    public void Tables_are_layered_common_then_game_then_extra_files_and_fall_back_to_english_then_the_key()
    {
        scope.Resource("ResourceRoot", "Game", ".txt");
        scope.Resource("Common/Translation/de", """{"popup.yes": "Ja", "level.ouch": "Autsch (common)", "odd": 3}""");
        scope.Resource("Game/Translation/de", """{"level.ouch": "Autsch!"}""");
        scope.Resource("Common/Translation/Store/de", """{"store.buy": "Kaufen"}""");
        scope.Resource("Game/Translation/Shared/de", """{"only.shared": "Geteilt", "store.buy": "Jetzt kaufen"}""");
        scope.Resource("Common/Translation/en", """{"popup.yes": "Yes", "only.english": "English text"}""");
        scope.Host<GameHost>();
        Device(SystemLanguage.German);

        Assert.Equal("Ja", Translation.Get("popup.yes"));
        Assert.Equal("Autsch!", Translation.Get("level.ouch"));
        Assert.Equal("Geteilt", Translation.Get("only.shared"));
        Assert.Equal("Jetzt kaufen", Translation.Get("store.buy"));
        Assert.Equal("English text", Translation.Get("only.english"));
        Assert.Equal("missing.key", Translation.Get("missing.key"));
        Assert.Null(Translation.Get("odd"));
        Assert.True(Translation.Has("popup.yes"));
        Assert.False(Translation.Has("only.english"));
    }

    [Fact]
    public void A_language_without_any_table_answers_every_key_unchanged()
    {
        scope.Resource("Common/Translation/en", """{"popup.yes": "Yes"}""");
        Device(SystemLanguage.Japanese);
        Assert.Equal("popup.yes", Translation.Get("popup.yes"));
    }

    [Fact]
    public void Data_texts_and_formats_in_the_languages_culture()
    {
        scope.Resource("Common/Translation/en", """{"popup.yes": "Yes", "Level": "Level {0}"}""");
        scope.Resource("Common/Translation/de", """{"price": "Preis {0}"}""");
        scope.Host();
        Assert.Equal("Yes", Translation.Str("t9n:popup.yes"));
        Assert.Equal("popup.yes", Translation.Str("popup.yes"));
        Assert.Equal("", Translation.Str(null));
        Assert.Equal("Level 3", Translation.Format("Level", 3));

        Translation.ResetForTests();
        Device(SystemLanguage.German);
        Assert.Equal("Preis 1,5", Translation.Format("price", 1.5));
    }

    [Fact]
    public void A_lookup_before_the_host_answers_the_key_and_leaves_the_tables_for_the_host_to_build()
    {
        scope.Resource("Common/Translation/en", """{"popup.yes": "Yes"}""");
        scope.Resource("Common/Translation/Store/en", """{"store.buy": "Buy"}""");
        Assert.Equal("store.buy", Translation.Get("store.buy"));
        Assert.Equal("popup.yes", Translation.Str("t9n:popup.yes"));
        Assert.False(Translation.Has("popup.yes"));

        scope.Host<GameHost>();
        Assert.Equal("Buy", Translation.Get("store.buy"));
        Assert.Equal("Yes", Translation.Get("popup.yes"));
    }

    [Fact]
    public void The_font_swap_table_is_read_from_the_content_and_again_after_an_unload()
    {
        scope.Resource("Common/TranslationSwapperDatabase", """{"data_": [{"key": "Fonts/Latin", "font": "Fonts/Cyrillic"}]}""");
        Assert.Equal("Fonts/Cyrillic", TranslationSwapperDatabase.GetSwappedFont("Fonts/Latin"));
        Assert.Equal("Fonts/Other", TranslationSwapperDatabase.GetSwappedFont("Fonts/Other"));

        scope.Resource("Common/TranslationSwapperDatabase", """{"data_": [{"key": "Fonts/Latin", "font": "Fonts/Greek"}]}""");
        Assert.Equal("Fonts/Greek", TranslationSwapperDatabase.GetSwappedFont("Fonts/Latin"));
    }

    [Fact]
    public void The_shipped_english_tables_hold_the_keys_the_framework_and_the_game_use()
    {
        var content = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "src", "Game", "Content");
        Resources.Root = Path.GetFullPath(content);
        scope.Host<EnglishHost>();
        _ = Translation.instance;
        foreach (var key in new[] { "popup.yes", "popup.no", "popup.continue", "popup.thankyou", "ageeantry.title", "ageeantry.note",
                     "ageeantry.done", "notification.expand", "level.ouch", "level.roasted", "level.shattered", "level.uhoh", "level.zapped",
                     "common.first", "common.fifth", "Level", "level", "offerwall.enjoying.1", "startscreen.xPromotion.yes",
                     "onlinereplays.None", "onlinereplays.RulesHashError" })
            Assert.True(Translation.Has(key), key);
        Assert.Equal("Level 4", Translation.Format("Level", 4));
    }
}

[Collection(HostCollection.Name)]
public class TranslationTextTests : IDisposable
{
    private readonly HostScope scope = new();

    public TranslationTextTests() => scope.Resource("Common/Translation/en", """{"level.title": "Level"}""");

    public void Dispose() => scope.Dispose();

    private sealed class PlainText : Component, IPlainUIText
    {
        public string text { get; set; } = "";
        public int fontSize { get; set; } = 31;
    }

    private sealed class RichText : Component, IRichUIText
    {
        public string text { get; set; } = "";
        public float fontSize { get; set; } = 31;
    }

    private static T Label<T>(SceneObject o, string key, TranslationText.TextCase textCase = TranslationText.TextCase.None) where T : Component, new()
    {
        var label = o.AddComponent<T>();
        var t = o.AddComponent<TranslationText>();
        t.key = key;
        t.textCase = textCase;
        return label;
    }

    [Fact]
    public void A_text_started_before_the_host_fills_in_within_a_tenth_of_a_second_of_real_time_after_it_even_while_paused()
    {
        var label = Label<PlainText>(new SceneObject("Title"), "level.title");
        Time.TimeScale = 0;
        scope.Step(0.05f, 4);
        Assert.Equal("", label.text);
        scope.Host();
        scope.Step(0.05f, 2);
        Assert.Equal("Level", label.text);
    }

    [Fact]
    public void The_case_is_applied_and_a_plain_text_wins_over_a_rich_label()
    {
        scope.Host();
        var o = new SceneObject("Both");
        var rich = o.AddComponent<RichText>();
        var plain = Label<PlainText>(o, "level.title", TranslationText.TextCase.Upper);
        var lower = Label<RichText>(new SceneObject("Lower"), "level.title", TranslationText.TextCase.Lower);
        var missing = Label<RichText>(new SceneObject("Missing"), "no.key");
        scope.Step();
        Assert.Equal("LEVEL", plain.text);
        Assert.Equal("", rich.text);
        Assert.Equal("level", lower.text);
        Assert.Equal("no.key", missing.text);
    }

    [Theory]
    [InlineData(SystemLanguage.German, 24, 24.8f)]
    [InlineData(SystemLanguage.English, 31, 31f)]
    public void The_font_size_is_scaled_once_for_languages_other_than_english(SystemLanguage language, int plainSize, float richSize)
    {
        scope.Resource("Common/Translation/de", "{}");
        AppInfo.SystemLanguage = language;
        scope.Host();
        var plain = new SceneObject("Plain").AddComponent<PlainText>();
        var rich = new SceneObject("Rich").AddComponent<RichText>();
        foreach (var o in new Component[] { plain, rich }) o.SceneObject.AddComponent<TranslationFontSize>().scale = 0.8f;
        scope.Step(frames: 3);
        Assert.Equal(plainSize, plain.fontSize);
        Assert.Equal(richSize, rich.fontSize, 3);
        Assert.False(plain.GetComponent<TranslationFontSize>()!.Enabled);
    }
}
