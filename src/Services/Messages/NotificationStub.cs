using Brimlo.Engine;
using Brimlo.Engine.Animation;
using Brimlo.Engine.Rendering;
using Brimlo.Engine.Toolkit;
using Brimlo.Foundation.L10n;
using Brimlo.UI.Graphics;
using Notification = Brimlo.Services.Messages.KelmorMessages.Notification;

namespace Brimlo.Services.Messages;

/// <summary>
/// One notification banner of a <see cref="NotificationArea"/>. Its parts lie under the child "Root" (the
/// banner's button): "Image" (plain icon), "SDFImage" (distance-field icon), "Text" (title), "TapText"
/// (subtitle) and "Close" (close button). Its animator plays "Appear" on showing and "Dismiss" on leaving; the
/// dismiss animation ends by hiding the stub, after which <see cref="onRemoved"/> tells the area. A stub is free
/// while hidden.
/// </summary>
public sealed class NotificationStub : Component
{
    public const string AppearTrigger = "Appear", DismissTrigger = "Dismiss";

    public Image? image;
    public SdfImage? sdfImage;
    public Image? currentImage;
    public TextGraphic? message;
    public TextGraphic? tapMessage;
    public Button? stubButton;
    public Button? dismissButton;
    public Animator? anim;
    public Sprite? defaultImageSprite;
    public Notification? notification;

    /// <summary>The banner has finished leaving (it is hidden and free again).</summary>
    public event Action<NotificationStub>? onRemoved;

    /// <summary>The banner was tapped.</summary>
    public event Action<NotificationStub>? onSelected;

    private bool found;
    private bool translating;

    protected override void OnCreate() => FindParts();

    private void FindParts()
    {
        if (found) return;
        found = true;
        var root = Transform.Find("Root");
        image = root?.Find("Image")?.SceneObject.GetComponent<Image>();
        sdfImage = root?.Find("SDFImage")?.SceneObject.GetComponent<SdfImage>();
        message = root?.Find("Text")?.SceneObject.GetComponent<TextGraphic>();
        tapMessage = root?.Find("TapText")?.SceneObject.GetComponent<TextGraphic>();
        stubButton = root?.SceneObject.GetComponent<Button>();
        dismissButton = root?.Find("Close")?.SceneObject.GetComponent<Button>();
        anim = GetComponent<Animator>();
        currentImage = image;
        defaultImageSprite = image?.Sprite;
        stubButton?.OnClick.AddListener(OnSelected);
        dismissButton?.OnClick.AddListener(() => Dismiss(true));
    }

    protected override void OnEnable()
    {
        if (translating) return;
        Translation.onUpdateTranslationTable += RefreshTranslations;
        translating = true;
    }

    protected override void OnDisable() => Disabled();

    protected override void OnDestroyed() => Forget();

    /// <summary>Shows the notification on this stub and plays the banner's appearance.</summary>
    public void Show(Notification shown)
    {
        ArgumentNullException.ThrowIfNull(shown);
        FindParts();
        // A stub that still held another notification (its area was switched off and on) lets go of it first,
        // or that one's removal would later take this banner away.
        Forget();
        notification = shown;
        shown.onRemove += OnNotificationRemoved;
        shown.onUpdate += OnNotificationUpdated;
        OnNotificationUpdated();
        SceneObject.SetActive(true);
        if (HasTrigger(DismissTrigger)) anim!.ResetTrigger(DismissTrigger);
        if (HasTrigger(AppearTrigger)) anim!.SetTrigger(AppearTrigger);
    }

