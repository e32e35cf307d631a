using Brimlo.Engine;
using Brimlo.Engine.Rendering;
using Brimlo.Engine.Toolkit;
using Brimlo.Foundation.L10n;
using Brimlo.UI.Screens;

namespace Brimlo.Services.Messages;

/// <summary>
/// Fills a popup template at run time — a header, a message, an optional picture and a row of option buttons —
/// from plain texts or from a popup description, and shows and closes it through its <see cref="PopupDialog"/>.
/// The template lies under the object that carries the popup: "Margins/Dialog" or "Dialog" holds "Header",
/// "Content/Text", "Content/ImageField" and "Options" (each optional). The template binds each option button to
/// close the popup with its index. A dialog is made once and reused for every showing.
/// </summary>
public sealed partial class DynamicDialog
{
    public readonly PopupDialog? popupDialog;
    public readonly TextGraphic? messageText;
    public readonly TextGraphic? headerTxt;
    public readonly ImageField messageImg;
    public readonly SceneObject? headerObj;
    public readonly SceneObject[] buttonObjs = [];
    public readonly TextGraphic?[] buttonTxts = [];
    public readonly Button[] buttonBtns = [];
    public readonly ImageField?[] buttonImgs = [];

    public DynamicDialog(Transform template)
    {
        ArgumentNullException.ThrowIfNull(template);
        popupDialog = template.SceneObject.GetComponent<PopupDialog>();
        var root = template.Find("Margins/Dialog") ?? template.Find("Dialog")
            ?? throw new InvalidOperationException($"the dialog template '{template.SceneObject.Name}' has no \"Dialog\" (or \"Margins/Dialog\") child");

        if (root.Find("Header") is { } header)
        {
            headerObj = header.SceneObject;
            headerTxt = header.SceneObject.GetComponentInChildren<TextGraphic>(includeInactive: true);
        }
        messageText = root.Find("Content/Text")?.SceneObject.GetComponent<TextGraphic>();
        messageImg = new ImageField(root.Find("Content/ImageField"));

        if (root.Find("Options") is { } options)
        {
            // The buttons that are switched on now are the options, in template order; the popup itself may be
            // hidden while the dialog is made, so only the objects below the row count.
            buttonBtns = options.SceneObject.GetComponentsInChildren<Button>(includeInactive: true)
                .Where(b => SwitchedOnBelow(options, b.Transform)).ToArray();
            buttonObjs = new SceneObject[buttonBtns.Length];
            buttonTxts = new TextGraphic?[buttonBtns.Length];
            buttonImgs = new ImageField?[buttonBtns.Length];
            for (int i = 0; i < buttonBtns.Length; i++)
            {
                buttonObjs[i] = buttonBtns[i].SceneObject;
                var button = buttonObjs[i].Transform;
                buttonTxts[i] = buttonObjs[i].GetComponentsInChildren<TextGraphic>(includeInactive: true)
                    .FirstOrDefault(t => SwitchedOnBelow(button, t.Transform));
                if (buttonObjs[i].Transform.Find("ImageField") is { } slot) buttonImgs[i] = new ImageField(slot);
            }
        }
    }

    // Whether the object and every parent up to (not including) the top are switched on.
    private static bool SwitchedOnBelow(Transform top, Transform t)
    {
        for (Transform? at = t; at is not null && !ReferenceEquals(at, top); at = at.Parent)
            if (!at.SceneObject.ActiveSelf) return false;
        return true;
    }

    /// <summary>True while the popup's object exists and is active.</summary>
    public bool active => EngineObject.IsAlive(popupDialog) && popupDialog!.SceneObject.ActiveSelf;

    public void Show(string header, string message, Action<int>? onClosed, params string[] options) =>
        Show(header, message, null, false, onClosed, options);

