/*
 * Builds the splash entirely in code, with one call to Build that creates a camera, a canvas of
 * layered panels, a jingle source and a fader. Backdrop panels are created from back to front,
 * then the logo, board and loading bar. The canvas object also carries two components:
 * SplashAnimation, which is handed the logo and board nodes, and Splash, which is returned to the
 * caller. The age popup is optional and sits on its own canvas.
 */
using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Audio;
using Brimlo.Engine.Rendering;
using Brimlo.Engine.Toolkit;
using Brimlo.Game.Rider.Audio;

namespace Brimlo.Game.Run.Startup;

/// <summary>
/// The boot scene (build index 0): a sky-blue splash with the logo, a board rolling under it, the loading
/// bar and its jingle, the loader (<see cref="Splash"/>) and the fader.
/// </summary>
public static class BootScene
{
    public const int BuildIndex = 0;

    /// <param name="withAgeGate">Build the age popup (an autoplayed run has no one to answer it).</param>
    public static Splash Build(bool withAgeGate = true)
    {
        // The camera clears to the same sky colour as the full-canvas panel and carries the
        // listener for the jingle.
        var camera = new SceneObject("Boot Camera").AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = SceneUI.Sky;
        camera.SceneObject.AddComponent<AudioListener>();

        var canvas = Canvas.Create("Splash", sortingOrder: 0);
        var root = canvas.Transform;
        var sky = SceneUI.Panel("Sky", root, SceneUI.Sky);
        sky.Rect().Stretch();
        var glow = SceneUI.Panel("Glow", root, new Color(0.45f, 0.75f, 1f, 0.5f), 200);
        glow.Rect().Place(new Vector2(0.5f, 0.62f), new Vector2(900, 420));
        var ground = SceneUI.Panel("Ground", root, new Color(0.2f, 0.62f, 0.3f));
        ground.Rect().Place(new Vector2(0.5f, 0), new Vector2(4000, 250), default, new Vector2(0.5f, 0));
        // With its pivot at the bottom edge, the road spans heights 150 to 220, inside the
        // ground's 0 to 250.
        var road = SceneUI.Panel("Road", root, new Color(0.3f, 0.3f, 0.34f));
        road.Rect().Place(new Vector2(0.5f, 0), new Vector2(4000, 70), new Vector2(0, 150), new Vector2(0.5f, 0));

        // Title and tagline are children of this node, so moving or scaling it carries both along.
        var logo = SceneUI.Node("Logo", root);
        logo.Place(new Vector2(0.5f, 0.5f), new Vector2(800, 200));
        var title = SceneUI.Label("Title", logo, "<b>BRIMLO</b>", 132, TextAnchor.MiddleCenter, Color.White);
        title.Rect().Stretch();
        var shadow = title.SceneObject.AddComponent<Shadow>();
        shadow.EffectDistance = new Vector2(6, -8);
        shadow.EffectColor = new Color(0.05f, 0.1f, 0.25f, 0.45f);
        var tagline = SceneUI.Label("Tagline", logo, "DOWNHILL  ·  RACE  ·  CRASH", 26, TextAnchor.MiddleCenter, new Color(1f, 0.85f, 0.55f));
        tagline.Rect().Place(new Vector2(0.5f, 0), new Vector2(800, 40), new Vector2(0, -24));

        var board = SceneUI.Node("Board", root);
        board.Place(new Vector2(0.5f, 0), new Vector2(180, 60), new Vector2(-520, 190));
        var deck = SceneUI.Panel("Deck", board, SceneUI.Accent, 20);
        deck.Rect().Place(new Vector2(0.5f, 1), new Vector2(180, 22), default, new Vector2(0.5f, 1));
        // The wheels sit 55 units either side of the board's centre and are children of the board
        // node, so they travel with the deck.
        foreach (var x in new[] { -55f, 55f })
        {
            var wheel = SceneUI.Node("Wheel", board).SceneObject.AddComponent<Image>();
            wheel.Sprite = UISprites.Circle();
            wheel.Color = new Color(0.95f, 0.95f, 0.9f);
            wheel.RaycastTarget = false;
            wheel.Rect().Place(new Vector2(0.5f, 0), new Vector2(30, 30), new Vector2(x, 4), new Vector2(0.5f, 0));
        }

        var frame = SceneUI.Panel("LoadingFrame", root, new Color(0.05f, 0.12f, 0.25f, 0.6f), 14);
        frame.Rect().Place(new Vector2(0.5f, 0), new Vector2(520, 28), new Vector2(0, 60), new Vector2(0.5f, 0));
        // The bar is a direct child of the loader's object, where the loader looks for it.
        var bar = SceneUI.Panel("LoadingBar", root, SceneUI.Accent);
        // A filled image shows the fraction in FillAmount at a fixed size, so progress needs no
        // resizing; 0 starts it empty.
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0;
        // Centred in the frame: 508 of 520 wide leaves 6 units each side, and heights 65 to 83
        // within 60 to 88 leave 5 above and below.
        bar.Rect().Place(new Vector2(0.5f, 0), new Vector2(508, 18), new Vector2(0, 65), new Vector2(0.5f, 0));
        var loading = SceneUI.Label("Loading", root, "LOADING", 18, TextAnchor.MiddleCenter, new Color(1, 1, 1, 0.85f));
        loading.Rect().Place(new Vector2(0.5f, 0), new Vector2(300, 30), new Vector2(0, 92), new Vector2(0.5f, 0));

        var jingle = new SceneObject("Jingle", root).AddComponent<AudioSource>();
        jingle.Clip = SoundCatalogue.Jingle;
        // Zero makes the sound fully 2D, so its volume does not depend on the distance to the
        // listener.
        jingle.SpatialBlend = 0;

        var animation = canvas.SceneObject.AddComponent<SplashAnimation>();
        animation.logo = logo;
        animation.board = board;
        // Must go on the canvas object, the parent of LoadingBar, and is added once the bar
        // exists.
        var splash = canvas.SceneObject.AddComponent<Splash>();
        animation.splash = splash;

        if (withAgeGate)
        {
            // Order 50 puts the popup above the splash canvas at 0. The event system, which the
            // popup needs to receive clicks, is created only in this branch.
            var gateCanvas = Canvas.Create("Age Gate", sortingOrder: 50);
            EventSystem.Create();
            Services.Ads.AgeGateNode.BuildOn(gateCanvas);
        }
        SceneUI.Fader(startCovered: false);
        return splash;
    }
}
