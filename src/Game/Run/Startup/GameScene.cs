using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Audio;
using Brimlo.Engine.Content;
using Brimlo.Engine.Platform;
using Brimlo.Engine.Rendering;
using Brimlo.Engine.Toolkit;
using Brimlo.Game.App;
using Brimlo.Game.Items.Models;
using Brimlo.Game.Rider;
using Brimlo.Game.Rider.Audio;
using Brimlo.Game.Rider.Effects;
using Brimlo.Game.Track;
using Brimlo.Game.Track.Content;

namespace Brimlo.Game.Run.Startup;

/// <summary>
/// The game scene (build index 1): the run manager with its time-scale controller, the track builder, the
/// riders, the title and run cameras, audio, effects, the interface canvas and the fader. Each load builds a
/// fresh scene; the section pools and the app host outlive it.
/// </summary>
public static class GameScene
{
    public const int BuildIndex = GameManager.GAME_SCENE;
    /// <summary>Sideways lanes of the riders: the player in the middle.</summary>
    private static readonly float[] Lanes = [-2.4f, 2.4f, -4.6f, 4.6f];

    public static GameManager Build()
    {
        TrackTemplates.Register();

        var sun = new SceneObject("Sun").AddComponent<Light>();
        var titleCamera = MakeCamera("TitleCamera", new Vector3(9, 7, -14));
        titleCamera.Transform.LookAt(new Vector3(0, 1, 6));
        var runCamera = MakeCamera("Main Camera", new Vector3(0, 4, -8));
        runCamera.SceneObject.Tag = "MainCamera";
        runCamera.SceneObject.AddComponent<AudioListener>();

        var builder = new SceneObject("TrackBuilder").AddComponent<TrackBuilder>();
        builder.baseRules = Resources.Load<TextAsset>(TrackTemplates.BaseRulesPath);
        builder.trackSupport = Resources.Load<SceneObject>(TrackTemplates.SupportPath);

        var audio = new SceneObject("AudioManager");
        audio.SetActive(false);
        var music = new SceneObject("Music", audio.Transform).AddComponent<AudioSource>();
        music.SpatialBlend = 0;
        music.Loop = true;
        audio.AddComponent<AudioManager>().soundEffects = SoundCatalogue.Create();
        audio.SetActive(true);
        new SceneObject("AudioSourcePool").AddComponent<AudioSourcePool>();

        new SceneObject("FXManager").AddComponent<FXManager>();
        var smokeObject = new SceneObject("SmokeEmitter");
        smokeObject.SetActive(false);
        smokeObject.AddComponent<SmokeEmitter>().defaultSmoke = Resources.Load<SceneObject>(EffectTemplates.SmokePath);
        smokeObject.SetActive(true);

        var gamePlay = new SceneObject("GamePlay");
        gamePlay.SetActive(false);
        RiderModel.SetUpLayers();
        var settings = PlayerControllerSettings.Game();
        var player = RiderModel.Build("PLAYER", true, null, Vector3.Zero, settings);
        player.Transform.SetParent(gamePlay.Transform, false);
        player.SceneObject.SetActive(true);
        var boost = EffectTemplates.BoostMesh(player.Transform);
        RiderHooks.boostTriggered = boost.BoostTriggered;
        player.SceneObject.AddComponent<BlobShadow>();
        var ai = new SceneObject[Lanes.Length];
        for (var i = 0; i < ai.Length; i++)
        {
            var rider = RiderModel.Build("AI" + i, false, null, Vector3.Zero, settings);
            rider.startLane = Lanes[i];
            rider.Transform.SetParent(gamePlay.Transform, false);
            rider.SceneObject.AddComponent<BlobShadow>();
            ai[i] = rider.SceneObject;
        }
        new SceneObject("Input").AddComponent<InputController>().playerSpeedFactor = () => player.speedFactor;
        var rig = RunCameraRig(runCamera, player);
        if (Autoplay.Active)
        {
            var pilot = player.SceneObject.AddComponent<AutoPilot>();
            pilot.rider = player;
            pilot.input = Input.Scripted;
        }
        ConnectRiderHooks(rig);

        var uiCanvas = Canvas.Create("UI", sortingOrder: 10);
        var ui = uiCanvas.SceneObject;
        ui.SetActive(false);
        // The menus are driven from the keyboard too, so the selection stays without a touch.
        Foundation.Host.Global.autoDeselectWhenNotTouching = false;
        if (EventSystem.Current == null) EventSystem.Create();
        Screens.GameScreens.Build(uiCanvas, titleCamera.SceneObject);
        // The window draws text from glyph atlases made per size: all of them now, not when a banner first scales in.
        Draw2D.PrepareFont(Font.Default);
        Draw2D.PrepareFont(Font.DefaultBold);
        Screens.Debug.DebugPanels.Build();
        var fader = SceneUI.Fader(startCovered: true);
        fader.SetFadeLevel(1, Color.Black);

        var managerObject = new SceneObject("GameManager");
        managerObject.SetActive(false);
        // The run manager sets the time scale itself (pause, dip); the controller is here for its reset only,
        // its smoothing would pull the paused game back to full speed.
        managerObject.AddComponent<TimeScaleController>().Enabled = false;
        var manager = managerObject.AddComponent<GameManager>();
        manager.uiCanvas = ui;
        manager.titleCamera = titleCamera.SceneObject;
        manager.gamePlayObjectsRoot = gamePlay;
        manager.playerXForm = player.Transform;
        manager.AIPlayers = ai;
        manager.applyTheme = theme => TrackFlythrough.ApplyTheme(theme, sun);
        managerObject.SetActive(true);
        return manager;
    }

