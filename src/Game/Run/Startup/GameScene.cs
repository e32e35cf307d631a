using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Audio;
using Brimlo.Engine.Content;
using Brimlo.Engine.Rendering;
using Brimlo.Engine.Toolkit;
using Brimlo.Game.App;
using Brimlo.Game.Items.Models;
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
        var player = Rider(gamePlay.Transform, "PLAYER", player: true, lane: 0, speed: 25f);
        EffectTemplates.BoostMesh(player.Transform);
        var ai = new SceneObject[Lanes.Length];
        for (var i = 0; i < ai.Length; i++)
        {
            var rider = Rider(gamePlay.Transform, "AI" + i, player: false, lane: Lanes[i], speed: 23.2f + 1.3f * i);
            rider.SceneObject.SetActive(false);
            ai[i] = rider.SceneObject;
        }
        runCamera.SceneObject.AddComponent<StandInCamera>().target = player.Transform;

        var ui = Canvas.Create("UI", sortingOrder: 10).SceneObject;
        ui.SetActive(false);
        ui.AddComponent<RunStandInDisplay>();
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

    private static StandInRider Rider(Transform parent, string name, bool player, float lane, float speed)
    {
        var character = RiderRig.BuildCharacter(name);
        character.Transform.SetParent(parent, false);
        var boardRoot = new SceneObject("Board", character.Transform).Transform;
        // The rider stands on the deck.
        foreach (var child in character.Transform.Children.ToArray())
            if (child != boardRoot) child.LocalPosition += new Vector3(0, 0.13f, 0);
        var rider = character.AddComponent<StandInRider>();
        rider.isPlayer = player;
        rider.lane = lane;
        rider.speed = speed;
        rider.costume = character.GetComponent<Items.Costume>();
        rider.boardRoot = boardRoot;
        character.AddComponent<BlobShadow>();
        return rider;
    }
}
