using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Rendering;
using Brimlo.Engine.Toolkit;
using Brimlo.Game.Run;
using Brimlo.UI.Layout;
using Brimlo.UI.Screens;

namespace Brimlo.Game.Screens;

/// <summary>
/// Builds the game scene's screens under one canvas with the screen manager (the title screen first) and joins
/// the run to them: the run manager opens the run display and the results, and reports the finishers.
/// </summary>
public static partial class GameScreens
{
    public static UIScreenManager Build(Canvas canvas, SceneObject? titleCamera)
    {
        if (canvas.GetComponent<KelmorCanvasScaler>() is null) canvas.SceneObject.AddComponent<KelmorCanvasScaler>();
        ScreenFlow.sceneChanging = false;
        // The texts are looked up while the screens are built: the app host (and with it the game's
        // translation tables) must exist, also when the game scene starts without the boot scene.
        BrimloGlobal.Create();
        var root = ScreenKit.Node(canvas.Transform, "Screens", UI.Building.Placement.Fill);
        root.SceneObject.SetActive(false);
        var manager = root.SceneObject.AddComponent<UIScreenManager>();

        var title = BuildTitle(root, titleCamera);
        BuildSettings(root);
        BuildGameScreen(root);
        BuildPause(root);
        BuildPreviews(BuildGameOver(root));
        BuildLevelSelect(root);
        BuildDeckSelect(root);
        BuildCostumeSelect(root);
        BuildUpgradePanels(canvas.Transform);
        manager.defaultOpenScreen = title;

        RunHooks.openGameScreen = static () => UIScreenManager.Open<GameScreen>();
        RunHooks.openGameOverScreen = static () => UIScreenManager.Open<GameOverScreen>();
        // Riders that finish before the player fill their rows while the results are still hidden.
        RunHooks.showPlacement = static p => UIScreenManager.Get<GameOverScreen>().UpdatePlacements(p);
        RunHooks.clearUpgradeWatchedAd = static () => Upgrades.watchedAd = false;
        root.SceneObject.SetActive(true);
        return manager;
    }

    /// <summary>Puts the screens' process-wide state back (tests).</summary>
    internal static void ResetStatics()
    {
        RewardedVideo.Reset();
        Upgrades.ResetStatics();
        GameOverScreen.ResetStatics();
        ScreenFlow.sceneChanging = false;
        GameScreen.instance = null;
        StarRating.rating = 0;
    }
}