    /// <summary>
    /// Fills the dialog — empty texts hide their parts, one button per label (the rest hidden, no labels hide
    /// the row) — and shows it; <paramref name="onClosed"/> gets the result index once the popup has closed.
    /// </summary>
    public void Show(string? header, string? message, Sprite? picture, bool sdf, Action<int>? onClosed, params string[] options)
    {
        options ??= [];
        if (EngineObject.IsAlive(headerObj))
        {
            headerObj!.SetActive(!string.IsNullOrEmpty(header));
            if (EngineObject.IsAlive(headerTxt)) headerTxt!.Value = header ?? "";
        }
        if (EngineObject.IsAlive(messageText))
        {
            messageText!.SceneObject.SetActive(!string.IsNullOrEmpty(message));
            messageText.Value = message ?? "";
        }
        messageImg.Set(picture, 1f, sdf);

        if (buttonObjs.Length > 0)
        {
            var row = buttonObjs[0].Transform.Parent?.SceneObject;
            if (options.Length > 0)
            {
                row?.SetActive(true);
                for (int i = 0; i < buttonObjs.Length; i++)
                {
                    if (i < options.Length && EngineObject.IsAlive(buttonTxts[i])) buttonTxts[i]!.Value = options[i] ?? "";
                    buttonObjs[i].SetActive(i < options.Length);
                    buttonImgs[i]?.Clear();
                }
            }
            else row?.SetActive(false);
        }
        if (!EngineObject.IsAlive(popupDialog))
            throw new InvalidOperationException("the dialog template has no popup dialog to show");
        popupDialog!.Show(onClosed);
    }

    public void Show(KelmorMessages.Popup popup) => Show(popup, null);

    /// <summary>
    /// Fills the dialog from a popup description: translated texts, its picture (fetched by address through the
    /// message image cache, shown once it has arrived) and its buttons' pictures. The result runs the chosen
    /// button's action — or the popup's abort when the button has none or no button was chosen — then its close
    /// action and then <paramref name="onClosed"/>.
    /// </summary>
    public void Show(KelmorMessages.Popup popup, Action<int>? onClosed)
    {
        ArgumentNullException.ThrowIfNull(popup);
        var buttons = popup.buttons;
        string[] labels = buttons is null ? [] : buttons.Select(b => Translation.Str(b.label) ?? "").ToArray();
        Show(popup.GetHead(), popup.GetBody(), null, popup.icon.sdf, result => Closed(popup, result, onClosed), labels);

        ShowPicture(messageImg, popup.icon, popup.icon.scale);
        if (labels.Length == 0 || buttons is null) return;
        for (int i = 0; i < Math.Min(buttons.Length, buttonObjs.Length); i++)
        {
            if (buttonImgs[i] is not { } slot || !buttons[i].hasImage) continue;
            // A button's sprite in memory comes before its address.
            var picture = buttons[i].image;
            if (EngineObject.IsAlive(picture.image)) slot.Set(picture.image, 1f, picture.sdf);
            else ShowPicture(slot, picture, 1f);
        }
    }

    // A sprite in memory is shown at once; an address is fetched and shown when it arrives (a failure keeps the
    // slot hidden); neither clears the slot. A fetch that completes later applies to the slot as it is then.
    private static void ShowPicture(ImageField slot, KelmorMessages.ImageInfo image, float scale)
    {
        if (image.HasUrl)
        {
            KelmorMessages.imageCache.FetchSprite(image.url!, sprite => slot.Set(sprite, scale, image.sdf));
            return;
        }
        if (EngineObject.IsAlive(image.image)) slot.Set(image.image, scale, image.sdf);
        else slot.Clear();
    }

    private static void Closed(KelmorMessages.Popup popup, int result, Action<int>? onClosed)
    {
        var buttons = popup.buttons;
        if (buttons is not null && result >= 0 && result < buttons.Length && buttons[result].action is { } chosen) chosen();
        else popup.onAbort?.Invoke();
        popup.onClose?.Invoke();
        onClosed?.Invoke(result);
    }

    /// <summary>Closes the popup with the result.</summary>
    public void Hide(int result)
    {
        if (EngineObject.IsAlive(popupDialog)) popupDialog!.DismissWithResult(result);
    }
}
