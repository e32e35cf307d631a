using System.Collections;
using Brimlo.Engine;
using Brimlo.Engine.Platform;
using Brimlo.Engine.Toolkit;
using Brimlo.Foundation.Host;
using Brimlo.Game.Rider;
using Brimlo.Game.Run;
using Brimlo.Game.Run.Startup;
using Brimlo.Game.Screens;
using Brimlo.Game.Tests.Run.Save;
using Brimlo.Game.Track;
using Brimlo.UI.Screens;

namespace Brimlo.Game.Tests.Screens;

/// <summary>
/// Every screen in the window at two sizes, with a screenshot of each (under the temporary folder's
/// "brimlo-screens"): no text of a shown screen reaches past the window's edges or lies under an item's
/// preview, and no dialog opens over another.
/// </summary>
public sealed class ScreenTourTests : SaveGameTest
{
    public static readonly string ShotFolder = Path.Combine(Path.GetTempPath(), "brimlo-screens");

    [WindowFact]
    public void Every_screen_fits_a_1280_by_720_window() => Tour(1280, 720);

    [WindowFact]
    public void Every_screen_fits_a_1920_by_1080_window() => Tour(1920, 1080);

    private readonly List<string> taken = [], cutOff = [];
    private readonly List<RawImage> pictures = [];
    private readonly List<TextGraphic> texts = [];
    private int width, height;

    private void Tour(int w, int h)
    {
        (width, height) = (w, h);
        EngineLoop.ClearQuitRequest();
        GameManager.ResetRunStatics();
        TrackBuilder.ResetStatics();
        RunHooks.Reset();
        GameScreens.ResetStatics();
        Global.instance = null;
        Prefs.SetInt(Services.Ads.AgeEntry.KEY, 30);
        GameData.Load();
        // A player some levels in, with coins, boards and costumes to browse.
        for (var i = 0; i < 3; i++) GameData.SetLevelStars(i, 1);
        GameData.AddCoins(450);
        GameData.UnlockBoard(1);
        GameData.UnlockBoard(2);
        GameData.UnlockCostume(3);
        RewardedVideo.isAvailable = static () => true;
        RewardedVideo.show = static (_, closed, _, _, _) => closed?.Invoke();
        GameScenes.Register();
        void Opened()
        {
            Scenes.Load(GameScene.BuildIndex);
            // The tour runs on the app host, which outlives the reload after the crash.
            Global.After(Wait.NextFrame, () => Global.instance!.StartRoutine(Steps()));
        }
        WindowHost.Opened += Opened;
        try
        {
            Assert.True(new WindowHost { Width = w, Height = h }.Run(6000));
        }
        finally
        {
            WindowHost.Opened -= Opened;
            EngineLoop.ClearQuitRequest();
            if (Global.instance != null) EngineObject.DestroyImmediate(Global.instance!.SceneObject);
            GameScreens.ResetStatics();
            GameManager.ResetRunStatics();
            RunHooks.Reset();
        }
        Assert.Equal(15, taken.Count);
        foreach (var shot in taken) Assert.True(File.Exists(shot), shot);
        Assert.True(cutOff.Count == 0, string.Join("\n", cutOff));
    }

    private IEnumerator Shot(string name)
    {
        yield return Wait.RealSeconds(0.6f);
        CheckTexts(name);
        var path = Path.Combine(ShotFolder, $"{name}-{width}x{height}.png");
        WindowHost.RequestScreenshot(path);
        taken.Add(path);
        yield return Wait.NextFrame;
        yield return Wait.NextFrame;
    }

