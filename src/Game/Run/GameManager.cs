using System.Collections;
using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Audio;
using Brimlo.Engine.Platform;
using Brimlo.Engine.Splines;
using Brimlo.Foundation;
using Brimlo.Game.Items;
using Brimlo.Game.Rider.Audio;
using Brimlo.Game.Track;

using Brimlo.Game.Run.Startup;

namespace Brimlo.Game.Run;

/// <summary>
/// Owns one run in the game scene: chooses the level, has its track built once the section pools exist,
/// sets up theme, music and computer riders, starts the run on Play, places the riders at the finish and
/// ends the run once with stars, a background save and analytics. Also the static pause, slow-motion dip
/// and coin collection the rest of the game uses.
/// </summary>
public partial class GameManager : Component
{
    public const int GAME_SCENE = 1;
    /// <summary>Places a run has room for: the player and at most four computer riders.</summary>
    public const int MaxRiders = 5;
    /// <summary>First and number of the catalogue rows that repeat once the save game is past the catalogue.</summary>
    public const int RepeatFirstRow = 12, RepeatRows = 17;

    private static GameManager? _instance;
    public static GameManager? instance => _instance == null ? null : _instance;

    public static event Action? ringCollected;
    public static event Action? onGameStart;
    public static event Action? onGameEnd;
    public static bool playerReady = true;
    private static bool _paused;
    public static bool paused => _paused;
    /// <summary>Catalogue index handed over to the next load of the game scene; -1 for none.</summary>
    public static int autoLoadLevelIndex = -1;

    // Scene references.
    public TimeScaleController? timeScale;
    public SceneObject? uiCanvas;
    public SceneObject? titleCamera;
    public SceneObject[] dayObjects = [], afternoonObjects = [], nightObjects = [];
    public SceneObject? gamePlayObjectsRoot;
    public Transform? playerXForm;
    public SceneObject[] AIPlayers = [];
    /// <summary>Time scale over the dip's normalised time.</summary>
    public Func<float, float> timeCurve = DefaultDipCurve;
    public float dipDuration = 1f;
    /// <summary>Applies a theme to the scene (sun, fog, sky, ambient light); set by the scene.</summary>
    public Action<LevelThemeSettings>? applyTheme;

    // Run state.
    public IRunRider? playerController;
    public Transform? objectToTrack;
    public Spline? mainPath;
    public Vector3 lastPosition;
    public double lastPathPos;
    public bool gameOver, gameReady = true, gameStarted;
    public int coinsCollectedInRun;
    public int currentLevelIndexVisual = -1;
    public int currentLevelIndex = -1;
    public float currentLevelTime;
    public readonly string[] placements = new string[MaxRiders];
    public int placementIndex;
    public bool playerWon;
    public int playerPlacement = -1;
    public int[] AIcostumeIndexs = [];
    public int nextAICostumeIndex;
    public int playerPosition = 1;
    public bool timeDip;
    /// <summary>The stars the run earned, known once it has ended.</summary>
    public int starsEarned;

    /// <summary>The riders in <see cref="placements"/>, so a rider touching the finish again is not placed twice.</summary>
    private readonly IRunRider?[] placedRiders = new IRunRider?[MaxRiders];
    private readonly DipSteps dip = new();
    /// <summary>The rider of each computer rider object, looked up once (the place check runs every frame).</summary>
    private IRunRider?[] aiRiders = [];

    /// <summary>A quick drop to a crawl that eases back to full speed.</summary>
    public static float DefaultDipCurve(float t) => 0.1f + 0.9f * MathF.Pow(Math.Clamp(t, 0, 1), 2.2f);

    protected override void OnCreate()
    {
        BrimloGlobal.Create();
        _instance = this;
        uiCanvas?.SetActive(true);
        playerController = playerXForm?.SceneObject.Components.OfType<IRunRider>().FirstOrDefault();
        timeScale = GetComponent<TimeScaleController>();
        RunSeams.setTrackTarget = SetTrackTarget;
        RunSeams.playerXForm = () => playerXForm;
        RunSeams.playerReady = static () => playerReady;
        RunSeams.gameReady = () => gameReady;
        RunSeams.getThemeSettings = GetThemeSettings;
        RunSeams.rearmostRiderZ = RearmostRiderZ;
        RunSeams.foremostRiderZ = ForemostRiderZ;
    }

    /// <summary>The smallest z of the racing riders (the player and the computer riders switched on) and their ragdolls.</summary>
    private float? RearmostRiderZ() => RiderZ(foremost: false);