    /// <summary>Fills the icon, texts and close button from the notification shown.</summary>
    public void OnNotificationUpdated()
    {
        if (IsDestroyed || notification is not { } shown) return;
        var icon = shown.icon;
        currentImage = icon.sdf && EngineObject.IsAlive(sdfImage) ? sdfImage : image;
        if (EngineObject.IsAlive(currentImage)) currentImage!.Color = icon.color;
        if (EngineObject.IsAlive(image)) image!.Enabled = false;
        if (EngineObject.IsAlive(sdfImage)) sdfImage!.Enabled = false;
        RefreshTranslations();
        if (EngineObject.IsAlive(dismissButton)) dismissButton!.SceneObject.SetActive(!shown.persist);

        var target = currentImage;
        if (!icon.HasUrl)
        {
            // A picture in memory goes on the icon; without one the plain image shows its current (default) sprite.
            if (EngineObject.IsAlive(icon.image) && EngineObject.IsAlive(target))
            {
                target!.Sprite = icon.image;
                target.Enabled = true;
            }
            else if (EngineObject.IsAlive(image)) image!.Enabled = true;
            return;
        }
        KelmorMessages.imageCache.FetchSprite(icon.url!, sprite =>
        {
            // A fetch that completes after the stub moved on to another notification is ignored.
            if (IsDestroyed || !ReferenceEquals(notification, shown) || !EngineObject.IsAlive(target)) return;
            if (EngineObject.IsAlive(sprite)) target!.Sprite = sprite;
            target!.Enabled = true;
        });
    }

    public void RefreshTranslations()
    {
        if (notification is not { } shown) return;
        if (EngineObject.IsAlive(message)) message!.Value = shown.GetTitle();
        if (EngineObject.IsAlive(tapMessage)) tapMessage!.Value = shown.GetSubTitle();
    }

    /// <summary>The banner was tapped: tells the area, runs the notification's tap and removes it when it cancels itself.</summary>
    public void OnSelected()
    {
        onSelected?.Invoke(this);
        if (notification is not { } shown) return;
        shown.onTap?.Invoke();
        if (shown.autoCancel) KelmorMessages.RemoveNotification(shown);
    }

    /// <summary>
    /// Closes the banner (not a persistent one): runs the notification's dismissal, then with
    /// <paramref name="remove"/> removes it from the store, or else only raises its removal so the banner leaves
    /// while the notification stays stored.
    /// </summary>
    public void Dismiss(bool remove)
    {
        if (notification is not { } shown || shown.persist) return;
        shown.onDismiss?.Invoke();
        if (remove && KelmorMessages.GetNotification(shown.id!) == shown) KelmorMessages.RemoveNotification(shown);
        else shown.OnRemove();
    }

    /// <summary>The notification left (or its banner was displaced): the banner plays its leave.</summary>
    public void OnNotificationRemoved()
    {
        if (IsDestroyed) return;
        Forget();
        if (IsActiveAndEnabled && HasTrigger(DismissTrigger))
        {
            anim!.SetTrigger(DismissTrigger);
            return;
        }
        // Without a dismiss animation to hide it, the banner goes at once.
        bool wasLive = IsActiveAndEnabled;
        SceneObject.SetActive(false);
        if (!wasLive) Disabled();
    }

    public void EnableInteraction(bool interactive)
    {
        if (EngineObject.IsAlive(stubButton)) stubButton!.Interactable = interactive;
        if (EngineObject.IsAlive(dismissButton)) dismissButton!.Interactable = interactive;
    }

    /// <summary>Lets go of the notification shown without leaving (the area hides its stubs when it is switched off).</summary>
    internal void Release()
    {
        Forget();
        ResetIcon();
    }

    private void Forget()
    {
        if (notification is not { } shown) return;
        shown.onRemove -= OnNotificationRemoved;
        shown.onUpdate -= OnNotificationUpdated;
        notification = null;
    }

    private void Disabled()
    {
        if (translating)
        {
            Translation.onUpdateTranslationTable -= RefreshTranslations;
            translating = false;
        }
        // Hidden while still showing a notification (the area switched off): nothing has left.
        if (notification is not null) return;
        ResetIcon();
        onRemoved?.Invoke(this);
    }

    private void ResetIcon()
    {
        if (EngineObject.IsAlive(image)) image!.Sprite = defaultImageSprite;
        if (EngineObject.IsAlive(sdfImage)) sdfImage!.Sprite = null;
    }

    private bool HasTrigger(string trigger) => EngineObject.IsAlive(anim) && anim!.HasParameter(trigger);
}
