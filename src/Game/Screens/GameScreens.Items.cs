/*
 * Builds the board and costume selection screens, and the 3D stages that show their models and the
 * items won on the results screen. Each builder creates the controls, stores them in the screen's
 * fields and returns the screen; the empty labels made here get their text later. The stages stand
 * far apart around StageOrigin and are left switched off, so whoever holds one has to activate it.
 * Their cameras come from StageCamera, which sets shared defaults that PreviewCamera and the
 * builders then override.
 */
using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Content;
using Brimlo.Engine.Rendering;
using Brimlo.Engine.Toolkit;
using Brimlo.Game.Items;
using Brimlo.Game.Items.Models;
using Brimlo.Game.Rider;
using Brimlo.UI.Building;
using static Brimlo.Game.Screens.ScreenKit;

namespace Brimlo.Game.Screens;

public static partial class GameScreens
{
    /// <summary>Where the carousel and the preview riders stand, far below the track.</summary>
    private static readonly Vector3 StageOrigin = new(0, -400, 0);

    private static DeckSelectScreen BuildDeckSelect(Transform root)
    {
        var s = Screen<DeckSelectScreen>(root, "DeckSelectScreen");
        var t = s.Transform;
        Header(t, "boards.title".T(), null, out _);
        s.backButton = Button(t, "Back", Placement.At(V(0, 1), V(76, 68), V(24, -14)), "", "Menu.AccentDark", UIIcon.ArrowLeft);
        var totals = Panel(t, "Totals", Placement.At(V(1, 1), V(260, 60), V(-24, -18)), "Menu.Panel", radius: 30);
        Mark(totals.Transform, "Star", Placement.At(V(0, 0.5f), V(40, 40), V(14, 0), V(0, 0.5f)), UI.Graphics.SdfShape.Star, "Menu.Gold");
        s.starCount = Text(totals.Transform, "Stars", Placement.Stretch(60, 0, 16, 0), "0-0", 28, "Menu.Gold", TextAnchor.MiddleLeft);
        var card = Panel(t, "Card", Placement.At(V(0.5f, 0), V(560, 200), V(0, 30)), "Menu.Panel", radius: 28, blocks: true);
        s.boardname = Text(card.Transform, "Name", Placement.Top(60, 14), "", 44, "Menu.Text");
        s.boardsCollectedText = Text(card.Transform, "Collected", Placement.Top(34, 70), "", 24, "Menu.TextDim");
        s.selectButton = Button(card.Transform, "Select", Placement.At(V(0.5f, 0), V(280, 76), V(0, 16)), "items.select".T(), "Menu.Accent", UIIcon.Check, 30);
        // Has the same anchor, size and offset as the Select button above, so only one of the two
        // should show at a time. The scene object is stored, not the text, so that the whole
        // caption can be switched on and off.
        s.selectedText = Text(card.Transform, "Selected", Placement.At(V(0.5f, 0), V(280, 76), V(0, 16)), "items.selected".T(), 32, "Menu.Positive").SceneObject;
        s.previousButton = Button(t, "Previous", Placement.At(V(0, 0.5f), V(96, 96), V(40, 0), V(0, 0.5f)), "", "Menu.AccentDark", UIIcon.ArrowLeft);
        s.nextButton = Button(t, "Next", Placement.At(V(1, 0.5f), V(96, 96), V(-40, 0), V(1, 0.5f)), "", "Menu.AccentDark", UIIcon.ArrowRight);
        // The stage and its controller are made together. The screen keeps both: the stage to show
        // or hide, the controller to move the camera along the slots.
        s.deckPreview = Carousel(out s.dscc);
        return s;
    }