    /// <summary>The run camera under its rig: the rig follows the rider, the camera carries the kicks and the fly-by lens.</summary>
    private static CameraController RunCameraRig(Camera camera, PlayerController player)
    {
        var rigObject = new SceneObject("CameraRig");
        rigObject.SetActive(false);
        camera.Transform.SetParent(rigObject.Transform, false);
        camera.Transform.LocalPosition = Vector3.Zero;
        camera.SceneObject.AddComponent<CameraShaker>();
        camera.SceneObject.AddComponent<DynamicFOV>();
        var rig = rigObject.AddComponent<CameraController>();
        rig.settings = CameraSettings.Game();
        rig.playerController = player;
        rig.castMask = TrackLayers.GroundMask;
        rigObject.SetActive(true);
        return rig;
    }

    /// <summary>The riders' calls into effects, the coin flight and the crash overlay.</summary>
    private static void ConnectRiderHooks(CameraController rig)
    {
        var bling = new SceneObject("CoinBlinger");
        bling.AddComponent<Screens.CommonUI>();
        bling.AddComponent<Screens.CoinBlinger>();
        Items.Pickup.spawnBling = static (at, amount) => Screens.CoinBlinger.instance?.SpawnBling(at, amount);
        RunHooks.updateCoinsDisplay = static extra => Screens.CommonUI.instance?.UpdateCoinsDisplay(extra);
        RunHooks.updateMagnetRadius = Items.Pickup.UpdateMagnetRadius;
        RiderHooks.createFX = static (type, at, rotation, velocity) => FXManager.instance?.CreateFX(type, at, rotation, velocity);
        RiderHooks.emitSmoke = static (count, at, rotation, velocity) => SmokeEmitter.instance?.Emit(at, rotation, velocity, count);
        Items.Pickup.toScreen = world => rig.cam != null ? rig.cam.WorldToScreenPoint(world) : null;
        RiderHooks.showCrash = static type => Screens.GameScreen.instance?.Crashed((int)type);
    }

    private static Camera MakeCamera(string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        var c = o.AddComponent<Camera>();
        c.FieldOfView = 60f;
        c.FarClipPlane = 900f;
        c.ClearFlags = CameraClearFlags.Skybox;
        return c;
    }
}
