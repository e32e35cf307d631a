/*
 * Connects the developer panel's controls to the debugging overlays and to a mail draft. Bind
 * looks the controls up by path and adds the listeners; the switch handlers then pass the toggle's
 * state on to the overlays. DeveloperKeys flips the same toggles, so a key and a click take the
 * same path. What the mediation button shows and how an address is opened are static delegates
 * that can be replaced.
 */
using System.Text;
using Brimlo.Engine;
using Brimlo.Engine.Platform;
using Brimlo.Engine.Toolkit;
using Brimlo.Foundation.Remote;
using Brimlo.Foundation.Util;
using Brimlo.Services.Ads;
using Brimlo.Services.Ads.Sdk;
using Brimlo.Services.Quality;

namespace Brimlo.Game.Screens.Debug;

/// <summary>
/// The developer panel: the ad SDK's mediation debugger, the loading-times, frame-rate and ads overlays, and a
/// mail with the remote-settings installation identifier.
/// </summary>
public sealed class DebuggerScreen : Component
{
    public const string MailAddressSetting = "debug.mail_address";
    public const string MailLabelSetting = "debug.mail_label";
    /// <summary>
    /// The value is used as an object name under "Buttons", not as a caption; DebugPanelNode names
    /// the button from the same setting.
    /// </summary>
    public const string MailButtonSetting = "debug.mail_button";
    public const string DefaultMailAddress = "dev@brimlo.example";
    public const string DefaultMailLabel = "Installation ID";
    public const string DefaultMailButton = "Mail";

    public Button? Home, AdMediation, IAP, InstanceID;
    public Toggle? LoadingTimes, FrameRate, AdDebugger;
    public TextGraphic? textField;

    /// <summary>Store product ids for a purchase check; nothing sets or calls it.</summary>
    public static Func<List<string>>? GetIAPids;

    /// <summary>Shows the ad SDK's mediation debugger into the panel's text (the desktop SDK has none of its own).</summary>
    public static Action<DebuggerScreen> showMediationDebugger = static panel =>
    {
        if (panel.textField is { } text) text.Value = MediationSummary();
    };

    /// <summary>Opens an address with the platform (its mail client for mailto).</summary>
    public static Func<string, bool> openUrl = AppInfo.OpenUrl;

    /// <summary>
    /// Keeps Bind from adding its listeners twice, which would run each handler twice per click.
    /// </summary>
    private bool bound;

    protected override void OnCreate() => Bind();

    private void Bind()
    {
        if (bound) return;
        bound = true;
        Home = this.Get<Button>("Buttons/Home");
        AdMediation = this.Get<Button>("Buttons/AdMediation");
        IAP = this.Get<Button>("Buttons/IAP");
        InstanceID = this.Get<Button>("Buttons/" + Settings.GetString(MailButtonSetting, DefaultMailButton));
        LoadingTimes = this.Get<Toggle>("Buttons/LoadingTimes");
        FrameRate = this.Get<Toggle>("Buttons/FrameRate");
        AdDebugger = this.Get<Toggle>("Buttons/AdDebugger");
        textField = this.Get<TextGraphic>("ScrollView/Viewport/Content/Text");
        Home?.OnClick.AddListener(goBack);
        AdMediation?.OnClick.AddListener(pressAdMediation);
        IAP?.OnClick.AddListener(pressIAP);
        InstanceID?.OnClick.AddListener(emailInstanceID);
        // The event's argument is ignored; the handler gets the state the toggle holds when the
        // event fires.
        LoadingTimes?.OnValueChanged.AddListener(_ => pressLoadingTimes(LoadingTimes.IsOn));
        FrameRate?.OnValueChanged.AddListener(_ => pressFrameRate(FrameRate.IsOn));
        AdDebugger?.OnValueChanged.AddListener(_ => pressAdDebugger(AdDebugger.IsOn));
    }

    /// <summary>
    /// Hides only the panel. The overlays are separate objects and stay as their switches left
    /// them.
    /// </summary>
    public void goBack() => SceneObject.SetActive(false);

    public void pressAdMediation()
    {
        // Cleared before the delegate runs, since the delegate may write its result into the same
        // text.
        ClearText();
        showMediationDebugger(this);
    }

    public void pressIAP() { }

    public void emailInstanceID()
    {
        var label = Settings.GetString(MailLabelSetting, DefaultMailLabel);
        // Label and body are escaped before the address is joined, so a "&" or "?" inside them
        // cannot be read as a separator. "Installation ID" becomes "Installation%20ID".
        var subject = MyEscapeURL(label);
        var body = MyEscapeURL(label + " : " + CloudSettings.InstanceId);
        openUrl("mailto:" + Settings.GetString(MailAddressSetting, DefaultMailAddress) + "?subject=" + subject + "&body=" + body);
    }

    public void pressLoadingTimes(bool on)
    {
        if (on) LoadingDebugger.Activate();
        else LoadingDebugger.DeActivate();
        ClearText();
    }

    public void pressFrameRate(bool on)
    {
        // The switch drives three things together: the quality manager's frame-rate processing,
        // when a live manager exists, the quality overlay and the bar graph.
        if (QualityManager.instance is { } quality && IsAlive(quality)) quality.processFramerate = on;
        if (on) QualityDebugger.Activate();
        else QualityDebugger.DeActivate();
        FrameRateGraph.SetShown(on);
        ClearText();
    }

    public void pressAdDebugger(bool on)
    {
        if (on) AdsDebugger.Activate();
        else AdsDebugger.DeActivate();
        ClearText();
    }

    private void ClearText()
    {
        if (textField is not null) textField.Value = "";
    }

    /// <summary>The text encoded as a form field of a web address, with spaces as "%20".</summary>
    public static string MyEscapeURL(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var sb = new StringBuilder();
        // Works on UTF-8 bytes, not characters, so one accented letter yields two escapes: "é"
        // becomes "%c3%a9".
        foreach (var b in Encoding.UTF8.GetBytes(text))
        {
            // A space is first written as "+", while a real plus is in Reserved and becomes "%2b".
            // The final replace therefore touches only spaces: "a b+c" goes through "a+b%2bc" to
            // "a%20b%2bc".
            if (b == (byte)' ') sb.Append('+');
            else if (b < 32 || b > 126 || Reserved.Contains((char)b)) sb.Append('%').Append(b.ToString("x2", System.Globalization.CultureInfo.InvariantCulture));
            else sb.Append((char)b);
        }
        return sb.Replace("+", "%20").ToString();
    }

    /// <summary>
    /// Printable characters that are escaped as well. The percent sign is among them, so text that
    /// is already escaped gets escaped again: "%20" becomes "%2520".
    /// </summary>
    private const string Reserved = "@&;:<>=?\"'/\\!#%+$,{}[]|^`";

    private static string MediationSummary()
    {
        var sdk = AdSdk.Current;
        return $"Ad SDK: {sdk.GetType().Name}\nInitialized: {(sdk.IsInitialized ? "yes" : "no")}";
    }
}
