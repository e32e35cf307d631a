/*
 * Wraps one banner object of the game-over panel so the host can fill, recolour and click it. The
 * constructor finds the object by id under the static bannerRoot, so BannerSystem.Setup must have
 * run first, and it keeps references to the parts it finds there. A rotation reads eligible to
 * decide whether to place the banner; BannerSystem then moves root into a slot or back. No flag
 * records the placement: active compares root's parent with bannerRoot. Optional parts that are
 * absent stay null, and the setters pass over them.
 */
using System.Globalization;
using Brimlo.Engine;
using Brimlo.Engine.Animation;
using Brimlo.Engine.Rendering;
using Brimlo.Engine.Toolkit;
using Brimlo.Foundation.Remote;
using Brimlo.UI.Graphics;

namespace Brimlo.Services.Promo;

public sealed partial class BannerSystem
{
    /// <summary>
    /// One promotion banner: its object under "Banners" (named by its id) with a button, an "OnAppear" child
    /// (the offer, with "Text" and "Button") and optionally an "OnConsume" child (used up, with "Text").
    /// </summary>
    public sealed class Banner
    {
        /// <summary>
        /// Followed by the lower-cased id, so a banner "Shop" reads the setting
        /// "gameover-banner-shop"; an unset key counts as true, which leaves the banner on.
        /// </summary>
        public const string RemoteKeyPrefix = "gameover-banner-";

        public readonly Transform root;
        public System.Action? onClick;
        public Func<Banner, bool>? eligibilityCheck;
        public readonly SceneObject? onAppear;
        public readonly SceneObject? onConsume;
        public readonly TextGraphic? onAppearTxt;
        public readonly TextGraphic? onConsumeTxt;
        public readonly Button? button;

        public string ID { get; set; }

        public Banner(string id, System.Action? onClick, Func<Banner, bool>? eligibilityCheck)
        {
            ArgumentException.ThrowIfNullOrEmpty(id);
            // bannerRoot is shared by the process and belongs to the panel that was set up last,
            // so the id is looked up in that panel only.
            var waiting = bannerRoot ?? throw new InvalidOperationException("a promotion panel must exist before banners are registered");
            root = waiting.Find(id) ?? throw new InvalidOperationException($"the promotion panel has no banner object \"{id}\" under \"Banners\"");
            ID = id;
            this.onClick = onClick;
            this.eligibilityCheck = eligibilityCheck;
            onAppear = root.Find("OnAppear")?.SceneObject;
            onConsume = root.Find("OnConsume")?.SceneObject;
            onAppearTxt = onAppear?.Transform.Find("Text")?.SceneObject.GetComponent<TextGraphic>();
            onConsumeTxt = onConsume?.Transform.Find("Text")?.SceneObject.GetComponent<TextGraphic>();
            button = root.SceneObject.GetComponent<Button>();
            // The listener is the method, not the onClick field, so a host may assign the field
            // later and the next click uses the new value.
            button?.OnClick.AddListener(OnClick);
        }

        /// <summary>Not switched off remotely, and the host's condition holds.</summary>
        public bool eligible =>
            CloudSettings.GetBoolean(RemoteKeyPrefix + ID.ToLower(CultureInfo.CurrentCulture), true) &&
            (eligibilityCheck is not { } check || check(this));

        /// <summary>The banner sits in a slot.</summary>
        public bool active => !ReferenceEquals(root.Parent, bannerRoot);

        /// <summary>
        /// Changes visibility only. The parent stays, so a placed banner can be hidden and still
        /// count as active, as it does while AnimateEntry holds it back.
        /// </summary>
        public void SetActive(bool show) => root.SceneObject.SetActive(show);

        /// <summary>
        /// For each part, null hides it, an empty string shows it with the caption it already has,
        /// and other text shows it with that caption. SetFillState("", null) thus shows the offer
        /// unchanged, hides the used-up part and enables the button. The button follows appearText
        /// alone.
        /// </summary>
        public void SetFillState(string? appearText, string? consumeText)
        {
            if (onAppear is not null)
            {
                onAppear.SetActive(appearText is not null);
                if (!string.IsNullOrEmpty(appearText) && EngineObject.IsAlive(onAppearTxt)) onAppearTxt!.Value = appearText;
            }
            if (onConsume is not null)
            {
                onConsume.SetActive(consumeText is not null);
                if (!string.IsNullOrEmpty(consumeText) && EngineObject.IsAlive(onConsumeTxt)) onConsumeTxt!.Value = consumeText;
            }
            if (EngineObject.IsAlive(button)) button!.Interactable = appearText is not null;
        }

        /// <summary>
        /// Shows exactly one of the two parts and leaves both captions as they are.
        /// </summary>
        public void SetVisibleState(bool offer)
        {
            onAppear?.SetActive(offer);
            onConsume?.SetActive(!offer);
            if (EngineObject.IsAlive(button)) button!.Interactable = offer;
        }

        /// <summary>Restarts the banner's appearance when it sits in a slot.</summary>
        public void Flash()
        {
            // A waiting banner must stay hidden; without this check the second call below would
            // switch it on under "Banners".
            if (!active) return;
            root.SceneObject.SetActive(false);
            root.SceneObject.SetActive(true);
        }

        public void OnClick()
        {
            onClick?.Invoke();
            // The trigger is set after the host's callback, and only when the animator has that
            // parameter.
            if (button?.GetComponent<Animator>() is { } animator && animator.HasParameter("Normal")) animator.SetTrigger("Normal");
        }

        public void SetBannerColor(Color color)
        {
            if (root.SceneObject.GetComponent<Image>() is { } image) image.Color = color;
        }

        public void SetButtonImage(Sprite sprite)
        {
            if (onAppear?.Transform.Find("Button")?.SceneObject.GetComponent<Image>() is { } image) image.Sprite = sprite;
        }

        /// <summary>
        /// The sprite goes to the inner "Image" icon, but the colour goes to the "Button" image
        /// behind it and to the end colour of the icon's cycle; the icon's own colour is not set
        /// here.
        /// </summary>
        public void SetButtonIcon(Sprite sprite, Color color)
        {
            var buttonPart = onAppear?.Transform.Find("Button");
            if (buttonPart is null) return;
            if (buttonPart.Find("Image")?.SceneObject is { } iconObject && iconObject.GetComponent<SdfImage>() is { } icon)
            {
                icon.Sprite = sprite;
                iconObject.SetActive(true);
                if (iconObject.GetComponent<ImageColourCycle>() is { } cycle) cycle.colorEnd = color;
            }
            if (buttonPart.SceneObject.GetComponent<Image>() is { } image) image.Color = color;
        }
    }
}
