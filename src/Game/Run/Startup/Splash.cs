using System.Collections;
using Brimlo.Engine;
using Brimlo.Engine.Audio;
using Brimlo.Engine.Toolkit;
using Brimlo.Foundation;

namespace Brimlo.Game.Run.Startup;

/// <summary>
/// The boot scene's loader: one start-up step per frame (crash reporting, the save game, the app host, the
/// age gate, the held background load of the game scene), a loading bar that never runs ahead of the load,
/// and the splash animation, whose end lets the game scene activate.
/// </summary>
public sealed class Splash : Component
{
    /// <summary>The loading bar fills at most this much per second.</summary>
    public const float FillRate = 0.25f;

    /// <summary>Shows the age popup when needed; true when it opened. The age gate fills it in.</summary>
    public static Func<bool> tryShowAgeGate = static () => false;
    /// <summary>The age popup is open.</summary>
    public static Func<bool> ageGateShowing = static () => false;
    /// <summary>Attaches ad mediation to the app host. The ad layer fills it in.</summary>
    public static Action attachAdMediation = static () => { };

    public int nextScene = GameManager.GAME_SCENE;
    public bool animComplete;
    public SceneLoad? load;
    public AudioSource? sound;
    public SplashAnimation? animator;
    public Image? loadingBar;
    public float fillTarget;
    /// <summary>The start-up step reached (1 to 6), for the loading display and tests.</summary>
    public int step;
    public bool adMediationAttached;

    protected override void OnCreate()
    {
        animator = GetComponentInChildrenOrSelf<SplashAnimation>();
        if (animator != null) animator.Enabled = false;
        loadingBar = Transform.Find("LoadingBar")?.SceneObject.GetComponent<Image>();
        if (loadingBar != null) loadingBar.FillAmount = 0;
        sound = SceneObject.GetComponentInChildren<AudioSource>(true);
        KeepAcrossLoads(SceneObject);
        Scenes.Loaded += OnSceneLoaded;
    }

    private T? GetComponentInChildrenOrSelf<T>() where T : class => SceneObject.GetComponentInChildren<T>(true);

    protected override void OnStart()
    {
        Analytics.OpenScreen("Splash");
        StartRoutine(StartUp());
        StartRoutine(FillBar());
    }

    /// <summary>Bound to the splash animation's last event.</summary>
    public void LoadNextScene() => animComplete = true;

    private IEnumerator StartUp()
    {
        step = 1;
        Scenes.BackgroundLoadingPriority = LoadPriority.High;
        fillTarget = 0.15f;
        yield return KelmorCrashReporting.InitSystem();
        yield return Wait.NextFrame;

        step = 2;
        GameData.Load();
        fillTarget = 0.25f;
        yield return Wait.NextFrame;

        step = 3;
        BrimloGlobal.Create();
        yield return Wait.NextFrame;

        step = 4;
        if (!tryShowAgeGate()) StartAnimation();
        yield return Wait.NextFrame;

        step = 5;
        fillTarget = 0.7f;
        load = Scenes.LoadInBackground(nextScene);
        load.AllowActivation = false;
        while (ageGateShowing()) yield return Wait.NextFrame;
        attachAdMediation();
        adMediationAttached = true;
        StartAnimation();
        yield return Wait.NextFrame;

        step = 6;
        while (true)
        {
            if (load.IsDone)
            {
                fillTarget = 1;
                yield break;
            }
            fillTarget = 0.7f + 0.4f * load.Progress;
            if (animComplete)
            {
                Scenes.BackgroundLoadingPriority = LoadPriority.Normal;
                load.AllowActivation = true;
            }
            yield return Wait.NextFrame;
        }
    }

    private void StartAnimation()
    {
        if (animator == null || animator.Enabled) return;
        animator.Enabled = true;
        sound?.Play();
    }

    private IEnumerator FillBar()
    {
        while (loadingBar != null && loadingBar.FillAmount < 1)
        {
            loadingBar.FillAmount = MathF.Min(MathF.Min(loadingBar.FillAmount + FillRate * Time.DeltaTime, fillTarget), 1);
            yield return Wait.NextFrame;
        }
    }

    private void OnSceneLoaded(Scene scene)
    {
        if (scene.BuildIndex == 0) return;
        Scenes.Loaded -= OnSceneLoaded;
        Destroy(SceneObject);
    }

    protected override void OnDestroyed() => Scenes.Loaded -= OnSceneLoaded;
}