    /// <summary>
    /// A board on the carousel lies across the view with its top tipped toward the camera, seen from about a third
    /// of the way up and turned a little, so the deck, both kicks and the near wheels under its edge all show.
    /// </summary>
    internal static readonly Quaternion CarouselPose =
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f)
        * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.55f)
        * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);

    /// <summary>One slot per board of the table with its model, and the carousel camera drawing over the scene.</summary>
    private static SceneObject Carousel(out DeckSelectCameraController dscc)
    {
        var stage = new SceneObject("DeckPreview");
        stage.Transform.Position = StageOrigin;
        // Off while it is being filled, and returned that way, so neither the boards nor the
        // carousel camera draw until the stage is activated.
        stage.SetActive(false);
        dscc = stage.AddComponent<DeckSelectCameraController>();
        var boards = BoardDatabase.instance.data;
        for (var i = 0; i < boards.Length; i++)
        {
            var slot = new SceneObject("Slot" + i, stage.Transform);
            var template = Resources.Load<SceneObject>(BoardDatabase.ModelFolder + boards[i].prefabName);
            // A board whose model cannot be loaded still gets its slot added below, so slot index
            // and board index stay equal. If model 1 of 3 is missing, slots 0 to 2 still exist and
            // slot 1 is empty.
            if (template != null)
            {
                // With keepWorld false the model sits in the slot's own space, so moving the slot
                // carries it along and CarouselPose is relative to the slot.
                var model = EngineObject.Instantiate(template, slot.Transform, keepWorld: false);
                model.Transform.LocalRotation = CarouselPose;
            }
            dscc.slots.Add(slot.Transform);
        }
        var cam = StageCamera(stage.Transform, "CarouselCamera");
        // Replaces the 0.25 radian tilt set by StageCamera with 0.1, about 6 degrees.
        cam.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.1f);
        dscc.cameraXForm = cam.Transform;
        // Far enough back that a whole board fits between the arrows, above the name card.
        dscc.cameraZOffset = -1.9f;
        dscc.cameraYOffset = 0.13f;
        return stage;
    }

    /// <summary>The results screen's previews of the item being won: a board and a dressed rider, each drawn into a texture.</summary>
    private static void BuildPreviews(GameOverScreen results)
    {
        // The board stands at x = 60 and the rider 20 further on at x = 80. Both cameras draw the
        // same layer, so it is this distance, not the layer, that keeps each model out of the
        // other's picture.
        var origin = StageOrigin + new Vector3(60, 0, 0);
        var boardObject = new SceneObject("BoardPreview");
        boardObject.SetActive(false);
        boardObject.Transform.Position = origin;
        var board = boardObject.AddComponent<BoardPreview>();
        board.boardPreviewParent = new SceneObject("Model", boardObject.Transform).Transform;
        board.boardPreviewParent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.5f);
        // Far enough back that the longest board fits the square picture while it turns side-on.
        board.deckPreviewCamera = PreviewCamera(boardObject.Transform, new Vector3(0, 0.1f, -1.75f));
        // Parent and camera are set by now, so this gives the component one activation with its
        // fields filled and then leaves it hidden. Moving it above those assignments would
        // activate it half built.
        boardObject.SetActive(true);
        boardObject.SetActive(false);
        results.boardPreview = board;

        var riderObject = new SceneObject("CostumePreview");
        riderObject.SetActive(false);
        riderObject.Transform.Position = origin + new Vector3(20, 0, 0);
        var character = RiderRig.BuildCharacter("PreviewRider");
        character.Transform.SetParent(riderObject.Transform, false);
        // 0.85 of pi is about 153 degrees, 27 short of a half turn. This is only the starting
        // angle, as the Rotator added next keeps turning the rider.
        character.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI * 0.85f);
        character.AddComponent<Foundation.Rotator>().yRotationSpeed = 30;
        // The preview camera draws PreviewLayer and nothing else, so the rider has to be moved to
        // that layer to appear in the picture.
        BoardPreview.SetLayer(character.Transform, BoardPreview.PreviewLayer);
        var costume = riderObject.AddComponent<CostumePreview>();
        costume.costume = character.GetComponent<Costume>();
        costume.previewCamera = PreviewCamera(riderObject.Transform, new Vector3(0, 0.95f, -2.9f));
        // The same single activation as for the board, made once costume and camera are assigned.
        riderObject.SetActive(true);
        riderObject.SetActive(false);
        results.costumePreview = costume;
    }

    /// <summary>
    /// Takes a StageCamera and overrides its place, tilt, depth, background and layer mask. The
    /// order matters, since StageCamera sets its own values first.
    /// </summary>
    private static Camera PreviewCamera(Transform parent, Vector3 at)
    {
        var cam = StageCamera(parent, "PreviewCamera");
        cam.Transform.LocalPosition = at;
        // Clears the downward tilt from StageCamera so that the camera looks straight ahead from
        // the given point.
        cam.Transform.LocalRotation = Quaternion.Identity;
        cam.Depth = -20;
        // The mask has one bit per layer. A layer numbered 3, for example, would give 1 << 3 = 8,
        // and objects on other layers are skipped.
        cam.CullingMask = 1 << BoardPreview.PreviewLayer;
        cam.BackgroundColor = new Color(0.13f, 0.17f, 0.27f);
        return cam;
    }

    /// <summary>
    /// Shared starting point for the preview cameras: a 40 degree view, a solid background and a
    /// slight tilt. Callers set position, and whatever else differs, after the call.
    /// </summary>
    private static Camera StageCamera(Transform parent, string name)
    {
        var o = new SceneObject(name, parent);
        var cam = o.AddComponent<Camera>();
        cam.FieldOfView = 40;
        cam.Depth = 5;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.09f, 0.13f, 0.22f);
        o.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0, 0.25f, 0);
        return cam;
    }

    private static CostumeSelectScreen BuildCostumeSelect(Transform root)
    {
        var s = Screen<CostumeSelectScreen>(root, "CostumeSelectScreen");
        var t = s.Transform;
        Header(t, "costumes.title".T(), null, out _);
        s.backButton = Button(t, "Back", Placement.At(V(0, 1), V(76, 68), V(24, -14)), "", "Menu.AccentDark", UIIcon.ArrowLeft);
        var card = Panel(t, "Card", Placement.At(V(0.5f, 0), V(560, 200), V(0, 30)), "Menu.Panel", radius: 28, blocks: true);
        s.costumeLabel = Text(card.Transform, "Name", Placement.Top(60, 14), "", 44, "Menu.Text");
        s.costumesCollectedText = Text(t, "CostumesCount", Placement.At(V(1, 1), V(220, 60), V(-24, -18)), "", 30, "Menu.Gold");
        s.selectButton = Button(card.Transform, "Select", Placement.At(V(0.5f, 0), V(280, 76), V(0, 16)), "items.select".T(), "Menu.Accent", UIIcon.Check, 30);
        // Lies exactly over the Select button, as on the board screen, so the two have to be shown
        // in turn.
        s.selectedText = Text(card.Transform, "Selected", Placement.At(V(0.5f, 0), V(280, 76), V(0, 16)), "items.selected".T(), 32, "Menu.Positive").SceneObject;
        s.previousButton = Button(t, "Previous", Placement.At(V(0, 0.5f), V(96, 96), V(40, 0), V(0, 0.5f)), "", "Menu.AccentDark", UIIcon.ArrowLeft);
        s.nextButton = Button(t, "Next", Placement.At(V(1, 0.5f), V(96, 96), V(-40, 0), V(1, 0.5f)), "", "Menu.AccentDark", UIIcon.ArrowRight);

        var stage = new SceneObject("CostumePreviewStage");
        // At x = -60, on the other side of the board carousel from the results previews at 60 and
        // 80, so the stages do not run into each other.
        stage.Transform.Position = StageOrigin + new Vector3(-60, 0, 0);
        stage.SetActive(false);
        var character = RiderRig.BuildCharacter("PreviewRider");
        character.Transform.SetParent(stage.Transform, false);
        // The yaw comes first in this call, so this is the same 153 degree turn about the vertical
        // axis as in the results preview, here without a Rotator.
        character.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(MathF.PI * 0.85f, 0, 0);
        var preview = stage.AddComponent<CostumePreviewController>();
        // The controller works on the Costume that BuildCharacter put on this rider, so the
        // character must exist before the controller is wired.
        preview.costume = character.GetComponent<Costume>();
        var cam = StageCamera(stage.Transform, "CostumeCamera");
        // The rider stands in the band between the header and the name card.
        cam.Transform.LocalPosition = new Vector3(0, 0.9f, -5.2f);
        cam.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.065f);
        s.costumePreviewController = preview;
        return s;
    }
}