    /// <summary>The largest z of the racing riders and their ragdolls.</summary>
    private float? ForemostRiderZ() => RiderZ(foremost: true);

    private float? RiderZ(bool foremost)
    {
        float? found = null;
        void Take(Transform? t)
        {
            if (t == null) return;
            var z = t.Position.Z;
            if (found is not { } f || (foremost ? z > f : z < f)) found = z;
        }
        void TakeRider(SceneObject? o)
        {
            if (o == null || !o.ActiveInHierarchy) return;
            var ragdoll = o.GetComponent<Rider.PlayerController>()?.ragdollController;
            // A crashed rider whose body lies still, out of the camera's sight, needs nothing under it any more.
            if (ragdoll is { HeldOutOfSight: true }) return;
            Take(o.Transform);
            if (ragdoll?.pelvisRBody is { } pelvis) Take(pelvis.Transform);
        }
        TakeRider(playerXForm?.SceneObject);
        foreach (var ai in AIPlayers) TakeRider(ai);
        return found;
    }

    protected override void OnEnable() => TrackBuilder.onWorldReady += PrepareGame;

    protected override void OnDisable() => TrackBuilder.onWorldReady -= PrepareGame;

    protected override void OnDestroyed()
    {
        timeScale?.Reset();
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
            RunSeams.Reset();
        }
    }

    protected override void OnStart()
    {
        Time.TargetFrameRate = 60;
        RunHooks.updateCoinsDisplay(0);
        ChooseLevel(GameData.GetNumberOfCompletedLevels(), LevelDatabase.instance.data.Length);
        StartRoutine(PrepareTrack(currentLevelIndex >= 0 ? LevelDatabase.instance.GetData(currentLevelIndex) : null));
    }

    /// <summary>
    /// The level to play: the one handed over by the screen that reloaded the scene, else the save game's
    /// next level; past the catalogue's end rows 12 to 28 repeat while the visual number keeps counting.
    /// </summary>
    public void ChooseLevel(int completedLevels, int catalogueRows)
    {
        if (autoLoadLevelIndex >= 0 && autoLoadLevelIndex < catalogueRows)
        {
            currentLevelIndex = currentLevelIndexVisual = autoLoadLevelIndex;
            return;
        }
        currentLevelIndexVisual = currentLevelIndex = completedLevels;
        if (completedLevels >= catalogueRows)
            currentLevelIndex = RepeatFirstRow + (completedLevels - catalogueRows) % RepeatRows;
    }

    /// <summary>
    /// Waits for the section pools, then builds the level's track one frame after seeing them. While it waits it makes
    /// the riders' costume and board templates, one a frame (the rest, and the level's objects, in the frame that sees
    /// the pools), so the riders dressing themselves and the rings' placing when the track is built only copy and move;
    /// one of those frames switches a throwaway rider on and off, so the riders' first switch-on runs compiled code.
    /// </summary>
    public IEnumerator PrepareTrack(LevelData? levelData)
    {
        autoLoadLevelIndex = -1;
        using var riderTemplates = RiderTemplates.LoadOneByOne().GetEnumerator();
        for (var frame = 0; !TrackBuilder.poolCreated; frame++)
        {
            // Once the player's costume and board are made, a throwaway copy of the player's rider dresses itself.
            if (frame == RiderTemplates.PlayersOwn && playerXForm != null) RiderWarmUp.Run(playerXForm.SceneObject);
            else riderTemplates.MoveNext();
            yield return Wait.NextFrame;
        }
        while (riderTemplates.MoveNext()) { }
        if (levelData is not null) TrackBuilder.instance?.PrepareLevelObjects(levelData);
        yield return Wait.NextFrame;
        // The theme's music is made in code and its sky material read from its file the first time: made here, a frame
        // ahead, they stay out of the frame that builds the track (where the built level takes them up).
        if (GetThemeSettings() is { } theme)
        {
            MusicLibrary.Load(theme.musicname);
            _ = theme.skyMat;
            yield return Wait.NextFrame;
        }
        if (levelData is not null) TrackBuilder.instance?.StartRun(levelData);
    }

    /// <summary>Puts the player at the start of the track; the path may not have its points yet.</summary>
    public void SetTrackTarget(Transform? trackObject, Spline? path)
    {
        if (playerXForm != null && path != null && path.PointCount >= 2)
        {
            playerXForm.Position = path.EvaluatePosition(0);
            playerXForm.LocalEulerAngles = new Vector3(5, 0, 0);
        }
        objectToTrack = trackObject;
        if (path == null) return;
        mainPath = path;
        lastPosition = trackObject != null ? trackObject.Position : Vector3.Zero;
        lastPathPos = -1;
        playerReady = true;
    }

    /// <summary>The level is built: computer riders' costumes and objects, theme, music, and the fade in.</summary>
    public void PrepareGame()
    {
        Startup.Autoplay.SeedRun(currentLevelIndex);
        var level = currentLevelIndex >= 0 && currentLevelIndex < LevelDatabase.instance.data.Length ? LevelDatabase.instance.GetData(currentLevelIndex) : null;
        var riders = level?.numAISkaters ?? AIPlayers.Length;
        AIcostumeIndexs = ChooseAICostumes(CostumeDataSet.instance?.Length ?? 0, GameData.current.currentCharacterIndex, riders);
        nextAICostumeIndex = 0;
        for (var i = 0; i < AIPlayers.Length; i++)
            if (i < riders || currentLevelIndex == -1) AIPlayers[i].SetActive(true);

        if (GetThemeSettings() is { } theme)
        {
            applyTheme?.Invoke(theme);
            var set = theme.timeOfDay switch { TimeOfDay.Night => nightObjects, TimeOfDay.Afternoon => afternoonObjects, _ => dayObjects };
            foreach (var o in set) o.SetActive(true);
            if (AudioManager.instance is { } audio)
            {
                audio.musicClip = MusicLibrary.Load(theme.musicname);
                audio.SetMusicVolume(0);
            }
        }
        gamePlayObjectsRoot?.SetActive(true);
        // The riders' ragdoll joints are built in this loading frame, not in the race's first physics step; the
        // places' list of rivals is read here too.
        Physics.BuildPendingJoints();
        ReadRivals();
        // The run camera's draw list gets room for the level now, not in the race's first frames as the view fills.
        if (Rider.CameraController.instance is { cam: { } runCamera }) Engine.Rendering.Renderer.ReserveDrawList(runCamera);
        RunHooks.fadeIn(0.25f, true, false, null);
    }

    /// <summary>Costumes for the computer riders: indices 0 to count-2 without the player's, shuffled, the first n.</summary>
    public static int[] ChooseAICostumes(int costumeCount, int playerCostume, int riders)
    {
        // A plain stable insertion sort by the drawn keys: this runs in the frame that builds the track, where
        // compiling a query over value tuples on first use cost more than the sort.
        var keys = new float[Math.Max(costumeCount - 1, 0)];
        var indices = new int[keys.Length];
        int n = 0;
        for (var i = 0; i <= costumeCount - 2; i++)
        {
            if (i == playerCostume) continue;
            float key = GameRandom.Value;
            int at = n++;
            for (; at > 0 && keys[at - 1] > key; at--)
            {
                keys[at] = keys[at - 1];
                indices[at] = indices[at - 1];
            }
            keys[at] = key;
            indices[at] = i;
        }
        return indices[..Math.Clamp(riders, 0, n)];
    }

    public int GetNextCostumeIndex() => AIcostumeIndexs[nextAICostumeIndex++];

    /// <summary>The theme of the level being played; none outside the catalogue.</summary>
    public LevelThemeSettings? GetThemeSettings()
    {
        var rows = LevelDatabase.instance.data;
        return currentLevelIndex >= 0 && currentLevelIndex < rows.Length ? rows[currentLevelIndex].renderSettings : null;
    }

    /// <summary>Play: unpauses, opens the run display, starts the music after half a second and the level timer.</summary>
    public void StartGame()
    {
        _paused = false;
        if (TrackBuilder.instance is { } builder) builder.paused = false;
        gameStarted = true;
        onGameStart?.Invoke();
        titleCamera?.SetActive(false);
        RunHooks.openGameScreen();
        RunHooks.updateCoinsDisplay(0);
        RunHooks.updateMagnetRadius();
        RunHooks.clearUpgradeWatchedAd();
        gamePlayObjectsRoot?.SetActive(true);
        AudioManager.instance?.StartMusic(0.5f);
        currentLevelTime = 0;
        RunHooks.setFrameRateSampling(true);
        Analytics.GameStart(currentLevelIndexVisual);
    }

    /// <summary>A rider touched the finish: a rider that has not crashed and has no place yet takes the next place.</summary>
    public void UpdatePlacements(IRunRider rider)
    {
        if (rider.Crashed) return;
        var p = placementIndex;
        if (p >= MaxRiders || Array.IndexOf(placedRiders, rider, 0, p) >= 0) return;
        placedRiders[p] = rider;
        rider.SetFaceState(FaceFor(p));
        if (rider.IsPlayer)
        {
            playerWon = p == 0;
            playerPlacement = p;
        }
        placements[p] = rider.SceneObject.Name;
        RunHooks.showPlacement(p);
        placementIndex = p + 1;
    }

    public static FaceState FaceFor(int place) => place switch
    {
        0 or 1 => FaceState.Happy,
        2 => FaceState.Relief,
        3 => FaceState.Shock,
        _ => FaceState.Wince,
    };

    /// <summary>Ends the run the first time: results, lower music, stars, background save, analytics. Every call
    /// stops the frame-rate sampling.</summary>
    public void EndGame()
    {
        if (!gameOver)
        {
            gameOver = true;
            onGameEnd?.Invoke();
            RunHooks.openGameOverScreen();
            AudioManager.instance?.FadeMainMusicVolume(0.4f);
            if (currentLevelIndex != -1)
            {
                starsEarned = playerController is { Crashed: true } ? 0 : GameData.SetLevelStars(currentLevelIndexVisual, placementIndex);
                GameData.Save(false);
                Analytics.GameOver(placementIndex, starsEarned, currentLevelIndex, GameData.GetSpeedUpgradeLevel());
            }
        }
        RunHooks.setFrameRateSampling(false);
    }

    public void CollectCoin(int amount, bool playSound)
    {
        coinsCollectedInRun += amount;
        if (playSound) AudioManager.PlaySoundEffect(AudioManager.SoundType.CoinCollected);
    }

    public void CollectRing()
    {
        ringCollected?.Invoke();
        CollectCoin(25, true);
    }

    public static void TogglePause() => Pause(!_paused);

    /// <summary>The in-run pause: time scale 0 and, with the sound switch on, a silent listener.</summary>
    public static void Pause(bool value)
    {
        _paused = value;
        Time.TimeScale = value ? 0 : 1;
        if (AudioManager.SoundOn()) AudioListener.Volume = value ? 0 : 1;
    }

    public static void Pause() => TimeScaleController.instance?.Pause(true);

    public static void UnPause() => TimeScaleController.instance?.Pause(false);

    public void FadeIn() => RunHooks.fadeIn(0.25f, true, false, null);

    public void FadeOut() => RunHooks.fadeOut(0.25f, true, false, null);

    /// <summary>Reloads the game scene on the same level.</summary>
    public void Retry()
    {
        autoLoadLevelIndex = currentLevelIndex;
        RunHooks.fadeOut(0.25f, true, false, static () => Scenes.Load(GAME_SCENE));
    }

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(KeyCode.T) && !timeDip)
            Time.TimeScale = Time.TimeScale == 1 ? 0.1f : 1;
        if (Input.GetKeyDown(KeyCode.R)) Retry();
        if (!gameStarted) return;
        currentLevelTime += Time.DeltaTime;
        playerPosition = 1 + RidersAhead();
        if (ReferenceEquals(instance, this)) Pickup.MagnetFrame(this);
    }

    /// <summary>
    /// Computer riders that race (switched on, not crashed) and are further along than the player, in the finish's
    /// frame. A level races fewer riders than the scene holds; the ones left switched off stand where they were
    /// made, which can be past the finish, and are no one's rivals.
    /// </summary>
    /// <summary>The computer riders' rider components, read once (when the riders are switched on for a race).</summary>
    private void ReadRivals()
    {
        if (aiRiders.Length != AIPlayers.Length)
            aiRiders = AIPlayers.Select(static a => a == null ? null : a.Components.OfType<IRunRider>().FirstOrDefault()).ToArray();
    }

    private int RidersAhead()
    {
        if (playerXForm == null) return 0;
        var frame = EndTrigger.instance?.Transform;
        float Z(Vector3 p) => frame != null ? frame.InverseTransformPoint(p).Z : p.Z;
        var mine = Z(playerXForm.Position);
        var ahead = 0;
        ReadRivals();
        for (var i = 0; i < AIPlayers.Length; i++)
        {
            var ai = AIPlayers[i];
            if (ai == null || !ai.ActiveInHierarchy || aiRiders[i] is { Crashed: true }) continue;
            if (Z(ai.Transform.Position) > mine) ahead++;
        }
        return ahead;
    }

    internal static void ResetRunStatics()
    {
        _paused = false;
        autoLoadLevelIndex = -1;
        playerReady = true;
        ringCollected = null;
        onGameStart = null;
        onGameEnd = null;
        _instance = null;
    }
}
