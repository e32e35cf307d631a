using System.Text;
using System.Web;
using Brimlo.Engine;
using Brimlo.Engine.Platform;
using Brimlo.Foundation;
using Brimlo.Foundation.Host;
using Brimlo.Foundation.L10n;
using Brimlo.Services.Messages;

namespace Brimlo.Game.Screens;

/// <summary>The rating prompt on going home: two questions, the star rating, thanks; a high rating opens the store, a low one the feedback mail.</summary>
public sealed partial class GameOverScreen
{
    public const string ProductTitle = "Zorbit 2";
    public const string FeedbackAddressSetting = "feedback.email", StoreUrlSetting = "store.url";
    public const string DefaultFeedbackAddress = "feedback@brimlo.example";

    private DateTime promptStarted;

    /// <summary>Where the prompt's answers go; the mail client and the store page by default (tests replace them).</summary>
    public static Func<string, bool> openUrl = AppInfo.OpenUrl;

    private int SecondsSincePrompt() => (int)(DateTime.UtcNow - promptStarted).TotalSeconds;

    private static void Answer(string offer, string label, bool accepted, int seconds) => Analytics.PopupOfferDismissed(offer, label, accepted, seconds, 0);

    public void rateGamePopup()
    {
        promptStarted = DateTime.UtcNow;
        var first = new KelmorMessages.Popup
        {
            body = Translation.Format("offerwall.enjoying.1", ProductTitle),
            buttons =
            [
                new("t9n:popup.no", () => { Refuse("rate_us_p1"); }),
                new("t9n:popup.yes", SecondQuestion),
            ],
        };
        Global.After(Wait.RealSeconds(0.1f), () => likeUsPopup?.Show(first));
    }

    private void Refuse(string offer)
    {
        Prefs.SetInt(KEY_RATEUS, 1);
        Prefs.Save();
        Answer(offer, "decline", false, SecondsSincePrompt());
        restartGame();
    }

    private void SecondQuestion()
    {
        var second = new KelmorMessages.Popup
        {
            body = Translation.Format("offerwall.enjoying.2", ProductTitle),
            buttons =
            [
                new("t9n:startscreen.xPromotion.no", () => Refuse("rate_us_p2")),
                new("t9n:startscreen.xPromotion.yes", AcceptRating),
            ],
        };
        Global.After(Wait.RealSeconds(0.1f), () =>
        {
            likeUsPopup?.Show(second);
            Answer("rate_us_p1", "accept", true, SecondsSincePrompt());
        });
    }

    private void AcceptRating()
    {
        Answer("rate_us_p3", "accept", true, SecondsSincePrompt());
        Prefs.SetInt(KEY_RATEUS, 1);
        Prefs.Save();
        androidRatingPopup();
        // The thanks comes no sooner than 2.5 s on and waits for the star rating to close: it never stands over it.
        Global.After(Wait.Seconds(2.5f), () => Global.After(Wait.Until(() => androidRatePopup is not { active: true }), () =>
        {
            var thanks = new KelmorMessages.Popup
            {
                body = "t9n:popup.thankyou",
                buttons = [new("t9n:popup.continue", () => { Answer("rate_us_p3", "accept", true, SecondsSincePrompt()); restartGame(); })],
            };
            Global.After(Wait.RealSeconds(0.1f), () => likeUsPopup?.Show(thanks));
        }));
    }

    /// <summary>The star rating: "Submit" with more than three stars opens the store page, otherwise the feedback mail.</summary>
    public void androidRatingPopup()
    {
        StarRating.rating = 0;
        var popup = new KelmorMessages.Popup
        {
            head = "Rate Us",
            buttons = [new("Submit", SubmitRating)],
        };
        popup.onClose = () => androidRatePopup?.Hide(0);
        Global.After(Wait.RealSeconds(0.1f), () => androidRatePopup?.Show(popup));
    }

    private static void SubmitRating()
    {
        if (StarRating.rating > 3)
        {
            var store = Settings.GetString(StoreUrlSetting, "");
            if (store.Length > 0) openUrl(store);
        }
        else OpenMail(ProductTitle, StarRating.rating);
    }

    /// <summary>Opens the feedback mail with the game's name and the rating in its subject and body.</summary>
    public static void OpenMail(string gameName, int rating) => openUrl(MailAddress(gameName, rating));

    public static string MailAddress(string gameName, int rating)
    {
        var subject = MyEscapeURL("Feedback for " + gameName);
        var body = MyEscapeURL("Rating: " + rating.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n\nFeedback :");
        return "mailto:" + Settings.GetString(FeedbackAddressSetting, DefaultFeedbackAddress) + "?subject=" + subject + "&body=" + body;
    }

    /// <summary>Form-encodes the text (UTF-8, a space as "+"), then writes each "+" as "%20" so mail clients show spaces.</summary>
    public static string MyEscapeURL(string text) => HttpUtility.UrlEncode(text, Encoding.UTF8).Replace("+", "%20");
}