    /// <summary>
    /// No shown text reaches across the window's edges, no dialog stands over another, and a picture drawn into a texture (an item's preview)
    /// covers none of the texts of the panel it stands in.
    /// </summary>
    private void CheckTexts(string name)
    {
        UIToolkit.Refresh();
        var dialogs = SceneObject.FindAllOfType<PopupDialog>().Count(p => p.SceneObject.ActiveInHierarchy);
        if (dialogs > 1) cutOff.Add($"{name}: {dialogs} dialogs open over each other");
        pictures.Clear();
        texts.Clear();
        for (var i = 0; i < UIToolkit.ListedCount; i++)
        {
            var g = UIToolkit.GetListed(i);
            if (g.Visible && g.Graphic is RawImage { Texture: not null } p && EngineObject.IsAlive(p)) pictures.Add(p);
            // Texts inside a clipping view (a scrolled list) are cut by the view on purpose.
            if (!g.Visible || g.Clip is not null || g.Graphic is not TextGraphic t || t.Value.Length == 0 || !EngineObject.IsAlive(t)) continue;
            var r = t.RectTransform.WorldRect();
            // Wholly off the window (slid away) is not seen at all; across an edge is cut off.
            var seen = r.XMax > 0 && r.YMax > 0 && r.X < width && r.Y < height;
            if (seen && (r.X < -1 || r.Y < -1 || r.XMax > width + 1 || r.YMax > height + 1)) cutOff.Add($"{name}: \"{t.Value}\" at {r}");
            texts.Add(t);
        }
        foreach (var p in pictures)
        {
            var panel = p.Transform.Parent;
            var pr = p.RectTransform.WorldRect();
            foreach (var t in texts)
            {
                if (panel is null || !t.Transform.IsChildOf(panel) || t.Transform.IsChildOf(p.Transform)) continue;
                var tr = t.RectTransform.WorldRect();
                if (Math.Min(pr.XMax, tr.XMax) - Math.Max(pr.X, tr.X) > 1 && Math.Min(pr.YMax, tr.YMax) - Math.Max(pr.Y, tr.Y) > 1)
                    cutOff.Add($"{name}: the picture at {pr} covers \"{t.Value}\" at {tr}");
            }
        }
    }

    private static void Press(string label)
        => SceneObject.FindAllOfType<Button>().Single(b => b.SceneObject.ActiveInHierarchy
            && b.SceneObject.GetComponentsInChildren<TextGraphic>().Any(t => t.Value == label)).OnClick.Invoke();

    private static void Open<T>() where T : UIScreen => UIScreenManager.Open<T>();

    private IEnumerator Steps()
    {
        while (TrackBuilder.instance is not { worldReady: true } || UIScreenManager.instance?.current is not TitleScreen) yield return Wait.NextFrame;
        yield return Wait.RealSeconds(1f);
        yield return Shot("title");
        Open<SettingsScreen>();
        yield return Shot("settings");
        Open<LevelSelectScreen>();
        yield return Shot("levels");
        Open<DeckSelectScreen>();
        yield return Shot("boards");
        Open<CostumeSelectScreen>();
        yield return Shot("costumes");
        Open<TitleScreen>();
        yield return Shot("title-again");

        GameManager.instance!.StartGame();
        yield return Wait.RealSeconds(1.5f);
        yield return Shot("run");
        GameScreen.instance!.DisplayHugeJumpBanner();
        yield return Wait.RealSeconds(0.1f);
        yield return Shot("run-banner");
        GameScreen.instance.Pause();
        yield return Shot("pause");
        UIScreenManager.Get<PauseScreen>().Resume();
        yield return Wait.RealSeconds(0.3f);
        ((PlayerController)GameManager.instance.playerController!).Crash(CrashType.Glass);
        yield return Wait.RealSeconds(1f);
        yield return Shot("crash");
        GameScreen.instance.GoToEndGameScreen();
        yield return Shot("results-crashed");

        var before = GameManager.instance;
        UIScreenManager.Get<GameOverScreen>().Retry();
        while (GameManager.instance == null || ReferenceEquals(GameManager.instance, before) || TrackBuilder.instance is not { worldReady: true }) yield return Wait.NextFrame;
        yield return Wait.RealSeconds(1f);
        var manager = GameManager.instance;
        manager.StartGame();
        yield return Wait.RealSeconds(1f);
        manager.coinsCollectedInRun = 57;
        var riders = manager.AIPlayers.Where(a => a.ActiveSelf).Select(a => a.Components.OfType<IRunRider>().First()).ToList();
        if (riders.Count > 0) manager.UpdatePlacements(riders[0]);
        manager.UpdatePlacements(manager.playerController!);
        foreach (var r in riders.Skip(1)) manager.UpdatePlacements(r);
        manager.EndGame();
        yield return Shot("results");
        yield return Wait.RealSeconds(5.5f);
        yield return Shot("results-progress");
        var results = UIScreenManager.Get<GameOverScreen>();
        results.rateGamePopup();
        yield return Wait.RealSeconds(0.4f);
        yield return Shot("rating");
        // On to the stars the player's way: each answer closes its question before the next dialog opens.
        Press("Yes");
        yield return Wait.RealSeconds(0.8f);
        Press("Sure");
        yield return Wait.RealSeconds(0.8f);
        yield return Shot("rating-stars");
        EngineLoop.RequestQuit();
    }
}
