using Brimlo.Engine.Content;

namespace Brimlo.Engine.Tests.Content;

public enum Surface { Grass, Ice }

public sealed class Palette : DataAsset
{
    public string Title = "";
    public List<string> Colours { get; set; } = [];
    public Surface Surface;
    public AssetRef<Palette>? Next;
    public int LoadedCalls;
    public Dictionary<string, int> Lookup = new();

    protected internal override void OnLoaded()
    {
        LoadedCalls++;
        for (var i = 0; i < Colours.Count; i++) Lookup[Colours[i]] = i;
    }
}

/// <summary>A throw-away content folder; every test here points the (static) content system at its own.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class ResourcesTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("brimlo-content-").FullName;
    private readonly string previousRoot = Resources.Root;

    public ResourcesTests() => Resources.Root = dir;

    public void Dispose()
    {
        Resources.Root = previousRoot;
        Directory.Delete(dir, recursive: true);
    }

    private void Put(string relative, string text)
    {
        var file = Path.Combine(dir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    [Fact]
    public void AssetsHeldAcrossAnUnloadAreNoLongerLoadedAndReferencesReadTheNewContent()
    {
        Put("Palettes/a.json", """{"title": "First", "next": "Palettes/b"}""");
        Put("Palettes/b.json", """{"title": "Old"}""");
        var a = Resources.Load<Palette>("Palettes/a")!;
        var held = a.Next!.Value!;
        Assert.True(a.IsLoaded && Resources.IsLoaded(held));
        Assert.Equal("Old", held.Title);

        Put("Palettes/b.json", """{"title": "New"}""");
        Resources.UnloadAll();
        Assert.False(a.IsLoaded);
        Assert.False(Resources.IsLoaded(held));
        Assert.Equal("New", a.Next.Value!.Title);

        Palette? kept = null;
        Assert.Equal("First", Resources.LoadAgainIfGone(ref kept, "Palettes/a")!.Title);
        var first = kept;
        Assert.Same(first, Resources.LoadAgainIfGone(ref kept, "Palettes/a"));
        Resources.Unload("Palettes/a");
        Assert.NotSame(first, Resources.LoadAgainIfGone(ref kept, "Palettes/a"));
        Assert.False(Resources.IsLoaded(new Palette()));
        Assert.False(Resources.IsLoaded(null));
    }

    [Fact]
    public void FindsFilesByPathWithoutExtension()
    {
        Put("Common/Translation/en.json", "\uFEFF{\"level.ouch\":\"Ouch!\"}");
        Put("ResourceRoot.txt", "Brimlo");
        Put("Data/blob.bytes", "\u0001\u0002");

        Assert.Equal("Brimlo", Resources.LoadText("ResourceRoot"));
        Assert.Equal("Ouch!", Assert.IsType<JsonObject>(Resources.LoadJson("Common/Translation/en"))["level.ouch"]);
        Assert.Equal("Ouch!", Resources.Load<JsonObject>("Common/Translation/en")!["level.ouch"]);
        Assert.Equal(new byte[] { 1, 2 }, Resources.LoadBytes("Data/blob"));
        Assert.Equal("en", Resources.Load<TextAsset>("Common/Translation/en")!.Name);
        Assert.Same(Resources.Load<TextAsset>("ResourceRoot"), Resources.Load<TextAsset>("ResourceRoot"));
    }

    [Theory]
    [InlineData("Missing")]
    [InlineData("Common/Missing/en")]
    [InlineData("/ResourceRoot")]
    [InlineData("../ResourceRoot")]
    [InlineData("Common//en")]
    [InlineData("Resource*")]
    [InlineData("C:/x")]
    [InlineData("")]
    public void MissingOrUnsafePathsAnswerNone(string path)
    {
        Put("ResourceRoot.txt", "Brimlo");
        Put("../outside.txt", "secret");

        Assert.Null(Resources.LoadText(path));
        Assert.False(Resources.Exists(path));
        Assert.Empty(Resources.LoadAll<TextAsset>(path == "" ? "none" : path));
    }

    [Fact]
    public void PrefersTxtThenJsonWhenNamesCollideAndMatchesTheWholeStem()
    {
        Put("A/en.json", "{}");
        Put("A/en.txt", "text");
        Put("A/en.old.txt", "other");

        Assert.Equal("text", Resources.LoadText("A/en"));
        Assert.Equal("other", Resources.LoadText("A/en.old"));
        Assert.NotNull(Resources.Load<JsonObject>("A/en")); // JSON kinds read only the .json file
    }

    [Fact]
    public void ReadsDataAssetsWithEnumsReferencesAndAfterLoadStep()
    {
        Put("UIPalettes/Warm.json", """
            // designer note
            { "title": "Warm", "colours": ["red", "orange",], "surface": "Ice", "next": "UIPalettes/Cold" }
            """);
        Put("UIPalettes/Cold.json", """{ "Title": "Cold", "Colours": ["blue"], "Surface": 0, "Next": null }""");

        var warm = Resources.Load<Palette>("UIPalettes/Warm")!;

        Assert.Equal(("Warm", "UIPalettes/Warm", "Warm"), (warm.AssetName, warm.AssetPath, warm.Title));
        Assert.Equal(Surface.Ice, warm.Surface);
        Assert.Equal(1, warm.Lookup["orange"]);
        Assert.Equal(1, warm.LoadedCalls);
        Assert.Equal("Cold", warm.Next!.Value!.Title);
        Assert.Null(warm.Next.Value.Next);
        Assert.Same(warm, Resources.Load<Palette>("UIPalettes/Warm"));
        Assert.Equal(["Cold", "Warm"], Resources.LoadAll<Palette>("UIPalettes").Select(p => p.AssetName));
    }

    [Theory]
    [InlineData("""{ "title": "Warm", }x""")]
    [InlineData("""{ "surface": "Lava" }""")]
    [InlineData("""{ "colours": "red" }""")]
    [InlineData("""null""")]
    [InlineData("""{ "next": "../etc/passwd" }""")]
    public void MalformedDataAssetsFailWithThePath(string json)
    {
        Put("UIPalettes/Bad.json", json);

        var e = Assert.Throws<ContentException>(() => Resources.Load<Palette>("UIPalettes/Bad"));
        Assert.Equal("UIPalettes/Bad", e.ResourcePath);
        Assert.Contains("UIPalettes/Bad", e.Message);
    }

    [Fact]
    public void MalformedJsonTextReportsLine()
    {
        Put("T/en.json", "{\n\"a\": }");

        var e = Assert.Throws<ContentException>(() => Resources.LoadJson("T/en"));
        Assert.Contains("line 2", e.Message);
        Assert.Throws<ContentException>(() => Resources.Load<JsonObject>("T/en"));
    }

    [Fact]
    public void LoadAllWalksSubfoldersInPathOrder()
    {
        Put("Rules/b.txt", "b");
        Put("Rules/a.txt", "a");
        Put("Rules/Old/c.rules", "c");
        Put("Other/d.txt", "d");

        Assert.Equal(["c", "a", "b"], Resources.LoadAll<string>("Rules/"));
        Assert.Equal(["Rules/Old/c", "Rules/a", "Rules/b"], Resources.ListPaths("Rules", typeof(string)));
    }

    [Fact]
    public void UnloadReadsTheFileAgain()
    {
        Put("Note.txt", "one");
        Assert.Equal("one", Resources.LoadText("Note"));
        Put("Note.txt", "two");
        Assert.Equal("one", Resources.LoadText("Note"));

        Resources.Unload("Note");

        Assert.Equal("two", Resources.LoadText("Note"));
    }

    [Fact]
    public async Task AsyncLoadCompletesOnceWithAssetOrError()
    {
        Put("UIPalettes/Warm.json", """{ "title": "Warm" }""");
        Put("UIPalettes/Bad.json", "{");

        var good = Resources.LoadAsync<Palette>("UIPalettes/Warm");
        var bad = Resources.LoadAsync<Palette>("UIPalettes/Bad");
        var missing = Resources.LoadAsync<Palette>("UIPalettes/None");
        var calls = 0;
        good.Completed += _ => calls++;

        // Background reads: wait up to ten seconds, so a busy machine does not fail the test.
        for (var i = 0; i < 2000 && (good.KeepWaiting || bad.KeepWaiting || missing.KeepWaiting); i++)
            await Task.Delay(5);
        Resources.Update();

        Assert.Equal(("Warm", 1), (good.Asset!.Title, good.Asset.LoadedCalls));
        Assert.Same(good.Asset, Resources.Load<Palette>("UIPalettes/Warm"));
        Assert.Equal(1, calls);
        Assert.Null(bad.Asset);
        Assert.IsType<ContentException>(bad.Error);
        Assert.True(missing.IsDone);
        Assert.Null(missing.Asset);
        Assert.Null(missing.Error);

        var late = 0;
        good.Completed += _ => late++;
        Assert.Equal(1, late);
        Assert.True(Resources.LoadAsync<Palette>("UIPalettes/Warm").IsDone); // cached: done at once
    }

    [Fact]
    public void CustomLoadersReadTheirExtensions()
    {
        Put("Textures/brick.png", "PNG");
        Resources.AddLoader(file => new FakeTexture(file.Bytes.Length), ".png");

        Assert.Equal(3, Resources.Load<FakeTexture>("Textures/brick")!.Size);
        Assert.Single(Resources.LoadAll<FakeTexture>("Textures"));
    }

    public sealed record FakeTexture(int Size);
}

[Collection(StaticStateCollection.Name)]
public sealed class TemplateRegistryTests : IDisposable
{
    private sealed class Marker : Component
    {
        public int Value;
        public int Created;

        protected internal override void OnCreate() => Created++;
    }

    public TemplateRegistryTests() => World.Reset();

    public void Dispose()
    {
        foreach (var path in new[] { "Sections/Ramp", "Sections/Gap", "Sections/Deep/Loop", "Boards/Red" })
            Resources.UnregisterTemplate(path);
    }

    private static Func<SceneObject> Builder(string name, int value, Action? onBuild = null) => () =>
    {
        onBuild?.Invoke();
        var root = new SceneObject(name);
        root.AddComponent<Marker>().Value = value;
        return root;
    };

    [Fact]
    public void BuildsATemplateOnceOnFirstLoadAndListsAFolder()
    {
        var builds = 0;
        Resources.RegisterTemplate("Sections/Ramp", Builder("Ramp", 1, () => builds++));
        Resources.RegisterTemplate("Sections/Gap", Builder("Gap", 2));
        Resources.RegisterTemplate("Sections/Deep/Loop", Builder("Loop", 3));
        Resources.RegisterTemplate("Boards/Red", Builder("Red", 4));
        Assert.Equal(0, builds);
        Assert.False(Resources.IsTemplateMade("Sections/Ramp"));

        var ramp = Resources.Load<SceneObject>("Sections/Ramp")!;
        Assert.Same(ramp, Resources.Load<SceneObject>("Sections/Ramp"));
        Assert.Equal(1, builds);
        Assert.True(Resources.IsTemplateMade("Sections/Ramp"));
        Assert.False(Resources.IsTemplateMade("Sections/Gap"));
        Assert.False(Resources.IsTemplateMade("Sections/None"));
        Assert.True(ramp.IsTemplate);
        Assert.Empty(Scenes.Active?.RootObjects ?? []);
        Assert.Equal((1, 0), (Resources.Load<Marker>("Sections/Ramp")!.Value, Resources.Load<Marker>("Sections/Ramp")!.Created));

        Assert.Equal(["Loop", "Gap", "Ramp"], Resources.LoadAll<SceneObject>("Sections").Select(t => t.Name));
        Assert.Equal([3, 2, 1], Resources.LoadAll<Marker>("Sections").Select(m => m.Value));
        Assert.Null(Resources.Load<SceneObject>("Sections/None"));

        var copy = EngineObject.Instantiate(ramp);
        Assert.False(copy.IsTemplate);
        Assert.Equal((1, 1), (copy.GetComponent<Marker>()!.Value, copy.GetComponent<Marker>()!.Created));
    }

    [Fact]
    public void AFreshWorldOrAnUnloadBuildsAgain()
    {
        var builds = 0;
        Resources.RegisterTemplate("Sections/Ramp", Builder("Ramp", 1, () => builds++));
        var first = Resources.Load<SceneObject>("Sections/Ramp");

        var marker = Resources.Load<Marker>("Sections/Ramp");
        Assert.True(Resources.IsLoaded(first) && Resources.IsLoaded(marker));

        Resources.Unload("Sections/Ramp");
        Assert.False(Resources.IsLoaded(first) || Resources.IsLoaded(marker));
        Assert.False(Resources.IsTemplateMade("Sections/Ramp"));
        var second = Resources.Load<SceneObject>("Sections/Ramp");
        Assert.True(Resources.IsLoaded(second));
        World.Reset();
        Assert.False(Resources.IsTemplateMade("Sections/Ramp"));
        var third = Resources.Load<SceneObject>("Sections/Ramp");

        Assert.Equal(3, builds);
        Assert.NotSame(first, second);
        Assert.NotSame(second, third);
    }

    [Fact]
    public void AsyncTemplateLoadFinishesOnTheMainThread()
    {
        Resources.RegisterTemplate("Sections/Gap", Builder("Gap", 2));
        var request = Resources.LoadAsync<SceneObject>("Sections/Gap");

        Assert.True(request.IsDone);
        Assert.Equal("Gap", request.Asset!.Name);
    }
}
